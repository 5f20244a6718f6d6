/*
 * Turns a finished venue check into a PNG that can be read without the log. Write is the way to a
 * file: it has Paint build the texture, encodes it and swaps the result into place. Paint first
 * measures everything to be shown, derives one scale and one scene-to-pixel mapping from that, and
 * then draws through the mapping. The canvas has no layers, so the order of the drawing loops
 * decides what covers what: ground, overlaps, rings, spots, ghosts, points of interest, then
 * words. Nothing is kept between calls; the static members are only constants and colours.
 */
using System.Globalization;
using System.Numerics;
using Lbar.Engine.Files;
using Lbar.Desktop.Device;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The venue check as a picture, north up: the map's areas and paths, every ghost with its reveal rings
/// (green where a path reaches the inner one, red where none does, with the way to the nearest path),
/// the best photo spot of each with its rating, overlapping rings joined in orange, the walk's order, and
/// the points of interest (red where no route reaches them).
/// </summary>
public static class VenuePicture
{
    public const string FileName = "venue-check.png";

    private const int MapWidth = 1600;
    /// <summary>
    /// Counts both margins but not the header and footer, so the whole picture is at most about
    /// 1400 + 64 + 56 = 1520 pixels high. The width is fixed; the height follows the content.
    /// </summary>
    private const int MaxMapHeight = 1400;
    private const int Margin = 40;
    private const int Header = 64;
    private const int Footer = 56;

    private static readonly Color Background = Color.FromBytes(30, 36, 34);
    private static readonly Color Good = Color.FromBytes(90, 220, 120);
    private static readonly Color Bad = Color.FromBytes(240, 60, 50);
    private static readonly Color GhostColour = Color.FromBytes(190, 130, 255);
    private static readonly Color SpotColour = Color.FromBytes(255, 214, 40);
    private static readonly Color OverlapColour = Color.FromBytes(255, 150, 40);
    private static readonly Color PoiColour = Color.FromBytes(80, 150, 255);
    private static readonly Color Ink = Color.FromBytes(240, 242, 245);
    private static readonly Color Dim = Color.FromBytes(170, 178, 186);
    private static readonly Color Shadow = Color.FromBytes(10, 12, 12, 200);

    /// <summary>Paints the picture of a check.</summary>
    public static Texture Paint(VenueCheckResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Everything that must fit in the frame. A placed ghost counts with its whole outer ring,
        // so no ring is cut off at the border. The start is always appended, which keeps the list
        // from being empty; Aggregate would throw on an empty one.
        var points = r.Areas.SelectMany(a => a.Rings[0]).Concat(r.PathSegments.SelectMany(s => new[] { s.A, s.B }))
            .Concat(r.Ghosts.Where(g => g.Place is not null).SelectMany(g => new[] { g.Scene - new Vector2(r.InRangeOff), g.Scene + new Vector2(r.InRangeOff) }))
            .Concat(r.Pois.Select(p => p.Place.Scene)).Append(r.Start.Scene).ToList();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        // At least 50 scene units each way, so a venue of a single point neither divides by zero
        // nor is magnified without bound.
        var span = Vector2.Max(max - min, new Vector2(50));
        // Pixels per scene unit, the smaller of the two fits so that both directions keep the same
        // scale. A span of 760 by 330 gives min(1520 / 760, 1320 / 330) = 2, and a height of 64 +
        // 56 + 80 + 660 = 860.
        float k = MathF.Min((MapWidth - 2 * Margin) / span.X, (MaxMapHeight - 2 * Margin) / span.Y);
        int height = Header + Footer + 2 * Margin + (int)MathF.Ceiling(span.Y * k);
        // Scene Y grows northwards and pixel Y downwards, hence max.Y - scene.Y: the northernmost
        // point lands at 64 + 40 = 104.
        Vector2 P(Vector2 scene) => new(Margin + (scene.X - min.X) * k, Header + Margin + (max.Y - scene.Y) * k);

        var canvas = new PictureCanvas(MapWidth, height, Background);
        using var text = new PictureText(16);
        using var title = new PictureText(22);

        foreach (var area in r.Areas.OrderBy(a => VenuePalette.LayingOrder(a.Kind)))
        {
            canvas.FillPolygon(area.Rings.Select(ring => ring.Select(P).ToArray()).ToList(), VenuePalette.Area(area.Kind));
        }
        // All edges go down before any surface, so where paths cross no edge line runs over
        // another path's surface. The widths 7 and 4 leave a border of 1.5 pixels on each side.
        foreach (var line in r.PathLines) Polyline(canvas, line.Points.Select(P), 7, VenuePalette.PathEdge(line.Kind));
        foreach (var line in r.PathLines) Polyline(canvas, line.Points.Select(P), 4, VenuePalette.PathSurface(line.Kind));

        foreach (var v in r.Overlaps)
        {
            var a = r.Ghosts.First(g => g.Id == v.Earlier);
            var b = r.Ghosts.First(g => g.Id == v.Later);
            canvas.Line(P(a.Scene), P(b.Scene), 4, OverlapColour);
        }
        foreach (var g in r.Ghosts.Where(g => g.Place is not null))
        {
            var c = P(g.Scene);
            var ring = g.CanBeMet ? Good : Bad;
            // Ring radii are multiplied by k and so are true to scale; line widths and dots are
            // fixed in pixels and stay visible at any scale.
            canvas.Disc(c, r.InRangeOn * k, ring.WithAlpha(0.18f));
            canvas.Ring(c, r.InRangeOn * k, 3, ring);
            canvas.Ring(c, r.InRangeOff * k, 1.5f, ring.WithAlpha(0.7f), dashed: true);
            if (!g.CanBeMet && g.NearestPathPoint is { } np) canvas.Line(c, P(np.Scene), 2, Bad);
        }
        foreach (var g in r.Ghosts.Where(g => g.BestSpot is not null))
        {
            var s = P(g.BestSpot!.Value.Scene);
            canvas.Line(P(g.Scene), s, 1.5f, SpotColour.WithAlpha(0.8f));
            canvas.Disc(s, 7, Shadow);
            canvas.Disc(s, 5.5f, SpotColour);
        }
        // A loop of its own after all rings and spots, so a neighbour's ring or spot line cannot
        // cover a ghost's dot.
        foreach (var g in r.Ghosts.Where(g => g.Place is not null))
        {
            var c = P(g.Scene);
            canvas.Disc(c, 8, Shadow);
            canvas.Disc(c, 6.5f, g.CanBeMet ? GhostColour : Bad);
        }
        foreach (var p in r.Pois)
        {
            var c = P(p.Place.Scene);
            canvas.Rectangle(c - new Vector2(7), c + new Vector2(7), Shadow);
            canvas.Rectangle(c - new Vector2(5.5f), c + new Vector2(5.5f), p.Reachable ? PoiColour : Bad);
        }
        var start = P(r.Start.Scene);
        canvas.Ring(start, 9, 3, PoiColour);

        // Labels last, so nothing paints over them.
        var inv = CultureInfo.InvariantCulture;
        foreach (var p in r.Pois)
        {
            var c = P(p.Place.Scene);
            text.Draw(canvas, p.Reachable ? p.Heading : p.Heading + " (no route)", c.X + 10, c.Y - 6, p.Reachable ? Dim : Bad, Shadow);
        }
        foreach (var g in r.Ghosts.Where(g => g.BestSpot is not null))
        {
            var s = P(g.BestSpot!.Value.Scene);
            text.Draw(canvas, g.BestRating.ToString(inv), s.X + 8, s.Y - 8, SpotColour, Shadow);
        }
        foreach (var g in r.Ghosts.Where(g => g.Place is not null))
        {
            var c = P(g.Scene);
            // Id "g4" with MetAs 2 that can be met reads "g4 · 2."; without a MetAs and out of
            // reach it reads "g4 · no path".
            string label = g.Id + (g.MetAs is { } m ? $" · {m}." : "") + (g.CanBeMet ? "" : " · no path");
            text.Draw(canvas, label, c.X + 10, c.Y - 22, g.CanBeMet ? Ink : Bad, Shadow);
        }
        text.Draw(canvas, "start", start.X + 12, start.Y + 2, PoiColour, Shadow);

        var unmet = r.Unmet.Count();
        // An unreadable list is named before the unmet ghosts, since it fails the check whatever
        // their count.
        string verdict = r.Passed ? $"PASSED: all {r.Ghosts.Count} ghosts can be met from the paths"
            : !r.ListReadable ? "FAILED: the game cannot read the marker list"
            : $"FAILED: {unmet} of {r.Ghosts.Count} ghosts cannot be met from a path ({string.Join(", ", r.Unmet.Select(g => g.Id))})";
        title.Draw(canvas, verdict, Margin, 12, r.Passed ? Good : Bad);
        text.Draw(canvas, string.Create(inv, $"{r.Venue} · rings {r.InRangeOn:0} / {r.InRangeOff:0} scene m = {r.InRangeOn * r.ScaleFactor:0.0} / {r.InRangeOff * r.ScaleFactor:0.0} m on the ground · photos with the phone level"), Margin, 40, Dim);

        // Legend and a 100 m scale bar (ground metres).
        float y = height - Footer + 18;
        float x = Margin;
        // The number picks the symbol: 0 ring, 1 dot, 2 line, 3 square, matching the shapes drawn
        // above. Each entry moves x on by its measured text, so longer words push the later ones
        // right.
        foreach (var (colour, words, kind) in new[]
        {
            (Good, "reveal ring reaches a path", 0), (Bad, "no path in the ring", 0), (SpotColour, "best photo spot (rating)", 1),
            (OverlapColour, "rings overlap", 2), (PoiColour, "point of interest", 3), (Bad, "no route", 3),
        })
        {
            var c = new Vector2(x + 8, y + 9);
            switch (kind)
            {
                case 0: canvas.Ring(c, 7, 3, colour); break;
                case 1: canvas.Disc(c, 5.5f, colour); break;
                case 2: canvas.Line(c - new Vector2(8, 0), c + new Vector2(8, 0), 4, colour); break;
                default: canvas.Rectangle(c - new Vector2(5.5f), c + new Vector2(5.5f), colour); break;
            }
            text.Draw(canvas, words, x + 22, y, Dim);
            x += 22 + text.Measure(words) + 28;
        }
        // Ground metres divided by ScaleFactor are scene units, and times k pixels. With a factor
        // of 0.5 and k = 2 the bar is 200 units or 400 pixels long, starting at 1600 - 40 - 400 =
        // 1160.
        float bar = (float)(100 / r.ScaleFactor) * k;
        float bx = MapWidth - Margin - bar;
        canvas.Line(new Vector2(bx, y + 12), new Vector2(bx + bar, y + 12), 3, Ink);
        text.Draw(canvas, "100 m", bx, y - 8, Ink);
        return canvas.ToTexture();
    }

    /// <summary>
    /// Joins each point to the one before it; a single point or none draws nothing.
    /// </summary>
    private static void Polyline(PictureCanvas canvas, IEnumerable<Vector2> points, float width, Color colour)
    {
        Vector2? previous = null;
        foreach (var p in points)
        {
            if (previous is { } a) canvas.Line(a, p, width, colour);
            previous = p;
        }
    }

    /// <summary>Writes the picture as a PNG, replacing the file only once it is whole.</summary>
    public static void Write(VenueCheckResult r, string path)
    {
        var png = new ManagedPngCodec { Level = System.IO.Compression.CompressionLevel.SmallestSize }.Encode(Paint(r));
        // Beside the target, so the move stays on one volume and is a rename, not a copy. If
        // writing fails, the earlier picture is untouched.
        var temporary = path + ".writing";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, path, overwrite: true);
    }
}
