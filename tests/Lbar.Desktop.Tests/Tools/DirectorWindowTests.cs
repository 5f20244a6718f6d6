/*
 * Runs the game from a script in a real window and judges the director's map by the pixels of
 * three screenshots: the game alone, the map, and the map after the device has turned to the sky.
 * The venue's palette colours locate the map's rectangle in the second picture. Counts inside that
 * rectangle then show that the venue is drawn and the game's white text is not, and a comparison
 * with the third picture shows that the map is opaque.
 */
using Lbar.Desktop.Device;
using Lbar.Desktop.Tools;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;
using Lbar.Scenes;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>The director's view (F2) in the game's window, over the built-in venue.</summary>
public sealed class DirectorWindowTests : IDisposable
{
    /// <summary>
    /// Holds the script, the game's data and the screenshots. xUnit makes a new instance for each
    /// test, so runs do not share it.
    /// </summary>
    private readonly TempFolder folder = new("director");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A picture that does not decode fails here with its file name, not later as a null.
    /// </summary>
    private Texture Shot(string name) =>
        new ManagedPngCodec().Decode(File.ReadAllBytes(folder.File(name))) ?? throw new InvalidDataException($"{name} does not decode");

    /// <summary>
    /// Compares the colours as bytes; a difference of 1 absorbs rounding between float and byte.
    /// Alpha is ignored.
    /// </summary>
    private static bool Same(Color a, Color b, int by = 1)
    {
        var (ar, ag, ab, _) = a.ToBytes();
        var (br, bg, bb, _) = b.ToBytes();
        return Math.Abs(ar - br) <= by && Math.Abs(ag - bg) <= by && Math.Abs(ab - bb) <= by;
    }

    /// <summary>
    /// Both corners belong to the box, which matches bounds taken from the outermost matching
    /// pixels.
    /// </summary>
    private static int Count(Texture shot, (int X0, int Y0, int X1, int Y1) box, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = box.Y0; y <= box.Y1; y++)
        {
            for (int x = box.X0; x <= box.X1; x++)
            {
                if (match(shot.GetPixel(x, y))) n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void The_director_view_is_a_site_plan_in_the_venue_colours_and_nothing_of_the_game_shows_through_it()
    {
        // MissingXvfb is null when the test can run, and otherwise holds the reason for skipping.
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        // The game's picture under the map changes from ground to sky between the two shots; the map must not.
        var script = folder.Write("director.lbar", $"""
            expect-scene {GameScene.Name} within 5
            wait 2
            window-screenshot game.png
            key F2
            wait 1
            window-screenshot plan.png
            face 180 60
            wait 1
            window-screenshot plan-sky.png
            """);
        // The script names its screenshots without a folder, so the game has to run in the folder
        // where Shot looks for them.
        var run = LbarProgram.RunInWindowIn(folder.Path, "--data-dir", folder.File("data"), "--grant-permissions", "--scene", GameScene.Name, "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var game = Shot("game.png");
        var plan = Shot("plan.png");
        var sky = Shot("plan-sky.png");

        // The director's area: where its ground, the venue's areas and paths are drawn.
        var lawn = VenuePalette.Area("lawn");
        var water = VenuePalette.Area("water");
        var path = VenuePalette.PathSurface("main");
        // The background is stored as bytes and has to be scaled to 0 to 1 to be compared with the
        // palette.
        var ground = new Color(DirectorLayer.Background.R / 255f, DirectorLayer.Background.G / 255f, DirectorLayer.Background.B / 255f);
        var planColours = new[] { ground, lawn, water, path, VenuePalette.Area("grounds"), VenuePalette.PathEdge("main"), VenuePalette.PathSurface("loop") };
        // The box starts inside out, so the first match shrinks it to one pixel. With no match x1
        // stays -1 and the assertion below fails.
        int x0 = plan.Width, y0 = plan.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < plan.Width; x++)
            {
                var c = plan.GetPixel(x, y);
                if (!planColours.Any(p => Same(c, p))) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        Assert.True(x1 > x0 && y1 > y0, "the director's map shows none of the venue's colours");
        var area = (x0, y0, x1, y1);
        Assert.True(Count(plan, area, c => Same(c, lawn)) > 2000, "lawn");
        Assert.True(Count(plan, area, c => Same(c, water)) > 2000, "water");
        Assert.True(Count(plan, area, c => Same(c, path)) > 500, "the main path");

        // The game's progress text is pure white; the map has none of it where the game shows it, nor anywhere else.
        static bool White(Color c) => c.R > 0.98f && c.G > 0.98f && c.B > 0.98f;
        // The control for the next check: a count of zero on the map means something only if the
        // game shows white in this same area.
        Assert.True(Count(game, area, White) > 200, "the game shows its white texts without the map");
        Assert.Equal(0, Count(plan, area, White));

        // Away from the player's mark (which turns with the device), the map is the same over the ground as over the sky.
        var (px, py, found) = (0, 0, 0);
        // The matching pixels' coordinates are summed and divided by their number, which gives the
        // middle of the mark.
        var player = new Color(80 / 255f, 150 / 255f, 1f);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!Same(plan.GetPixel(x, y), player, 2)) continue;
                (px, py, found) = (px + x, py + y, found + 1);
            }
        }
        // This also keeps the division below from dividing by zero.
        Assert.True(found > 20, "the player's mark");
        (px, py) = (px / found, py / found);
        int changed = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Leaves out a disc of 130 pixels round the mark, comparing squares to spare the
                // root.
                if ((x - px) * (x - px) + (y - py) * (y - py) < 130 * 130) continue;
                if (!Same(plan.GetPixel(x, y), sky.GetPixel(x, y), 2)) changed++;
            }
        }
        Assert.True(changed == 0, $"{changed} pixels of the map changed with the game's picture under it");
    }
}
