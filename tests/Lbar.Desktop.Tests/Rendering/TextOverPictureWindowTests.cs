using System.Globalization;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;
using Xunit.Abstractions;

namespace Lbar.Desktop.Tests.Rendering;

/// <summary>
/// The game's texts over the camera picture keep a readable contrast whatever the picture: a billboard's
/// title and distance, and the photo's "Try again!" and "Great shot!", measured on the window's pixels
/// over a white, a sky-blue and a dark camera picture (WCAG relative luminance, the letters against the
/// pixels right around them).
/// </summary>
public sealed class TextOverPictureWindowTests(ITestOutputHelper output)
{
    // One ghost 100 m north of the venue's start, without pictures of its own: the billboard shows only its
    // texts. A second marker far to the west keeps the game from ending at the good photo.
    private const double StartLatitude = -38.16566, StartLongitude = 145.13239;
    private const double MarkerLatitude = -38.16476;

    private static readonly Color TitleColour = Color.White;
    private static readonly Color DistanceColour = new(1f, 0.92f, 0.55f);
    private static readonly Color SuccessColour = new(0.4f, 0.9f, 0.5f);
    private static readonly Color TryAgainColour = new(0.95f, 0.45f, 0.4f);

    // Body text needs 4.5 : 1, large text (the photo's titles, 36 px here) 3 : 1.
    private const double BodyAim = 4.5, LargeAim = 3.0;

    private sealed record Shots(Texture Billboard, Texture TryAgain, Texture Success);

    [SkippableFact]
    public void Texts_over_the_camera_picture_keep_their_contrast_on_white_sky_and_dark_pictures()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(GpsdTestTools.FindOnPath("ffmpeg") is null, "ffmpeg is not installed (Debian package ffmpeg); the camera picture needs it");
        using var dir = new TempFolder("contrast");
        WriteMarkerList(dir);

        var pictures = new[] { ("dark", "0x202428"), ("white", "0xFFFFFF"), ("sky", "0x87CEEB") };
        var shots = pictures.ToDictionary(p => p.Item1, p => Play(dir, p.Item1, p.Item2));

        // The letters are where the dark picture shows their colours; the runs are frame for frame the same.
        var dark = shots["dark"];
        var texts = new (string Name, Func<Shots, Texture> Shot, Color Colour, (int X0, int Y0, int X1, int Y1) Area, double Aim)[]
        {
            ("billboard title", s => s.Billboard, TitleColour, (0, 95, 540, 780), BodyAim),
            ("billboard distance", s => s.Billboard, DistanceColour, (0, 95, 540, 780), BodyAim),
            // The titles' box: 900 × 140 canvas units 700 above the middle, at half a pixel a unit.
            ("\"Try again!\"", s => s.TryAgain, TryAgainColour, (45, 95, 495, 165), LargeAim),
            ("\"Great shot!\"", s => s.Success, SuccessColour, (45, 95, 495, 165), LargeAim),
        };
        var report = new List<string>();
        var low = new List<string>();
        foreach (var (name, shot, colour, area, aim) in texts)
        {
            var letters = Letters(shot(dark), colour, area);
            Assert.True(letters.Count > 150, $"{name}: only {letters.Count} px of its colour on the dark picture");
            var around = Around(letters, 3);
            foreach (var (picture, _) in pictures)
            {
                var s = shot(shots[picture]);
                double ratio = Contrast(Median(s, letters), Median(s, around));
                string line = $"{name} over {picture}: {ratio.ToString("0.0", CultureInfo.InvariantCulture)} : 1";
                report.Add(line);
                if (ratio < aim) low.Add($"{line}, under {aim.ToString(CultureInfo.InvariantCulture)} : 1");
            }
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.True(low.Count == 0, string.Join("\n", low) + "\n--- all:\n" + string.Join("\n", report));
    }

    private static void WriteMarkerList(TempFolder dir)
    {
        string lat = MarkerLatitude.ToString(CultureInfo.InvariantCulture), lon = StartLongitude.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(dir.File("content/game_configs"));
        dir.Write("content/game_configs/vm.json", $$"""
            {"lantern": {"id": "lantern", "type": "st-marker", "marker_type": "ghost",
              "popupHeading": {"en": "The Lantern Keeper"}, "popupText": {"en": "A soft glow near the bend."},
              "lonLat": [{{lon}}, {{lat}}],
              "config": {"targetLatitude": {{lat}}, "targetLongitude": {{lon}}, "coordinateY": 0.0, "initialRotationY": 360.0,
                "scaleX": 3.0, "scaleY": 3.0, "scaleZ": 3.0, "uid": "lantern", "photoFocusHeight": 3.5 } },
             "far": {"id": "far", "type": "st-marker", "marker_type": "general", "popupHeading": {"en": "Far away"},
              "lonLat": [145.12, {{StartLatitude.ToString(CultureInfo.InvariantCulture)}}] } }
            """);
    }

    /// <summary>The game over a still camera picture of one colour: the billboard, a missed photo, a good one.</summary>
    private static Shots Play(TempFolder dir, string name, string colour)
    {
        string clip = dir.File(name + ".mkv");
        CameraTestTools.WriteColourClip(clip, colour, 540, 960, 2);
        // 15 m south of the ghost: inside the 30 scene metres (23.6 m on the ground) that bring its character.
        string near = (MarkerLatitude - 0.000135).ToString(CultureInfo.InvariantCulture);
        string start = $"{StartLatitude.ToString(CultureInfo.InvariantCulture)} {StartLongitude.ToString(CultureInfo.InvariantCulture)}";
        var script = dir.Write(name + ".lbar", $"""
            expect-scene ARGame within 2
            expect-log ": picture " within 30
            at {start}
            expect-active lantern_marker within 3
            face lantern -12
            wait 0.5
            screenshot {dir.File(name + "-billboard.png")}
            tap PhotoButton
            expect-active TryAgainTitle
            wait 1.2
            screenshot {dir.File(name + "-try-again.png")}
            wait 5
            at {near} {StartLongitude.ToString(CultureInfo.InvariantCulture)}
            expect-active lantern within 8
            wait 4
            face lantern
            tap PhotoButton
            expect-active SuccessTitle
            wait 1.2
            screenshot {dir.File(name + "-success.png")}
            """);
        var result = LbarProgram.RunInWindow("--scene", "ARGame", "--grant-permissions", "--camera", clip, "--content", dir.File("content"),
            "--script", script, "--data-dir", dir.File(name + "-data"));
        Assert.True(result.ExitCode == 0, result.ToString());
        return new Shots(Read(dir.File(name + "-billboard.png")), Read(dir.File(name + "-try-again.png")), Read(dir.File(name + "-success.png")));
    }

    private static Texture Read(string path) =>
        new ManagedPngCodec().Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} does not decode");

    /// <summary>The pixels of an area whose colour is the text's own (its letters' cores, not their smoothed edges).</summary>
    private static HashSet<(int X, int Y)> Letters(Texture shot, Color colour, (int X0, int Y0, int X1, int Y1) area)
    {
        var found = new HashSet<(int, int)>();
        for (int y = area.Y0; y < area.Y1; y++)
        {
            for (int x = area.X0; x < area.X1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (MathF.Abs(c.R - colour.R) < 0.06f && MathF.Abs(c.G - colour.G) < 0.06f && MathF.Abs(c.B - colour.B) < 0.06f) found.Add((x, y));
            }
        }
        return found;
    }

    /// <summary>The pixels within a few of the letters that are not letter pixels themselves.</summary>
    private static List<(int X, int Y)> Around(HashSet<(int X, int Y)> letters, int reach)
    {
        var ring = new HashSet<(int, int)>();
        foreach (var (x, y) in letters)
        {
            for (int dy = -reach; dy <= reach; dy++)
            {
                for (int dx = -reach; dx <= reach; dx++)
                {
                    var p = (x + dx, y + dy);
                    if (!letters.Contains(p)) ring.Add(p);
                }
            }
        }
        return [.. ring];
    }

    private static double Median(Texture shot, IEnumerable<(int X, int Y)> pixels)
    {
        var l = pixels.Where(p => p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height)
            .Select(p => Luminance(shot.GetPixel(p.X, p.Y))).OrderBy(v => v).ToArray();
        return l.Length == 0 ? double.NaN : l[l.Length / 2];
    }

    /// <summary>WCAG 2 relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
