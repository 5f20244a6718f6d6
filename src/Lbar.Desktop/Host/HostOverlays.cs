/*
 * Draws text panels through raylib's immediate mode, so its calls belong inside an open drawing
 * pass. DrawNote and DrawPanels are the two entry points: the first depends only on the note it is
 * given, the second on the ShowStats and ShowHelp flags. Each turns the width it receives into a
 * scale with Unit and multiplies sizes and margins by it. Statistics and help both end in
 * DrawPanel, which fits a rounded box round its lines; the note draws its own.
 */
using Lbar.Engine.Maths;
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Host;

/// <summary>The host's own drawing over the app: F1 help, F3 statistics, and the note while the app waits for a fix or a permission.</summary>
internal sealed class HostOverlays(FontSet fonts)
{
    /// <summary>
    /// DrawHelp measures the widest entry and counts the entries, so a longer or additional line
    /// shrinks the whole help text once the space is full.
    /// </summary>
    public static readonly string[] HelpLines =
    [
        "Keys and mouse",
        "W / A / S / D — walk forward, left, back, right",
        "Shift + W/A/S/D — run (4 m/s instead of 1.4 m/s)",
        "Right-drag — turn and tilt the device",
        "Arrow keys — turn (left/right) and tilt (up/down)",
        "Left click — tap; left drag — drag or scroll",
        "Mouse wheel — scroll",
        "Typing — into the focused input field; Ctrl+C, Ctrl+X, Ctrl+V copy, cut, paste",
        "Enter / Escape / Tab — end editing",
        "Minimise the window — the app pauses; restore — it resumes",
        "F1 — this help",
        "F2 — director view (click: jump, Shift+click: heatmap)",
        "F3 — frame statistics, position and heading",
        "F4 — simulator dials (GPS error, fixes, compass)",
        "F6 — heatmap of the nearest character (director view)",
        "F7 — export on-site placements (GeoJSON, CSV)",
        "F8 — replay timeline (hold, step, drag)",
        "F9 — venue check: ghosts no path reaches, best photo spots (director view)",
        "F10 — phone pairing code (with --location phone or --attitude phone)",
        "F12 — screenshot into the data folder",
        "--content DIR — a venue pack; its edits show within a second (--no-watch: read at start only)",
        "Close the window — quit",
    ];

    private static readonly Color Panel = RaylibColors.From(Palette.ToolPanel);
    private static readonly Color Ink = RaylibColors.From(Palette.ToolInk);
    private static readonly Color NoteColor = RaylibColors.From(Palette.ToolNote);

    public bool ShowHelp { get; set; }

    /// <summary>
    /// Independent of ShowHelp: with both on, help is drawn second and covers the statistics where
    /// they overlap.
    /// </summary>
    public bool ShowStats { get; set; }

    /// <summary>
    /// Scale from width alone, 1 at 540 pixels: 1080 gives 2, a 280 pixel strip gives 0.52 and is
    /// raised to 0.6, and from 1620 up it stays 3.
    /// </summary>
    private static float Unit(int width) => Math.Clamp(width / 540f, 0.6f, 3f);

    /// <summary>The note while the app waits, at the foot of the device screen of this size; screenshots show it.</summary>
    public void DrawNote(int width, int height, string? note)
    {
        if (note is null) return;
        float unit = Unit(width);
        float size = 18 * unit;
        float w = FontSet.Measure(fonts.Regular, note, size) + 24 * unit;
        // The 24 units added to the width and 18 to the height are twice the 12 and 9 unit text
        // insets below. At unit 1 the box is 36 high and starts 70 above the bottom, leaving 34
        // free.
        var r = new Rectangle((width - w) / 2f, height - 70 * unit, w, size + 18 * unit);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, Panel);
        FontSet.Draw(fonts.Regular, note, new Vector2(r.X + 12 * unit, r.Y + 9 * unit), size, NoteColor);
    }

    /// <summary>Help and statistics in a space of this size (the strip beside the device screen, or the window), never in a screenshot.</summary>
    public void DrawPanels(int width, int height, World world, FrameStatistics stats)
    {
        float unit = Unit(width);
        if (ShowStats) DrawStats(world, stats, unit);
        if (ShowHelp) DrawHelp(width, height, unit);
    }

    private void DrawStats(World world, FrameStatistics stats, float unit)
    {
        var location = world.Platform.Location;
        var camera = world.MainCamera;
        string heading = camera is not null
            ? string.Create(CultureInfo.InvariantCulture, $"{Geo.ViewOf(camera.Object.Rotation).Bearing:0.0}° pitch {Geo.ViewOf(camera.Object.Rotation).Pitch:0.0}°")
            : "no camera";
        // The rate comes from the intervals between frames but the milliseconds from work time, so
        // 60 fps can stand beside a 2 ms median. Invariant culture keeps a decimal point, so the
        // comma separates only the coordinates.
        string[] lines =
        [
            string.Create(CultureInfo.InvariantCulture, $"{stats.FramesPerSecond:0.0} fps"),
            string.Create(CultureInfo.InvariantCulture, $"frame {stats.MedianMs:0.00} ms median, {stats.P99Ms:0.00} ms p99"),
            string.Create(CultureInfo.InvariantCulture, $"drawn {stats.DrawnObjects} objects, {stats.CulledObjects} culled, {stats.DrawCalls} draw calls"),
            string.Create(CultureInfo.InvariantCulture, $"position {location.Latitude:0.000000}, {location.Longitude:0.000000}"),
            $"heading {heading}",
            $"location {location.SourceName}{(location.IsStarted ? "" : " (not started)")}",
            $"scene {world.ActiveSceneName}",
        ];
        DrawPanel(lines, 10 * unit, 10 * unit, 15 * unit, unit);
    }

    private void DrawHelp(int width, int height, float unit)
    {
        float size = 16 * unit;
        float w = 0;
        foreach (var l in HelpLines) w = MathF.Max(w, FontSet.Measure(fonts.Regular, l, size));
        float h = HelpLines.Length * size * FontSet.LineSpacing;
        // The whole of it in the space it has, a narrow strip beside the screen too: smaller, never cut.
        float fit = MathF.Min(1f, MathF.Min((width - 8f) / (w + 28 * unit), (height - 8f) / (h + 28 * unit)));
        // A space of 8 pixels or less in either direction leaves no positive scale, so nothing is
        // drawn.
        if (fit <= 0) return;
        size *= fit;
        // The padding must shrink with the text, because fit was worked out for text and padding
        // together.
        unit *= fit;
        w *= fit;
        h *= fit;
        // DrawPanel adds 14 units of padding on each side, so the corner is moved out by that much
        // to keep the text centred.
        DrawPanel(HelpLines, (width - w) / 2f - 14 * unit, (height - h) / 2f - 14 * unit, size, unit);
    }

    private void DrawPanel(string[] lines, float x, float y, float size, float unit)
    {
        float w = 0;
        // Measured at the size passed in, so help that was scaled down gets a box matching its
        // smaller text.
        foreach (var l in lines) w = MathF.Max(w, FontSet.Measure(fonts.Regular, l, size));
        float lineHeight = size * FontSet.LineSpacing;
        var r = new Rectangle(x, y, w + 28 * unit, lines.Length * lineHeight + 28 * unit);
        Raylib.DrawRectangleRounded(r, 0.06f, 8, Panel);
        float ty = y + 14 * unit;
        foreach (var l in lines)
        {
            FontSet.Draw(fonts.Regular, l, new Vector2(x + 14 * unit, ty), size, Ink);
            ty += lineHeight;
        }
    }
}
