using System.Collections.Concurrent;
using Lbar.Desktop.Host;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Host;

/// <summary>
/// A person at a landscape window: the mouse goes through the same placing of the phone's screen as the
/// drawing does, so clicks beside the screen touch nothing and a click on a button of the screen presses
/// it; the window resized, the screen is laid out again for its new size. Screenshots (F12) are of the
/// phone's screen alone.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreenInWindowTests
{
    private static readonly TimeSpan ShotWait = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void Clicks_beside_the_screen_touch_nothing_a_click_on_it_presses_and_a_resize_lays_it_out_again()
    {
        Skip.If(LbarProgram.MissingXdotool is not null, LbarProgram.MissingXdotool);
        using var folder = new TempFolder("screen-window");
        using var display = new PrivateDisplay();
        using var process = LbarProgram.StartInWindowOn(display.Name, folder.Path, "--data-dir", folder.File("data"), "--grant-permissions", "--window", "960x540");
        var shots = new BlockingCollection<string>();
        var transcript = new System.Text.StringBuilder();
        var reading = Task.Run(() =>
        {
            const string Saved = "Screenshot saved to ";
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (transcript) transcript.AppendLine(line);
                if (line.StartsWith(Saved, StringComparison.Ordinal)) shots.Add(line[Saved.Length..].Trim());
            }
        });
        try
        {
            string window = LbarProgram.Xdotool(display.Name, "search", "--sync", "--name", "^LBAR$").Split('\n')[0].Trim();
            var screen = DeviceScreen.For(960, 540);
            // The first slide, once two screenshots running agree (the window has settled).
            var before = Shot(display.Name, window, shots, transcript);
            for (int i = 0; i < 10; i++)
            {
                var again = Shot(display.Name, window, shots, transcript);
                bool settled = SamePicture(before, again);
                before = again;
                if (settled) break;
            }
            Assert.Equal((screen.Width, screen.Height), (before.Width, before.Height));

            // Where the slide's Next button is on the phone's screen, in the strips beside it, and one
            // pixel left of the screen's edge: nothing happens.
            var next = new System.Numerics.Vector2(screen.Width * 0.75f, screen.Height * 0.915f);
            Click(display.Name, window, next.X, next.Y);
            Click(display.Name, window, screen.X + screen.Width + next.X, next.Y);
            Click(display.Name, window, screen.X - 1, next.Y);
            Assert.True(SamePicture(before, Shot(display.Name, window, shots, transcript)), "a click beside the phone's screen changed what it shows");

            // On the button, where the screen shows it: the next slide comes.
            Click(display.Name, window, screen.X + next.X, next.Y);
            Thread.Sleep(500);
            Assert.False(SamePicture(before, Shot(display.Name, window, shots, transcript)), "a click on the Next button did not press it");

            // A tall window: the screen is laid out for it at once, and screenshots follow.
            LbarProgram.Xdotool(display.Name, "windowsize", window, "540", "960");
            Texture tall = before;
            for (int i = 0; i < 20 && tall.Width != 540; i++) tall = Shot(display.Name, window, shots, transcript);
            Assert.Equal((540, 960), (tall.Width, tall.Height));
        }
        finally
        {
            process.Kill();
            process.WaitForExit();
            reading.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private static void Click(string display, string window, float x, float y)
    {
        LbarProgram.Xdotool(display, "mousemove", "--window", window, ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)y).ToString(System.Globalization.CultureInfo.InvariantCulture), "mousedown", "1");
        Thread.Sleep(100);
        LbarProgram.Xdotool(display, "mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>F12, and the picture it saved; pressed again while a window still starting up misses it.</summary>
    private static Texture Shot(string display, string window, BlockingCollection<string> shots, System.Text.StringBuilder transcript)
    {
        for (int tries = 0; tries < 6; tries++)
        {
            LbarProgram.Xdotool(display, "keydown", "--window", window, "F12");
            Thread.Sleep(100);
            LbarProgram.Xdotool(display, "keyup", "--window", window, "F12");
            if (shots.TryTake(out var path, ShotWait)) return EndToEndRun.ReadPng(path);
        }
        string seen;
        lock (transcript) seen = transcript.ToString();
        throw new TimeoutException($"F12 saved no screenshot:\n{seen}");
    }

    // The top of the screen is left out: each F12 puts its "Screenshot saved" notice there, with its own file name.
    private static bool SamePicture(Texture a, Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        int from = a.Pixels.Length / a.Height * (a.Height * 3 / 10);
        return a.Pixels.AsSpan(from).SequenceEqual(b.Pixels.AsSpan(from));
    }
}
