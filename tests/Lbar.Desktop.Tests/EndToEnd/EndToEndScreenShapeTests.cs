using Lbar.Desktop.Host;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>
/// The player's and the content maker's ways in, played in windows of every shape: wider than tall,
/// shorter than a phone, full HD either way round. The phone's screen keeps its portrait shape in each,
/// so every control is on it (a scenario taps only what the screen shows), and the screenshots are of
/// that screen whole.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndScreenShapeTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 700 },
        { 540, 960 },
        { 960, 540 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1080, 1920 },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void The_slides_the_safety_notice_a_photo_and_the_journal_are_whole_in_a_window_of_this_shape(int width, int height)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun($"shape-{width}x{height}", width, height);
        run.Play("shape-first-run.lbar");
        run.Play("shape-second-run.lbar");

        var screen = DeviceScreen.For(width, height);
        foreach (var shot in new[] { "shape-slide1.png", "shape-game.png", "shape-journal.png", "shape-warning.png", "shape-snap.png" })
        {
            Assert.Equal($"PNG {screen.Width} {screen.Height} srgb 8", EndToEndRun.Identify(run.Shot(shot)));
        }
        // The photo is the square of the screen's width, as on a phone.
        Assert.Equal($"PNG {screen.Width} {screen.Width} srgb 8", EndToEndRun.Identify(Path.Combine(run.DataDir, "ghost3_best_Image.png")));

        var game = EndToEndRun.ReadPng(run.Shot("shape-game.png"));
        // The top bar runs along the top edge, dark over the sky.
        double bar = Share(game, 0, 2, game.Width, 1, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 70);
        Assert.True(bar > 0.95, $"only {bar:P0} of the top row is the top bar's");
        // The photo button: a red disc 200 of the 1080 × 1920 layout wide, its middle 250 above the bottom.
        float unit = game.Width / 1080f;
        int bx = game.Width / 2, by = game.Height - (int)(250 * unit);
        double button = Share(game, bx - (int)(30 * unit), by - (int)(80 * unit), (int)(60 * unit), (int)(30 * unit), IsPhotoButton);
        Assert.True(button > 0.9, $"only {button:P0} of the photo button's top is its red");

        // The safety notice's "I understand" button, 380 below the middle, left of its caption.
        var warning = EndToEndRun.ReadPng(run.Shot("shape-warning.png"));
        int ux = warning.Width / 2 - (int)(280 * unit), uy = warning.Height / 2 + (int)(380 * unit);
        double understand = Share(warning, ux, uy - (int)(20 * unit), (int)(40 * unit), (int)(40 * unit), IsAccent);
        Assert.True(understand > 0.9, $"only {understand:P0} of the \"I understand\" button's edge is its green");
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void Every_row_of_the_start_screen_and_the_setup_panel_is_on_the_screen_in_a_window_of_this_shape(int width, int height)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun($"shape-setup-{width}x{height}", width, height);
        run.Play("shape-setup.lbar", "--scene", "Start");
        var screen = DeviceScreen.For(width, height);
        Assert.Equal($"PNG {screen.Width} {screen.Height} srgb 8", EndToEndRun.Identify(run.Shot("shape-setup-panel.png")));
    }

    private static (int R, int G, int B) Rgb(Texture picture, int x, int y)
    {
        var (r, g, b, _) = picture.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    /// <summary>The share of a rectangle's pixels (x, y from the top-left) that pass the test.</summary>
    private static double Share(Texture picture, int x0, int y0, int width, int height, Func<(int R, int G, int B), bool> test)
    {
        int yes = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(picture.Height, y0 + height); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(picture.Width, x0 + width); x++)
            {
                all++;
                if (test(Rgb(picture, x, y))) yes++;
            }
        }
        return all == 0 ? 0 : yes / (double)all;
    }

    /// <summary>The photo button's red (0.9, 0.3, 0.35), a shade either way.</summary>
    private static bool IsPhotoButton((int R, int G, int B) c) => Near(c, (230, 77, 89), 30);

    /// <summary>The screens' green, #2E7D5B.</summary>
    private static bool IsAccent((int R, int G, int B) c) => Near(c, (0x2E, 0x7D, 0x5B), 25);

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int by) =>
        Math.Abs(c.R - want.R) <= by && Math.Abs(c.G - want.G) <= by && Math.Abs(c.B - want.B) <= by;
}
