/*
 * Runs short scenario scripts against the program in a window, then checks what it told the user
 * while it waited, failed or answered a key. Each test owns one EndToEndRun, disposed at its end,
 * and PlayText runs the script with the given command-line arguments. The checks after it read the
 * screenshots, saved files and output of that run, so they have to come after the play. Pixel
 * checks use fixed sample points or bands, measured through Sum and WhitePixels.
 */
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>
/// Played in the window: whatever the program waits for, it says what and why, and offers a way on; what
/// the desktop keys do is said in a notice in the window.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndWaitingTests
{
    [SkippableFact]
    public void With_gpsd_stopped_the_start_up_names_the_refusal_and_offers_the_way_back()
    {
        // MissingXvfb serves as both condition and reason: null means go on, any text becomes the
        // skip message, before a run is created.
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("gpsd-stopped");
        // The same port goes into the script's expected text and into --location, so the refusal
        // on screen must name the very address the program was given.
        int port = GpsdTestTools.FreePort();
        // The button is expected inactive once the reason shows and active within 10 seconds, so
        // the order of these lines proves that the reason comes before the way back.
        run.PlayText("gpsd-stopped", $"""
            expect-scene Start within 2
            tap StartGameButton
            expect-scene InitLBARScene within 2
            expect-text InitWaitReason gpsd at 127.0.0.1:{port} refuses the connection within 3
            expect-inactive InitBackButton
            screenshot gpsd-stopped-reason.png
            expect-active InitBackButton within 10
            screenshot gpsd-stopped-back.png
            tap InitBackButton
            expect-scene Start within 2
            """, "--scene", "Start", "--location", $"gpsd:127.0.0.1:{port}");
    }

    [SkippableFact]
    public void A_refused_location_shows_Ask_again_and_tapping_it_brings_the_prompt_back()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        // With GrantPermissions off, the script's keys answer the prompts: Escape refuses the
        // first, Enter allows the second, and the last Enter allows the one AskAgainButton brings
        // back.
        using var run = new EndToEndRun("ask-again") { GrantPermissions = false };
        // The start screen asks for the location (refused here) and then the camera (allowed).
        run.PlayText("ask-again", """
            expect-scene Start within 2
            wait 0.2
            key Escape
            wait 0.2
            key Enter
            wait 0.2
            tap StartGameButton
            expect-scene InitLBARScene within 2
            expect-text InitWaitReason location permission refused within 2
            expect-active AskAgainButton within 1
            screenshot ask-again.png
            tap AskAgainButton
            wait 0.3
            screenshot ask-again-prompt.png
            key Enter
            expect-scene ARGame within 10
            """, "--scene", "Start");
        var prompt = EndToEndRun.ReadPng(run.Shot("ask-again-prompt.png"));
        var before = EndToEndRun.ReadPng(run.Shot("ask-again.png"));
        // The prompt is back: its dim over the start-up's screen and its light card in the middle.
        var layout = Lbar.Desktop.Permissions.PermissionPromptLayout.For(prompt.Width, prompt.Height);
        // The corner must lose over 30% of its brightness: a sum of 1.5 before the tap has to fall
        // below 1.05.
        Assert.True(Sum(prompt.GetPixel(4, 4)) < Sum(before.GetPixel(4, 4)) * 0.7f, $"corner {prompt.GetPixel(4, 4)} against {before.GetPixel(4, 4)}");
        // Eight pixels inside the card's left edge at half its height. Blue is not tested, so a
        // warm white passes too.
        var card = prompt.GetPixel((int)(layout.Card.Left + 8), (int)(layout.Card.Top + layout.Card.Height / 2));
        Assert.True(card.R > 0.9f && card.G > 0.9f, $"card {card}");
        // The same point before the tap must not be light already, or the check above would pass
        // without any card.
        Assert.False(before.GetPixel((int)(layout.Card.Left + 8), (int)(layout.Card.Top + layout.Card.Height / 2)).R > 0.9f, "no card before the tap");
        // The last Enter's grant must also have reached the saved permissions, replacing the
        // earlier refusal.
        Assert.Contains("\"android.permission.ACCESS_FINE_LOCATION\":true", File.ReadAllText(Path.Combine(run.DataDir, "permissions.json")), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_camera_that_gives_no_picture_says_why_on_the_picture()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(GpsdTestTools.FindOnPath("ffmpeg") is null, "ffmpeg is not installed");
        using var run = new EndToEndRun("camera-note");
        var clip = Path.Combine(run.Shots, "broken.mp4");
        // Plain text under a video's name makes the decoding fail, and the script expects ffmpeg's
        // own error wording, hence the skip without ffmpeg.
        File.WriteAllText(clip, "this is not a video at all");
        run.PlayText("camera-note", """
            expect-scene ARGame within 2
            expect-text CameraNote No camera picture: no picture from broken.mp4: Invalid data found when processing input within 10
            wait 0.5
            screenshot camera-note.png
            """, "--scene", "ARGame", "--camera", clip);
        var shot = EndToEndRun.ReadPng(run.Shot("camera-note.png"));
        // The note's white words stand on the black of the missing picture, low on the screen.
        int top = (int)(shot.Height * (0.5 + 325 / 1920.0)), bottom = (int)(shot.Height * (0.5 + 475 / 1920.0));
        // On a shot 960 high the band runs from row 642 up to, not including, row 717.
        Assert.True(WhitePixels(shot, top, bottom) > 80, $"{WhitePixels(shot, top, bottom)} white pixels in rows {top}–{bottom}");
    }

    [SkippableFact]
    public void The_desktop_keys_and_a_broken_venue_pack_say_what_they_did_in_the_window()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("desktop-toasts");
        var pack = Path.Combine(run.Shots, "pack");
        Directory.CreateDirectory(Path.Combine(pack, "game_configs"));
        // The pack holds nothing but this list of one marker, and the first toast must count
        // exactly one problem in it.
        File.WriteAllText(Path.Combine(pack, "game_configs", "vm.json"), """
            { "ghost1": { "id": "ghost1", "marker_type": "ghost", "popupHeading": { "de": "Eins" }, "lonLat": [145.1309, -38.1643] } }
            """);
        var result = run.PlayText("desktop-toasts", """
            expect-toast Venue pack: 1 problem (see the log) within 1
            key F12
            expect-toast Screenshot saved: within 1
            wait 0.2
            screenshot toast.png
            key F7
            expect-toast Edits exported to within 1
            """, "--scene", "Start", "--content", pack);
        // Single fails on none as well as on two, so each key must have left exactly one result.
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "screenshots"), "lbar-*.png"));
        Assert.Single(Directory.GetDirectories(Path.Combine(run.DataDir, "exports"), "edits-*"));
        // Nothing was placed in this run, yet the export still makes its folder and reports zero
        // records.
        Assert.Contains("Exported 0 placement records to", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unweighted brightness from 0 to 3 for channels between 0 and 1; alpha is left out.
    /// </summary>
    private static float Sum(Color c) => c.R + c.G + c.B;

    /// <summary>
    /// Counts over the full width, with top included and bottom excluded. The rows are not clamped,
    /// so callers must stay inside the picture.
    /// </summary>
    private static int WhitePixels(Texture shot, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) count++;
            }
        }
        return count;
    }
}
