using System.Numerics;
using Lbar.Content;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;
using Lbar.MapServer;

namespace Lbar.Desktop.Device;

/// <summary>
/// The world the simulated camera sees, made from the venue's map: the ground's areas, the paths with
/// their edges, the buildings standing on their footprints, and the planted trees, bushes and benches.
/// Each is one large mesh in scene coordinates (all trees merged into one, all benches into another),
/// placed as the app places the venue and made again whenever that placement moves (a new scene origin).
/// Ground and paths are painted in their triangles' order, back to front; the rest stands up and needs depth.
/// </summary>
public sealed class SimulatedVenue
{
    public const int DefaultSeed = 1871;

    /// <summary>How far the fields beyond the park reach, metres: past where the haze has swallowed them.</summary>
    private const float FieldRadius = 4000f;

    private static readonly string[] PathOrder = ["track", "loop", "main"];

    private readonly Func<double, double, Vector2?> toScene;
    private readonly (double Latitude, double Longitude) middle;
    private (Vector2, Vector2)? builtFor;

    public SimulatedVenue(VenueMap map, Func<double, double, Vector2?> toScene, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(toScene);
        Map = map;
        this.toScene = toScene;
        middle = VenuePlanting.Middle(map);
        Props = map.IsEmpty ? [] : VenuePlanting.Plant(map, seed);
    }

    public VenueMap Map { get; }

    /// <summary>The planted trees, bushes and benches, by latitude and longitude.</summary>
    public IReadOnlyList<VenueProp> Props { get; }

    public Mesh Ground { get; } = new() { Name = "Venue ground" };

    public Mesh Paths { get; } = new() { Name = "Venue paths" };

    public Mesh Buildings { get; } = new() { Name = "Venue buildings" };

    public Mesh Trees { get; } = new() { Name = "Venue trees" };

    public Mesh Benches { get; } = new() { Name = "Venue benches" };

    /// <summary>Whether the meshes stand where the venue is in the scene now.</summary>
    public bool IsReady { get; private set; }

    /// <summary>How many times the meshes were made (once per placement of the venue in the scene).</summary>
    public int Builds { get; private set; }

    /// <summary>Scene units per metre on the ground where the venue lies (the scene's Mercator units are smaller than metres away from the equator).</summary>
    public float UnitsPerMetre { get; private set; } = 1f;

    /// <summary>Path width in metres for a kind of path.</summary>
    public static float PathWidth(string kind) => kind switch
    {
        "main" => 3.2f,
        "loop" => 2.6f,
        "track" => 1.5f,
        _ => 2f,
    };

    /// <summary>
    /// Makes the meshes again when the venue's place in the scene has moved since they were made; whether
    /// there is a venue to draw now (none without map data or before the session has an origin).
    /// </summary>
    public bool Refresh()
    {
        if (Map.IsEmpty) return false;
        var a = toScene(middle.Latitude, middle.Longitude);
        var far = Geo.Offset(middle.Latitude, middle.Longitude, 100, 100);
        var b = toScene(far.Latitude, far.Longitude);
        if (a is not { } here || b is not { } there)
        {
            IsReady = false;
            return false;
        }
        if (builtFor == (here, there)) return IsReady;
        var east = Geo.Offset(middle.Latitude, middle.Longitude, 100, 0);
        UnitsPerMetre = toScene(east.Latitude, east.Longitude) is { } e ? Vector2.Distance(e, here) / 100f : 1f;
        if (!(UnitsPerMetre > 0.01f && UnitsPerMetre < 100f)) UnitsPerMetre = 1f;
        BuildGround(here);
        BuildPaths();
        BuildBuildings();
        BuildProps();
        builtFor = (here, there);
        IsReady = true;
        Builds++;
        return true;
    }

    private Vector2 Scene(GeoPoint p) => toScene(p.Lat, p.Lon) ?? Vector2.Zero;

    private Vector2[] Scene(IReadOnlyList<GeoPoint> ring) => ring.Select(Scene).ToArray();

    private static Vector3 Up(Vector2 p, float y = SimulatedCamera.GroundY) => new(p.X, y, p.Y);

    private void BuildGround(Vector2 centre)
    {
        var g = new FlatMeshBuilder();
        // The farmland beyond the park, out to where the haze swallows it.
        g.Paint = VenuePalette.Fields;
        const int Segments = 48;
        float radius = FieldRadius * UnitsPerMetre;
        for (int s = 0; s < Segments; s++)
        {
            float a0 = MathF.Tau * s / Segments, a1 = MathF.Tau * (s + 1) / Segments;
            var c = Up(centre);
            g.Triangle(c, Up(centre + new Vector2(MathF.Sin(a0), MathF.Cos(a0)) * radius), Up(centre + new Vector2(MathF.Sin(a1), MathF.Cos(a1)) * radius), c - Vector3.UnitY);
        }
        // Buildings stand on their footprints instead.
        foreach (var area in Map.Areas.OrderBy(a => VenuePalette.LayingOrder(a.Kind)).Where(a => a.Kind != "building"))
        {
            g.Paint = VenuePalette.Area(area.Kind);
            Fill(g, area, SimulatedCamera.GroundY);
        }
        g.FillMesh(Ground);
    }

    /// <summary>The area's polygon as flat triangles at a height, facing up (what they cover is below them).</summary>
    private void Fill(FlatMeshBuilder b, MapArea area, float y)
    {
        var holes = area.Rings.Skip(1).Select(r => (IReadOnlyList<Vector2>)Scene(r)).ToList();
        var (points, triangles) = PolygonTriangulator.Triangulate(Scene(area.Outer), holes);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var p = Up(points[triangles[i]], y);
            b.Triangle(p, Up(points[triangles[i + 1]], y), Up(points[triangles[i + 2]], y), p - Vector3.UnitY);
        }
    }

    private void BuildPaths()
    {
        var b = new FlatMeshBuilder();
        var ordered = Map.Paths.OrderBy(p => Array.IndexOf(PathOrder, p.Kind)).ToList();
        // Edges first, wider, then the surfaces over them: the edge shows as a border on each side.
        foreach (var path in ordered)
        {
            b.Paint = VenuePalette.PathEdge(path.Kind);
            Strip(b, Scene(path.Points), (PathWidth(path.Kind) / 2f + 0.35f) * UnitsPerMetre);
        }
        foreach (var path in ordered)
        {
            b.Paint = VenuePalette.PathSurface(path.Kind);
            Strip(b, Scene(path.Points), PathWidth(path.Kind) / 2f * UnitsPerMetre);
        }
        b.FillMesh(Paths);
    }

    /// <summary>A flat band along a line, with round joints so bends and ends show no gaps.</summary>
    private static void Strip(FlatMeshBuilder b, Vector2[] line, float halfWidth)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var d = line[i + 1] - line[i];
            if (d.LengthSquared() < 1e-8f) continue;
            var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * halfWidth;
            var p0 = Up(line[i] + side);
            b.Quad(p0, Up(line[i] - side), Up(line[i + 1] - side), Up(line[i + 1] + side), p0 - Vector3.UnitY);
        }
        const int Round = 10;
        foreach (var p in line)
        {
            var c = Up(p);
            for (int s = 0; s < Round; s++)
            {
                float a0 = MathF.Tau * s / Round, a1 = MathF.Tau * (s + 1) / Round;
                b.Triangle(c, Up(p + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * halfWidth), Up(p + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * halfWidth), c - Vector3.UnitY);
            }
        }
    }

    private void BuildBuildings()
    {
        var b = new FlatMeshBuilder();
        float u = UnitsPerMetre;
        foreach (var area in Map.Areas)
        {
            if (area.Kind != "building") continue;
            var ring = Scene(area.Outer).ToList();
            if (ring.Count > 1 && ring[0] == ring[^1]) ring.RemoveAt(ring.Count - 1);
            if (ring.Count < 3) continue;
            double footprint = Math.Abs(PolygonTriangulator.SignedArea(ring)) / (u * u);
            if (PolygonTriangulator.SignedArea(ring) < 0) ring.Reverse();
            int storeys = footprint > 300 ? 2 : 1;
            float roof = (0.5f + 3.3f * storeys) * u;
            float parapet = roof + 0.45f * u;
            int shade = StableHash(area.Name);
            var wall = VenuePalette.Wall(shade);
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var c = ring[(i + 1) % ring.Count];
                var along = c - a;
                float length = along.Length();
                if (length < 1e-4f) continue;
                var outward = new Vector2(along.Y, -along.X) / length;
                var inside = Up((a + c) / 2f - outward * 0.5f * u, roof / 2f);
                b.Paint = wall;
                b.Quad(Up(a), Up(c), Up(c, parapet), Up(a, parapet), inside);
                // A plinth and a band of windows on each storey, standing just proud of the wall.
                var lift = outward * 0.04f * u;
                b.Paint = VenuePalette.Plinth;
                b.Quad(Up(a + lift), Up(c + lift), Up(c + lift, 0.5f * u), Up(a + lift, 0.5f * u), inside);
                float metres = length / u;
                if (metres < 2.5f) continue;
                b.Paint = VenuePalette.Glass;
                int panes = Math.Max(1, (int)(metres / 3f));
                for (int storey = 0; storey < storeys; storey++)
                {
                    float y0 = (0.5f + 3.3f * storey + 1.0f) * u, y1 = y0 + 1.4f * u;
                    for (int k = 0; k < panes; k++)
                    {
                        float t0 = (k + 0.2f) / panes, t1 = (k + 0.8f) / panes;
                        var w0 = a + along * t0 + lift;
                        var w1 = a + along * t1 + lift;
                        b.Quad(Up(w0, y0), Up(w1, y0), Up(w1, y1), Up(w0, y1), inside);
                    }
                }
            }
            b.Paint = VenuePalette.Roof;
            Fill(b, area with { Rings = [area.Outer] }, roof);
        }
        b.FillMesh(Buildings);
    }

    private void BuildProps()
    {
        var trees = new FlatMeshBuilder();
        var benches = new FlatMeshBuilder();
        float u = UnitsPerMetre;
        foreach (var prop in Props)
        {
            var at = Up(Scene(new GeoPoint(prop.Latitude, prop.Longitude)));
            float h = prop.Height * u;
            var rng = new Random(prop.Shade * 7919 + 13);
            switch (prop.Kind)
            {
                case VenuePropKind.RoundTree:
                    trees.Paint = VenuePalette.Bark;
                    trees.Tube(at, at + new Vector3(0, 0.62f * h, 0), 0.04f * h, 0, 4, capped: false);
                    trees.Paint = VenuePalette.Leaves(prop.Shade);
                    trees.Ellipsoid(at + new Vector3(0, 0.64f * h, 0), new Vector3(0.3f, 0.36f, 0.3f) * h, 3, 6, (_, _) => 0.85f + 0.3f * (float)rng.NextDouble());
                    break;
                case VenuePropKind.Conifer:
                    trees.Paint = VenuePalette.Bark;
                    trees.Tube(at, at + new Vector3(0, 0.3f * h, 0), 0.035f * h, 0, 4, capped: false);
                    trees.Paint = VenuePalette.Needles(prop.Shade);
                    trees.Tube(at + new Vector3(0, 0.18f * h, 0), at + new Vector3(0, 0.7f * h, 0), 0.24f * h, 0, 6, capped: false);
                    trees.Tube(at + new Vector3(0, 0.5f * h, 0), at + new Vector3(0, h, 0), 0.17f * h, 0, 6, capped: false);
                    break;
                case VenuePropKind.Bush:
                case VenuePropKind.FlowerBush:
                    trees.Paint = prop.Kind == VenuePropKind.Bush ? VenuePalette.Leaves(prop.Shade) : VenuePalette.Flowers(prop.Shade);
                    trees.Ellipsoid(at + new Vector3(0, 0.42f * h, 0), new Vector3(0.6f, 0.5f, 0.6f) * h, 2, 5, (_, _) => 0.8f + 0.35f * (float)rng.NextDouble());
                    break;
                case VenuePropKind.Bench:
                    Bench(benches, at, prop.Turn, u);
                    break;
            }
        }
        trees.FillMesh(Trees);
        benches.FillMesh(Benches);
    }

    /// <summary>A park bench turned so its seat faces the bearing: a timber seat and back on two iron ends.</summary>
    private static void Bench(FlatMeshBuilder b, Vector3 at, float bearing, float u)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f);
        void Part(Vector3 centre, Vector3 size) => b.Box(at + Vector3.Transform(centre, turn) * u, size * u, turn);
        b.Paint = VenuePalette.Timber;
        Part(new Vector3(0, 0.45f, 0.02f), new Vector3(1.7f, 0.07f, 0.46f));
        Part(new Vector3(0, 0.78f, -0.22f), new Vector3(1.7f, 0.36f, 0.06f));
        b.Paint = VenuePalette.Iron;
        Part(new Vector3(-0.72f, 0.31f, -0.02f), new Vector3(0.06f, 0.62f, 0.3f));
        Part(new Vector3(0.72f, 0.31f, -0.02f), new Vector3(0.06f, 0.62f, 0.3f));
    }

    /// <summary>A hash of a name that stays the same from run to run (string.GetHashCode does not).</summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in text) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }
}
