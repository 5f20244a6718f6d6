/*
 * Checks how SimulatedVenue turns map data into planted props and drawable meshes. Each test gives
 * it a VenueMap and a function from latitude and longitude to metres east and north of the scene
 * origin, which From builds for a fixed origin. Props can be read straight after construction, but
 * the meshes are filled by Refresh, which returns false while the origin is unknown or the map is
 * empty. Tests of geometry therefore call Refresh before they read bounds, normals or vertices.
 */
using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Maths;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.Device;

public sealed class SimulatedVenueTests
{
    private const double Lat = -38.16566;
    private const double Lon = 145.13239;

    private static VenueMap BuiltIn() => VenueMap.Load(MapServerHost.DefaultDataFolder);

    /// <summary>Metres east and north of a point, as a scene whose origin stands there.</summary>
    private static Func<double, double, Vector2?> From(double lat, double lon) => (la, lo) =>
    {
        var (e, n) = Geo.Between(lat, lon, la, lo);
        // Degrees stay in doubles up to here. Near 145 neighbouring floats lie about 0.000015°
        // apart, over a metre on the ground, whereas an offset in metres fits a float well.
        return new Vector2((float)e, (float)n);
    };

    [Fact]
    public void The_same_seed_plants_the_same_park_wherever_the_scene_origin_is_and_another_seed_another()
    {
        var map = BuiltIn();
        var first = new SimulatedVenue(map, From(Lat, Lon), seed: 7);
        // This origin is over a kilometre from the first, so equal props show that their placement
        // depends on the map and seed alone.
        var again = new SimulatedVenue(map, From(Lat + 0.01, Lon - 0.02), seed: 7);
        var other = new SimulatedVenue(map, From(Lat, Lon), seed: 8);
        Assert.True(first.Props.Count > 100, $"{first.Props.Count} props");
        Assert.Equal(first.Props, again.Props);
        Assert.NotEqual(first.Props, other.Props);
        Assert.Contains(first.Props, p => p.Kind == VenuePropKind.Bench);
        Assert.Contains(first.Props, p => p.Kind == VenuePropKind.Conifer);
        Assert.Contains(first.Props, p => p.Kind == VenuePropKind.FlowerBush);
        first.Refresh();
        again.Refresh();
        // Only the vertex counts can be compared, since the positions are measured from different
        // origins.
        Assert.Equal(first.Trees.Vertices.Length, again.Trees.Vertices.Length);
    }

    [Fact]
    public void Nothing_is_planted_in_the_water_in_a_building_or_on_a_path()
    {
        var map = BuiltIn();
        var venue = new SimulatedVenue(map, From(Lat, Lon));
        var toLocal = From(Lat, Lon);
        Vector2 Local(GeoPoint p) => toLocal(p.Lat, p.Lon)!.Value;
        // Rings are projected to the same metres as the props, once before the loop, because the
        // containment test works on flat coordinates.
        var blockers = map.Areas.Where(a => a.Kind is "water" or "building").Select(a => a.Outer.Select(Local).ToArray()).ToList();
        foreach (var prop in venue.Props)
        {
            var at = Local(new GeoPoint(prop.Latitude, prop.Longitude));
            Assert.DoesNotContain(blockers, b => PolygonTriangulator.Contains(b, at));
            foreach (var path in map.Paths)
            {
                var line = path.Points.Select(Local).ToArray();
                for (int i = 0; i + 1 < line.Length; i++)
                {
                    var d = line[i + 1] - line[i];
                    // Finds the nearest point of the segment, with t held to its ends. For a
                    // segment from (0,0) to (10,0) and a prop at (12,3), 120/100 is clamped to 1,
                    // so the distance is taken from (10,0), about 3.6 m. Successive points must
                    // differ, as the squared length is the divisor.
                    float t = Math.Clamp(Vector2.Dot(at - line[i], d) / d.LengthSquared(), 0, 1);
                    Assert.True(Vector2.Distance(at, line[i] + d * t) > SimulatedVenue.PathWidth(path.Kind) / 2f, $"{prop} stands on {path.Name}");
                }
            }
        }
    }

    [Fact]
    public void The_meshes_are_made_once_per_placement_and_again_where_a_new_origin_puts_the_venue()
    {
        var origin = (Lat, Lon);
        bool placed = false;
        // The lambda captures both variables, so changing them later moves the origin under the
        // same venue; null means that no origin is known yet.
        var venue = new SimulatedVenue(BuiltIn(), (la, lo) => placed ? From(origin.Lat, origin.Lon)(la, lo) : null);
        Assert.False(venue.Refresh());
        Assert.Equal(0, venue.Builds);
        placed = true;
        Assert.True(venue.Refresh());
        // True means ready to draw, not rebuilt: this second call succeeds while Builds stays at
        // 1.
        Assert.True(venue.Refresh());
        Assert.Equal(1, venue.Builds);
        var before = venue.Buildings.Bounds();
        int version = venue.Buildings.Version;

        // 100 m further north the venue lies 100 m further south in the scene: the same mesh objects, made again.
        origin = (Geo.Offset(Lat, Lon, 0, 100).Latitude, Lon);
        Assert.True(venue.Refresh());
        Assert.Equal(2, venue.Builds);
        Assert.NotEqual(version, venue.Buildings.Version);
        // Z grows northwards, so a shift to the south lowers it; X keeps its value because only
        // the origin's latitude changed.
        Assert.Equal(before.Min.Z - 100, venue.Buildings.Bounds().Min.Z, 0.5);
        Assert.Equal(before.Min.X, venue.Buildings.Bounds().Min.X, 0.5);
    }

    [Fact]
    public void Buildings_stand_on_their_footprints_with_walls_up_to_a_storey_height_and_a_roof()
    {
        var map = VenueMap.Parse("""
            {"features":[{"properties":{"kind":"building","name":"Hall"},"geometry":{"type":"Polygon","coordinates":[[
              [145.0000,-38.0000],[145.0002,-38.0000],[145.0002,-38.0001],[145.0000,-38.0001],[145.0000,-38.0000]]]}}]}
            """, null);
        var venue = new SimulatedVenue(map, From(-38.0, 145.0));
        Assert.True(venue.Refresh());
        var (min, max) = venue.Buildings.Bounds();
        // 17.5 m by 11.1 m is under 300 m²: one storey, its roof 3.8 m up and a parapet above it.
        Assert.Equal(0, min.Y, 3);
        Assert.InRange(max.Y, 3.8f, 4.5f);
        Assert.InRange(max.X - min.X, 17.4f, 17.8f);
        Assert.InRange(max.Z - min.Z, 11.0f, 11.4f);
        var normals = venue.Buildings.Normals;
        Assert.Contains(normals, n => n.Y > 0.99f);
        // The footprint's sides run along the axes, so each wall must face one of these four
        // directions; a dot product over 0.99 allows about 8° of deviation.
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.Contains(normals, n => Vector3.Dot(n, side) > 0.99f);
        }
    }

    [Fact]
    public void A_venue_without_map_data_has_nothing_to_draw_so_the_plain_ground_shows()
    {
        var pack = Directory.CreateTempSubdirectory("lbar-pack-");
        try
        {
            // The pack folder is empty, so loading has to yield a map without features instead of
            // throwing.
            var venue = new SimulatedVenue(VenueMap.Load(Lbar.Desktop.Tools.VenuePack.DrawnMapFolder(pack.FullName, "/built/in")), From(Lat, Lon));
            // The origin is known here, so only the missing map data can make Refresh return
            // false.
            Assert.False(venue.Refresh());
            Assert.False(venue.IsReady);
            Assert.Empty(venue.Props);
            Assert.Empty(venue.Ground.Vertices);
        }
        finally
        {
            pack.Delete(recursive: true);
        }
    }
}
