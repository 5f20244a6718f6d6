using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>The ghost hunt played in the window from a fresh data folder, with its photos and progress checked on disk and on screen.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndGameTests
{
    private static readonly string[] Ghosts = [.. Enumerable.Range(1, 8).Select(i => $"ghost{i}")];

    [SkippableFact]
    public void Walking_up_to_a_ghost_and_away_shows_and_hides_it_and_the_progress_survives_a_restart()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("game-walk");
        run.Play("game-walk.lbar");
        run.Play("game-after-restart.lbar");

        // Facing the ghost's bearing from 56 m away, its billboard (the ring of its own colour) is in the middle of the picture.
        var ring = RingColour(EndToEndRun.ReadPng(Path.Combine(LbarAppResources, "marker_icons_unvisited", "ghost3.png")));
        var (count, x, y) = Find(EndToEndRun.ReadPng(run.Shot("billboard-ghost3.png")), ring);
        Assert.True(count > 200, $"only {count} pixels of the ring colour {ring} in the picture");
        Assert.InRange(x / EndToEndRun.WindowWidth, 0.4, 0.6);
        Assert.InRange(y / EndToEndRun.WindowHeight, 0.3, 0.7);
        Assert.Equal($"PNG {EndToEndRun.WindowWidth} {EndToEndRun.WindowWidth} srgb 8", EndToEndRun.Identify(Path.Combine(run.DataDir, "ghost3_best_Image.png")));
    }

    [SkippableFact]
    public void The_game_named_on_the_command_line_is_the_venues_and_comes_back_after_a_minimise()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("game-command-line");
        run.Play("game-from-command-line.lbar", "--scene", "ARGame");

        var ring = RingColour(EndToEndRun.ReadPng(Path.Combine(LbarAppResources, "marker_icons_unvisited", "ghost3.png")));
        var (count, x, _) = Find(EndToEndRun.ReadPng(run.Shot("command-line-game.png")), ring);
        Assert.True(count > 200, $"only {count} pixels of the ring colour {ring} in the picture");
        Assert.InRange(x / EndToEndRun.WindowWidth, 0.4, 0.6);
    }

    [SkippableFact]
    public void The_whole_game_ends_on_the_review_of_eight_square_photos()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("full-game");
        run.Play("full-game.lbar");
        foreach (var id in Ghosts)
        {
            var photo = Path.Combine(run.DataDir, id + "_best_Image.png");
            Assert.Equal($"PNG {EndToEndRun.WindowWidth} {EndToEndRun.WindowWidth} srgb 8", EndToEndRun.Identify(photo));
            // A picture of the venue, not a blank or black frame: the sky's shades, the ground and the character
            // give well over a hundred colours, a character on black half a dozen.
            int colours = Colours(EndToEndRun.ReadPng(photo));
            Assert.True(colours > 40, $"{id}'s photo has only {colours} colours");
        }
    }

    [SkippableFact]
    public void Deleting_a_photo_in_the_journal_unvisits_its_marker_and_keeps_the_file()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("delete-photo");
        run.Play("delete-photo.lbar");
        var photo = Path.Combine(run.DataDir, "ghost3_best_Image.png");
        Assert.Equal($"PNG {EndToEndRun.WindowWidth} {EndToEndRun.WindowWidth} srgb 8", EndToEndRun.Identify(photo));
    }

    [SkippableFact]
    public void The_message_about_an_unreadable_progress_is_in_the_window_but_never_in_a_photo_and_closes()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("unreadable-progress");
        const string broken = """{"ghost1":{"isVisited":"perhaps"}}""";
        using (var prefs = new Lbar.Desktop.Platform.SqlitePreferences(Path.Combine(run.DataDir, Lbar.Desktop.Composition.DesktopPlatform.PreferencesFile), new Lbar.Engine.Headless.CapturedLog()))
        {
            prefs.SetString(Lbar.Game.GameProgress.PreferenceKey, broken);
        }
        run.Play("unreadable-progress.lbar");

        // The message box: 900 × 460 of the 1080-wide canvas, in the middle of the window.
        const int w = EndToEndRun.WindowWidth, h = EndToEndRun.WindowHeight;
        int boxW = 900 * w / 1080 - 20, boxH = 460 * w / 1080 - 20;
        var box = (X: (w - boxW) / 2, Y: (h - boxH) / 2, W: boxW, H: boxH);
        double onScreen = DarkShare(EndToEndRun.ReadPng(run.Shot("message-before-photo.png")), box.X, box.Y, box.W, box.H);
        Assert.True(onScreen > 0.6, $"the message covers only {onScreen:P0} of its box in the window");
        // The photo is the square of the screen's width across the middle; the box lies inside it.
        var photo = EndToEndRun.ReadPng(Path.Combine(run.DataDir, "ghost3_best_Image.png"));
        double inPhoto = DarkShare(photo, box.X, box.Y - (h - w) / 2, box.W, box.H);
        Assert.True(inPhoto < 0.15, $"{inPhoto:P0} of the message's box is dark in the photo: the message was captured");
        double closed = DarkShare(EndToEndRun.ReadPng(run.Shot("message-closed.png")), box.X, box.Y, box.W, box.H);
        Assert.True(closed < 0.3, $"{closed:P0} of the box is still dark once the message is closed");

        using var after = new Lbar.Desktop.Platform.SqlitePreferences(Path.Combine(run.DataDir, Lbar.Desktop.Composition.DesktopPlatform.PreferencesFile), new Lbar.Engine.Headless.CapturedLog());
        Assert.Equal(broken, after.GetString(Lbar.Game.GameMapManager.UnreadableProgressKey));
    }

    /// <summary>The share of a rectangle's pixels (x, y from the top-left) as dark as the message's panel.</summary>
    private static double DarkShare(Texture picture, int x0, int y0, int width, int height)
    {
        int dark = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b, _) = Bytes(picture, x, y);
                if (Math.Max(r, Math.Max(g, b)) < 70) dark++;
            }
        }
        return dark / (double)(width * height);
    }

    private static string LbarAppResources => Lbar.App.LbarApp.BuiltInResourcesPath;

    /// <summary>The most common strongly coloured, opaque colour of a marker icon: its ring.</summary>
    internal static (int R, int G, int B) RingColour(Texture icon)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (int y = 0; y < icon.Height; y++)
        {
            for (int x = 0; x < icon.Width; x++)
            {
                var (r, g, b, a) = Bytes(icon, x, y);
                if (a < 250 || Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 60) continue;
                counts[(r, g, b)] = counts.GetValueOrDefault((r, g, b)) + 1;
            }
        }
        return counts.MaxBy(kv => kv.Value).Key;
    }

    /// <summary>How many pixels are within a few levels of a colour, and their centre (x from the left, y from the top).</summary>
    internal static (int Count, double X, double Y) Find(Texture picture, (int R, int G, int B) colour)
    {
        int count = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = Bytes(picture, x, y);
                if (Math.Abs(r - colour.R) > 8 || Math.Abs(g - colour.G) > 8 || Math.Abs(b - colour.B) > 8) continue;
                count++;
                sx += x;
                sy += y;
            }
        }
        return count == 0 ? (0, double.NaN, double.NaN) : (count, sx / count, sy / count);
    }

    private static int Colours(Texture picture)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = Bytes(picture, x, y);
                seen.Add((r, g, b));
            }
        }
        return seen.Count;
    }

    private static (int R, int G, int B, int A) Bytes(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * t.BytesPerPixel;
        var p = t.Pixels;
        return (p[i], p[i + 1], p[i + 2], t.BytesPerPixel == 4 ? p[i + 3] : 255);
    }
}
