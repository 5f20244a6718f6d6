using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.MapServer;

namespace Lbar.Desktop.Device;

/// <summary>
/// Where the simulated venue's trees, bushes and benches stand: worked out on the ground in metres about
/// the map's own middle, from one seeded random sequence, so the same map and seed give the same park on
/// every run whatever the scene's origin. Trees fill the forest, dot the gardens and the open grounds, line
/// the lawns' edges and make a belt round the grounds; benches sit beside the main paths and the loop.
/// </summary>
internal sealed class VenuePlanting
{
    private readonly Random random;
    private readonly double refLatitude;
    private readonly double refLongitude;
    private readonly List<(string Kind, Vector2[] Outer, Vector2[][] Holes)> areas = [];
    private readonly List<(Vector2[] Line, float HalfWidth, string Kind)> paths = [];
    private readonly List<VenueProp> props = [];

    private VenuePlanting(VenueMap map, int seed)
    {
        random = new Random(seed);
        (refLatitude, refLongitude) = Middle(map);
        foreach (var a in map.Areas) areas.Add((a.Kind, Local(a.Outer), a.Rings.Skip(1).Select(Local).ToArray()));
        foreach (var p in map.Paths) paths.Add((Local(p.Points), SimulatedVenue.PathWidth(p.Kind) / 2f, p.Kind));
    }

    /// <summary>The middle of the map's bounding box: the planting's own fixed reference.</summary>
    internal static (double Latitude, double Longitude) Middle(VenueMap map)
    {
        var all = map.Areas.SelectMany(a => a.Rings).SelectMany(r => r).Concat(map.Paths.SelectMany(p => p.Points)).ToList();
        if (all.Count == 0) return (0, 0);
        return ((all.Min(p => p.Lat) + all.Max(p => p.Lat)) / 2, (all.Min(p => p.Lon) + all.Max(p => p.Lon)) / 2);
    }

    public static IReadOnlyList<VenueProp> Plant(VenueMap map, int seed)
    {
        var planting = new VenuePlanting(map, seed);
        planting.PlantAll();
        return planting.props;
    }

    private void PlantAll()
    {
        foreach (var (kind, outer, holes) in areas)
        {
            switch (kind)
            {
                case "forest":
                    Fill(outer, holes, spacing: 8f, chance: 0.85f, (p, r) => r.NextDouble() < 0.7
                        ? Tree(VenuePropKind.Conifer, p, 8f, 14f)
                        : Tree(VenuePropKind.RoundTree, p, 7f, 11f));
                    break;
                case "garden":
                    Fill(outer, holes, spacing: 6f, chance: 0.35f, (p, r) => Tree(VenuePropKind.FlowerBush, p, 0.7f, 1.3f));
                    Fill(outer, holes, spacing: 10f, chance: 0.5f, (p, r) => r.NextDouble() < 0.6
                        ? Tree(VenuePropKind.RoundTree, p, 4f, 7f)
                        : Tree(VenuePropKind.Bush, p, 1.2f, 2f));
                    break;
                case "lawn":
                    Edge(outer, every: 9f, from: -1f, to: 4f, (p, r) => Tree(VenuePropKind.RoundTree, p, 6f, 11f));
                    break;
            }
        }
        foreach (var (kind, outer, holes) in areas)
        {
            if (kind != "grounds") continue;
            // Open parkland: trees here and there where no other area is.
            Fill(outer, holes, spacing: 40f, chance: 0.35f, (p, r) => InAnyArea(p, "grounds") ? null : r.NextDouble() < 0.65
                ? Tree(VenuePropKind.RoundTree, p, 7f, 13f)
                : Tree(VenuePropKind.Conifer, p, 9f, 15f));
            // A belt of trees just outside the boundary closes the park off from the plain beyond.
            Edge(outer, every: 20f, from: -14f, to: -3f, (p, r) => r.NextDouble() < 0.5
                ? Tree(VenuePropKind.RoundTree, p, 8f, 14f)
                : Tree(VenuePropKind.Conifer, p, 10f, 16f));
        }
        PlaceBenches();
    }

    private VenueProp? Tree(VenuePropKind kind, Vector2 at, float minHeight, float maxHeight)
    {
        float height = minHeight + (float)random.NextDouble() * (maxHeight - minHeight);
        float turn = (float)random.NextDouble() * 360f;
        int shade = random.Next(1000);
        // A tree keeps off paths and out of water and buildings (its crown may overhang a little).
        float clearance = kind is VenuePropKind.Bush or VenuePropKind.FlowerBush ? 0.8f : 1.5f;
        if (Blocked(at, clearance)) return null;
        var (lat, lon) = Geo.Offset(refLatitude, refLongitude, at.X, at.Y);
        return new VenueProp(kind, lat, lon, height, turn, shade);
    }

    /// <summary>A jittered grid over the ring: each cell gets one try, kept by chance and where the ring holds it.</summary>
    private void Fill(Vector2[] outer, Vector2[][] holes, float spacing, float chance, Func<Vector2, Random, VenueProp?> make)
    {
        var min = outer.Aggregate(Vector2.Min);
        var max = outer.Aggregate(Vector2.Max);
        for (float y = min.Y; y < max.Y; y += spacing)
        {
            for (float x = min.X; x < max.X; x += spacing)
            {
                var p = new Vector2(x + (float)random.NextDouble() * spacing, y + (float)random.NextDouble() * spacing);
                if (random.NextDouble() >= chance) continue;
                if (!PolygonTriangulator.Contains(outer, p) || holes.Any(h => PolygonTriangulator.Contains(h, p))) continue;
                if (make(p, random) is { } prop) props.Add(prop);
            }
        }
    }

    /// <summary>Spots along a ring every so many metres (jittered), set off to its inside (positive) or outside.</summary>
    private void Edge(Vector2[] ring, float every, float from, float to, Func<Vector2, Random, VenueProp?> make)
    {
        double area = PolygonTriangulator.SignedArea(ring);
        float inward = area > 0 ? 1f : -1f;
        for (int i = 0; i + 1 < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[i + 1];
            float length = Vector2.Distance(a, b);
            if (length < 0.01f) continue;
            var along = (b - a) / length;
            // Left of the direction of travel is inside a counter-clockwise ring.
            var left = new Vector2(-along.Y, along.X) * inward;
            for (float s = (float)random.NextDouble() * every; s < length; s += every * (0.6f + 0.8f * (float)random.NextDouble()))
            {
                float off = from + (float)random.NextDouble() * (to - from);
                if (make(a + along * s + left * off, random) is { } prop) props.Add(prop);
            }
        }
    }

    private void PlaceBenches()
    {
        const float Every = 50f;
        int side = 1;
        foreach (var (line, halfWidth, kind) in paths)
        {
            if (kind is not ("main" or "loop")) continue;
            float next = 12f + (float)random.NextDouble() * 10f;
            float walked = 0;
            for (int i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                float length = Vector2.Distance(a, b);
                if (length < 0.01f) continue;
                var along = (b - a) / length;
                var left = new Vector2(-along.Y, along.X);
                while (next < walked + length)
                {
                    var onPath = a + along * (next - walked);
                    var at = onPath + left * side * (halfWidth + 1.1f);
                    // The seat faces the path: from the bench towards the line.
                    var facing = onPath - at;
                    float bearing = MathF.Atan2(facing.X, facing.Y) * 180f / MathF.PI;
                    if (!Blocked(at, 0.5f))
                    {
                        var (lat, lon) = Geo.Offset(refLatitude, refLongitude, at.X, at.Y);
                        props.Add(new VenueProp(VenuePropKind.Bench, lat, lon, 0.85f, bearing, random.Next(1000)));
                    }
                    side = -side;
                    next += Every * (0.8f + 0.4f * (float)random.NextDouble());
                }
                walked += length;
            }
        }
    }

    private bool Blocked(Vector2 p, float clearance)
    {
        foreach (var (kind, outer, _) in areas)
        {
            if (kind is "water" or "building" or "parking" && PolygonTriangulator.Contains(outer, p)) return true;
        }
        foreach (var (line, halfWidth, _) in paths)
        {
            for (int i = 0; i + 1 < line.Length; i++)
            {
                if (DistanceToSegment(p, line[i], line[i + 1]) < halfWidth + clearance) return true;
            }
        }
        return false;
    }

    private bool InAnyArea(Vector2 p, string except)
    {
        foreach (var (kind, outer, _) in areas)
        {
            if (kind != except && PolygonTriangulator.Contains(outer, p)) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l2 = d.LengthSquared();
        float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, d) / l2, 0, 1);
        return Vector2.Distance(p, a + d * t);
    }

    private Vector2[] Local(IReadOnlyList<GeoPoint> ring) =>
        ring.Select(p =>
        {
            var (east, north) = Geo.Between(refLatitude, refLongitude, p.Lat, p.Lon);
            return new Vector2((float)east, (float)north);
        }).ToArray();
}
