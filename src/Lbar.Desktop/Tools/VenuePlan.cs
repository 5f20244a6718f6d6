using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Device;
using Lbar.Desktop.Rendering;
using Lbar.MapServer;
using Raylib_cs;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The venue's map drawn flat for the director's view: its areas in the venue's colours, in the order
/// they are laid on the ground, and the paths over them, edge and surface, as wide as they are on the
/// ground (never thinner than a line one can see). Places go to the scene as the app converts content,
/// so the plan sits under the content's own marks; the areas are cut into triangles once per placement.
/// </summary>
internal sealed class VenuePlan
{
    private const float MinPathPixels = 2f;

    private readonly List<(Vector2[] Triangles, Color Colour)> areas = [];
    private readonly List<(Vector2[] Line, float Metres, Color Edge, Color Surface)> paths = [];
    private VenueMap? builtFrom;
    private (Vector2, Vector2)? builtFor;

    /// <summary>How many times the plan was cut anew (once per map and placement).</summary>
    public int Builds { get; private set; }

    public void Draw(VenueMap map, LBARGlobalSettings settings, MapView view, double metresPerUnit)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(view);
        if (map.IsEmpty) return;
        Build(map, settings);
        foreach (var (triangles, colour) in areas)
        {
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                var a = view.ToScreen(triangles[i]);
                var b = view.ToScreen(triangles[i + 1]);
                var c = view.ToScreen(triangles[i + 2]);
                // raylib fills only triangles that turn counter-clockwise on the screen.
                if (Cross(b - a, c - a) > 0) (b, c) = (c, b);
                Raylib.DrawTriangle(a, b, c, colour);
            }
        }
        float pixelsPerMetre = (float)(view.PixelsPerUnit / Math.Max(metresPerUnit, 1e-6));
        foreach (var (line, metres, edge, _) in paths) Polyline(view, line, Math.Max(MinPathPixels + 2f, metres * pixelsPerMetre + 2f), edge);
        foreach (var (line, metres, _, surface) in paths) Polyline(view, line, Math.Max(MinPathPixels, metres * pixelsPerMetre), surface);
    }

    private void Build(VenueMap map, LBARGlobalSettings settings)
    {
        // The scene's placement of the venue shows in where two fixed places land; a new origin moves both.
        var reference = map.Paths.Count > 0 ? map.Paths[0].Points[0] : map.Areas[0].Outer[0];
        var key = (Scene(settings, reference), Scene(settings, new GeoPoint(reference.Lat + 0.01, reference.Lon + 0.01)));
        if (ReferenceEquals(builtFrom, map) && builtFor == key) return;
        builtFrom = map;
        builtFor = key;
        Builds++;
        areas.Clear();
        paths.Clear();
        foreach (var area in map.Areas.OrderBy(a => VenuePalette.LayingOrder(a.Kind)))
        {
            var outer = area.Outer.Select(p => Scene(settings, p)).ToArray();
            if (!outer.All(Finite)) continue;
            var holes = area.Rings.Skip(1).Select(r => r.Select(p => Scene(settings, p)).ToArray()).Where(r => r.All(Finite)).Select(r => (IReadOnlyList<Vector2>)r).ToList();
            var (points, triangles) = PolygonTriangulator.Triangulate(outer, holes);
            if (triangles.Length == 0) continue;
            areas.Add((triangles.Select(i => points[i]).ToArray(), RaylibColors.From(VenuePalette.Area(area.Kind))));
        }
        foreach (var path in map.Paths.OrderBy(p => SimulatedVenue.PathWidth(p.Kind)))
        {
            var line = path.Points.Select(p => Scene(settings, p)).ToArray();
            if (!line.All(Finite)) continue;
            paths.Add((line, SimulatedVenue.PathWidth(path.Kind), RaylibColors.From(VenuePalette.PathEdge(path.Kind)), RaylibColors.From(VenuePalette.PathSurface(path.Kind))));
        }
    }

    private static void Polyline(MapView view, Vector2[] line, float width, Color colour)
    {
        var previous = view.ToScreen(line[0]);
        // Round joints, so a bend has no notch.
        Raylib.DrawCircleV(previous, width / 2f, colour);
        for (int i = 1; i < line.Length; i++)
        {
            var next = view.ToScreen(line[i]);
            Raylib.DrawLineEx(previous, next, width, colour);
            Raylib.DrawCircleV(next, width / 2f, colour);
            previous = next;
        }
    }

    private static Vector2 Scene(LBARGlobalSettings settings, GeoPoint p) =>
        new(settings.GetWorldCoordinateX(p.Lat, p.Lon), settings.GetWorldCoordinateZ(p.Lat, p.Lon));

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
