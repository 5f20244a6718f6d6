using Lbar.Content;
using Lbar.Desktop.Scenes;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Host;

/// <summary>The program for real in a window under Xvfb, driven by scenarios.</summary>
public sealed class WindowTests
{
    private static LbarProgram.Result RunScenario(TempFolder dir, string scenario, params string[] extra)
    {
        var script = dir.Write("scenario.txt", scenario);
        var args = new List<string> { "--scene", DesktopTestScene.Name, "--grant-permissions", "--script", script, "--data-dir", dir.File("data") };
        args.AddRange(extra);
        return LbarProgram.RunInWindow(args.ToArray());
    }

    private static bool IsCube(Color c) => c.R > 0.3f && c.G < 0.15f && c.B < 0.15f;

    [SkippableFact]
    public void The_cube_shows_in_its_colour_where_the_camera_sees_it_and_nowhere_else()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, $"""
            face 0
            screenshot {dir.File("north.png")}
            face 180
            screenshot {dir.File("south.png")}
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.EndsWith("scenario: 4 passed, 0 failed", result.Output.TrimEnd());

        var png = new ManagedPngCodec();
        var north = png.Decode(File.ReadAllBytes(dir.File("north.png")));
        var south = png.Decode(File.ReadAllBytes(dir.File("south.png")));
        Assert.NotNull(north);
        Assert.NotNull(south);
        Assert.Equal((540, 960), (north.Width, north.Height));

        // Looking north from 1 m up, the cube 5 m ahead at eye height fills the middle of the picture: with a
        // 60° field over 960 px, its 1 m near face 4.5 m away is about 185 px high, and turned by 30° about
        // 230 px wide, some 40 000 px in all.
        int cx = north.Width / 2, cy = north.Height / 2;
        foreach (var (dx, dy) in new[] { (0, 0), (-35, -35), (35, 35), (-35, 35), (35, -35) })
        {
            Assert.True(IsCube(north.GetPixel(cx + dx, cy + dy)), $"no cube colour at ({cx + dx}, {cy + dy}): {north.GetPixel(cx + dx, cy + dy)}");
        }
        int cubePixels = CountCube(north);
        Assert.InRange(cubePixels, 30000, 55000);
        foreach (var (x, y) in new[] { (cx - 200, cy), (cx + 200, cy), (cx, cy - 200), (cx, cy + 200), (10, 10), (530, 950) })
        {
            Assert.False(IsCube(north.GetPixel(x, y)), $"cube colour at ({x}, {y}) where the cube cannot be");
        }
        Assert.Equal(0, CountCube(south));
    }

    /// <summary>Cube-coloured pixels below the test pictures at the top, whose red would count too.</summary>
    private static int CountCube(Texture t)
    {
        int n = 0;
        for (int y = 250; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                if (IsCube(t.GetPixel(x, y))) n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void A_scripted_tap_presses_the_button_exactly_once()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, """
            tap Button
            wait 0.5
            expect-text ButtonLabel "Pressed 1"
            expect-log "DesktopTest: button pressed 1"
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("DesktopTest: button pressed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Typed_text_reaches_the_input_field_and_its_end_of_editing()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, """
            tap Input
            type Grüße, 5 °C…
            expect-text Input "Grüße, 5 °C…"
            key Backspace
            type !
            key Enter
            expect-text Echo "You typed: Grüße, 5 °C!"
            expect-pref DesktopTest.Input "Grüße, 5 °C!"
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [SkippableFact]
    public void A_failing_expectation_and_a_malformed_line_fail_the_run_naming_their_lines()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, """
            # the button has not been pressed
            expect-text ButtonLabel "Pressed 7" within 0.2
            walk-to somewhere far away
            tap NoSuchThing
            expect-scene DesktopTest
            """);
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("FAILED at line 2: \"ButtonLabel\" shows \"Pressed 0\", not \"Pressed 7\"", result.Output);
        Assert.Contains("FAILED at line 3:", result.Output);
        Assert.Contains("FAILED at line 4: no active object named \"NoSuchThing\"", result.Output);
        Assert.EndsWith("scenario: 1 passed, 3 failed", result.Output.TrimEnd());
    }

    [SkippableFact]
    public void Walking_to_a_place_moves_the_simulated_device_there_at_walking_speed()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        // 14 m north of the start at 1.4 m/s: ten seconds of virtual time; then to a marker, and the camera faces the cube.
        var result = RunScenario(dir, """
            at -38.16566 145.13239
            walk-to -38.1655340 145.13239
            walk-to rock_2_game 4
            face Cube
            pause
            expect-log "DesktopTest: paused"
            wait 3
            resume
            expect-log "DesktopTest: resumed"
            tap Cube
            """, "--headless");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("reached -38.1655340, 145.1323900 after 10.0 s", result.Output);
        // The built-in marker list's rock is 31.85 m further (GeodSolve): 7.96 s at 4 m/s.
        Assert.Contains("reached -38.1658208, 145.1323790 after 8.0 s", result.Output);
    }

    [SkippableFact]
    public void A_photo_reads_the_drawn_frame_upright_from_the_bottom_left()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, """
            face 0
            key C
            expect-log "DesktopTest: capture 540x960"
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        var line = result.Output.Split('\n').Single(l => l.StartsWith("DesktopTest: capture", StringComparison.Ordinal));
        var parts = line.Split(' ');
        var middle = Rgb(parts[Array.IndexOf(parts, "middle") + 1]);
        var top = Rgb(parts[Array.IndexOf(parts, "top") + 1]);
        var bottom = Rgb(parts[Array.IndexOf(parts, "bottom") + 1]);
        Assert.True(middle.R > 150 && middle.G < 50 && middle.B < 50, $"the cube is in the middle: {line}");
        Assert.True(top.B > top.R + 40 && top.B > 150, $"sky at the top: {line}");
        Assert.True(bottom.G > bottom.B && bottom.B < 140, $"ground at the bottom: {line}");
    }

    private static (int R, int G, int B) Rgb(string text)
    {
        var v = text.Split(',').Select(int.Parse).ToArray();
        return (v[0], v[1], v[2]);
    }

    [SkippableFact]
    public void The_desktop_test_scenario_passes_and_its_screenshot_shows_the_scene()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var script = Path.Combine(AppContext.BaseDirectory, "Scenarios", "DesktopTest.scenario");
        var result = LbarProgram.RunInWindowIn(dir.Path, "--scene", DesktopTestScene.Name, "--grant-permissions", "--script", script, "--data-dir", dir.File("data"));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Matches(@"scenario: \d+ passed, 0 failed$", result.Output.TrimEnd());
        var shot = new ManagedPngCodec().Decode(File.ReadAllBytes(dir.File("desktop-test.png")));
        Assert.NotNull(shot);
        Assert.True(IsCube(shot.GetPixel(shot.Width / 2, shot.Height / 2)), "the cube is in the middle of the screenshot");
    }

    [SkippableFact]
    public void Scripted_keys_answer_the_permission_prompt_in_the_window()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        // A fresh install's first screen asks for the location and then the camera; one is allowed, one refused.
        var script = dir.Write("scenario.txt", """
            expect-scene Onboarding within 2
            wait 0.2
            key Enter
            wait 0.2
            key Escape
            wait 0.2
            """);
        var result = LbarProgram.RunInWindow("--scene", "Continue", "--script", script, "--data-dir", dir.File("data"));
        Assert.True(result.ExitCode == 0, result.ToString());
        // Only the allow is kept; the refused camera is asked again at the next start.
        var answers = File.ReadAllText(Path.Combine(dir.File("data"), "permissions.json"));
        Assert.Contains("\"android.permission.ACCESS_FINE_LOCATION\":true", answers);
        Assert.DoesNotContain("android.permission.CAMERA", answers);
    }

    [SkippableFact]
    public void A_refused_location_keeps_the_start_up_waiting_and_the_next_start_asks_again()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        // The first screen asks for the location (refused here) and then the camera (allowed).
        var refused = dir.Write("refused.txt", """
            expect-scene Onboarding within 2
            wait 0.2
            key Escape
            wait 0.2
            key Enter
            wait 0.2
            tap NextSlideButton
            wait 0.5
            tap NextSlideButton
            wait 0.5
            tap NextSlideButton
            expect-scene InitLBARScene within 3
            wait 30
            expect-scene InitLBARScene
            """);
        var first = LbarProgram.RunInWindow("--scene", "Continue", "--script", refused, "--data-dir", dir.File("data"));
        Assert.True(first.ExitCode == 0, first.ToString());

        // Started again, the choice screen asks for the location once more; allowed, the game opens.
        var allowed = dir.Write("allowed.txt", """
            expect-scene Continue within 2
            wait 0.2
            key Enter
            wait 0.2
            tap ContinueButton
            expect-scene Warning within 2
            tap WarningContinueButton
            expect-scene ARGame within 10
            """);
        var second = LbarProgram.RunInWindow("--scene", "Continue", "--script", allowed, "--data-dir", dir.File("data"));
        Assert.True(second.ExitCode == 0, second.ToString());
    }

    [SkippableFact]
    public void A_turned_picture_turns_clockwise_and_a_flipped_one_shows_upside_down()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        var shot = ShotOfTheScene();
        // Red above blue, 80 px square at (70, 130) from the top-left, turned 90° clockwise: red on the right.
        Assert.True(IsRed(shot.GetPixel(95, 130)) && IsBlue(shot.GetPixel(45, 130)), $"turned: {shot.GetPixel(95, 130)} {shot.GetPixel(45, 130)}");
        // The same at (170, 130) flipped top to bottom: blue above red.
        Assert.True(IsBlue(shot.GetPixel(170, 105)) && IsRed(shot.GetPixel(170, 155)), $"flipped: {shot.GetPixel(170, 105)} {shot.GetPixel(170, 155)}");
    }

    /// <summary>The desktop test scene as the window first shows it.</summary>
    private static Texture ShotOfTheScene()
    {
        using var dir = new TempFolder("window");
        var result = RunScenario(dir, $"screenshot {dir.File("scene.png")}");
        Assert.True(result.ExitCode == 0, result.ToString());
        return new ManagedPngCodec().Decode(File.ReadAllBytes(dir.File("scene.png"))) ?? throw new InvalidDataException("The screenshot does not decode.");
    }

    /// <summary>
    /// Pictures on meshes as the scenes show them: each case names the scene, what the camera faces, the picture's
    /// own colours and how many of them must cover at least a patch of the screen. An untextured mesh draws in
    /// its material's white and shows none of them.
    /// </summary>
    public static TheoryData<string, string?, string[], int> TexturedMeshes => new()
    {
        // The flip-book shows one cell of its 4 × 2 sheet at a time, each cell in a hue of its own.
        { "PropsDemo", null, Enumerable.Range(0, 8).Select(n => Hex(SpriteSheets.CellColour(n, 8))).ToArray(), 1 },
        // The demo's video screen shows colour bars until a video feeds it: all six coloured bars must show.
        { "LBARDemo", "VideoAR_demo", ["#c0c000", "#00c0c0", "#00c000", "#c000c0", "#c00000", "#0000c0"], 6 },
    };

    [SkippableTheory]
    [MemberData(nameof(TexturedMeshes))]
    public void A_textured_mesh_shows_its_picture_in_the_window(string scene, string? face, string[] colours, int mustShow)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("window");
        var shotFile = dir.File("shot.png");
        var script = dir.Write("scenario.txt", $"""
            wait 1
            {(face is null ? "" : $"face {face}")}
            wait 1
            screenshot {shotFile}
            """);
        var result = LbarProgram.RunInWindow("--scene", scene, "--script", script, "--data-dir", dir.File("data"), "--grant-permissions");
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = new ManagedPngCodec().Decode(File.ReadAllBytes(shotFile));
        Assert.NotNull(shot);

        var counts = colours.ToDictionary(c => c, c => CountNear(shot, Color.FromHex(c)));
        // A patch: a few bars' worth of pixels, far more than edges blended between two other colours give.
        int shown = counts.Count(kv => kv.Value >= 150);
        Assert.True(shown >= mustShow, $"{scene}: {shown} of the picture's colours show, {mustShow} expected; pixels per colour: {string.Join(", ", counts.Select(kv => $"{kv.Key} {kv.Value}"))}");
    }

    private static string Hex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"#{r:x2}{g:x2}{b:x2}";
    }

    private static int CountNear(Texture t, Color target)
    {
        const float Tolerance = 0.08f;
        int n = 0;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                if (MathF.Abs(c.R - target.R) < Tolerance && MathF.Abs(c.G - target.G) < Tolerance && MathF.Abs(c.B - target.B) < Tolerance) n++;
            }
        }
        return n;
    }

    private static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;

    private static bool IsBlue(Color c) => c.B > 0.8f && c.R < 0.2f && c.G < 0.2f;

    /// <summary>
    /// The half-scale caption card takes its text along: the caption is drawn at half the size of the full
    /// card's, on one line, where an unscaled font in the shrunk card would stand at full size or wrap.
    /// </summary>
    [SkippableFact]
    public void A_scaled_card_draws_its_text_scaled_with_it_on_the_same_one_line()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        var shot = ShotOfTheScene();

        var full = CaptionInk(shot, 720);
        var half = CaptionInk(shot, 560);
        Assert.True(full.Width > 60 && full.Height > 10, $"full caption ink {full}");
        Assert.True(MathF.Abs(half.Width - full.Width / 2f) <= 4 && MathF.Abs(half.Height - full.Height / 2f) <= 4,
            $"full caption ink {full}, half caption ink {half}");
    }

    /// <summary>The bounds of caption-coloured pixels within the full-size area of the card centred at canvas height y.</summary>
    private static (int Width, int Height) CaptionInk(Texture shot, float y)
    {
        // The default window is 540 × 960 for the 1080 × 1920 canvas: half a pixel per unit, rows from the top.
        var size = DesktopTestScene.CaptionSize;
        int x0 = (int)((1080 / 2f + DesktopTestScene.CaptionX - size.X / 2) / 2), x1 = (int)((1080 / 2f + DesktopTestScene.CaptionX + size.X / 2) / 2);
        int y0 = (int)((1920 / 2f - y - size.Y / 2) / 2), y1 = (int)((1920 / 2f - y + size.Y / 2) / 2);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var c = shot.GetPixel(px, py);
                if (c.R < 0.7f || c.G > 0.4f || c.B < 0.7f) continue;
                minX = Math.Min(minX, px);
                maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, py);
                maxY = Math.Max(maxY, py);
            }
        }
        return maxX < 0 ? (0, 0) : (maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// Chinese, Japanese, Korean, accented Latin, Cyrillic and emoji letters come from the fallback faces: each
    /// sample's ink has a shape of its own, where a letter no font has would be drawn as the "?" beside it.
    /// </summary>
    [SkippableFact]
    public void Letters_of_other_scripts_and_emoji_draw_as_their_own_glyphs_not_as_the_missing_mark()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(!File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), "fonts-noto-cjk is not installed (scripts/setup installs it)");
        var shot = ShotOfTheScene();

        // Screen cells in the overlay: canvas units at half a pixel each, rows from the top.
        var screen = DesktopTestScene.ScriptSamples.Select((text, i) =>
        {
            var c = DesktopTestScene.SampleCentre(i);
            return (text, Ink: SampleInk(shot, (int)((540 + c.X) / 2), (int)((960 - c.Y) / 2), 28, 28));
        }).ToArray();
        // World samples 5 m ahead of the camera at 1 m height, 60° over 960 px: 831 px a unit of tangent.
        const float focal = 480f / 0.57735f;
        var world = DesktopTestScene.WorldSamples.Select((text, i) =>
            (text, Ink: SampleInk(shot, (int)(270 + DesktopTestScene.WorldSampleX(i) / 5f * focal), (int)(480 - (DesktopTestScene.WorldSampleHeight - 1) / 5f * focal), 38, 36))).ToArray();

        foreach (var samples in new[] { screen, world })
        {
            Assert.Equal("?", samples[0].text);
            foreach (var (text, ink) in samples)
            {
                Assert.True(ink.Count > 40, $"\"{text}\" has next to no ink ({ink.Count} px)");
            }
            for (int a = 0; a < samples.Length; a++)
            {
                for (int b = a + 1; b < samples.Length; b++)
                {
                    Assert.False(SameShape(samples[a].Ink, samples[b].Ink), $"\"{samples[a].text}\" and \"{samples[b].text}\" are drawn alike");
                }
            }
        }
    }

    /// <summary>The sample-coloured pixels of a box round a centre, as points from the ink's own top-left.</summary>
    private static HashSet<(int X, int Y)> SampleInk(Texture shot, int cx, int cy, int halfWidth, int halfHeight)
    {
        var points = new List<(int, int)>();
        for (int y = cy - halfHeight; y < cy + halfHeight; y++)
        {
            for (int x = cx - halfWidth; x < cx + halfWidth; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R < 0.3f && c.G > 0.7f && c.B > 0.7f) points.Add((x, y));
            }
        }
        if (points.Count == 0) return [];
        int left = points.Min(p => p.Item1), top = points.Min(p => p.Item2);
        return [.. points.Select(p => (p.Item1 - left, p.Item2 - top))];
    }

    /// <summary>Two inks of the same size that cover nearly the same pixels.</summary>
    private static bool SameShape(HashSet<(int X, int Y)> a, HashSet<(int X, int Y)> b)
    {
        if (a.Count == 0 || b.Count == 0) return a.Count == b.Count;
        if (Math.Abs(a.Max(p => p.X) - b.Max(p => p.X)) > 2 || Math.Abs(a.Max(p => p.Y) - b.Max(p => p.Y)) > 2) return false;
        int common = a.Count(b.Contains);
        return common > 0.8 * Math.Max(a.Count, b.Count);
    }
}
