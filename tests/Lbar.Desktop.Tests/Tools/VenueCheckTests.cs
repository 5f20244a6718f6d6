using System.Globalization;
using Lbar.Core;
using Lbar.Desktop.Tools;
using Lbar.Engine.Maths;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>The venue check's geometry on small made-up venues laid out in scene metres at the venue's latitude.</summary>
public sealed class VenueCheckTests : IDisposable
{
    private const double Lat = -38.16566, Lon = 145.13239;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly TempFolder folder = new("venue-check");
    private readonly LBARGlobalSettings scene = Scene();

    public void Dispose() => folder.Dispose();

    private static LBARGlobalSettings Scene()
    {
        var s = new LBARGlobalSettings { runInDemoMode = false };
        s.SetStartCoordinate(Lat, Lon);
        return s;
    }

    private string LonLat(float x, float z)
    {
        var (lat, lon) = scene.GetGeoCoordinate(x, z);
        return string.Create(Inv, $"[{lon:R}, {lat:R}]");
    }

    private string Target(float x, float z)
    {
        var (lat, lon) = scene.GetGeoCoordinate(x, z);
        return string.Create(Inv, $"\"targetLatitude\":{lat:R},\"targetLongitude\":{lon:R}");
    }

    /// <summary>A venue: path lines and ghosts (in list order) at scene points, the walk starting at <paramref name="start"/>.</summary>
    private VenueCheckResult Check(IEnumerable<(float X, float Z)[]> paths, (string Id, float X, float Z)[] ghosts, (float X, float Z) start = default, string? areas = null)
    {
        var map = Directory.CreateDirectory(Path.Combine(folder.Path, Guid.NewGuid().ToString("N"))).FullName;
        var lines = paths.Select(l => """{"type":"Feature","properties":{},"geometry":{"type":"LineString","coordinates":[""" + string.Join(",", l.Select(p => LonLat(p.X, p.Z))) + "]}}");
        File.WriteAllText(Path.Combine(map, "paths.geojson"), """{"type":"FeatureCollection","features":[""" + string.Join(",", lines) + "]}");
        if (areas is not null) File.WriteAllText(Path.Combine(map, "areas.geojson"), areas);
        var list = string.Join(",", ghosts.Select(g =>
            $"\"{g.Id}\": {{\"id\":\"{g.Id}\",\"marker_type\":\"ghost\",\"popupHeading\":{{\"en\":\"{g.Id}\"}},\"lonLat\":{LonLat(g.X, g.Z)}," +
            $"\"config\":{{{Target(g.X, g.Z)},\"uid\":\"{g.Id}\",\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,\"photoFocusHeight\":3.5}}}}"));
        var (lat, lon) = scene.GetGeoCoordinate(start.X, start.Z);
        return VenueCheck.Run(new VenueCheckSource
        {
            Venue = "test",
            MarkerListText = "{" + list + "}",
            Map = VenueMap.LoadChecked(map),
            MapSource = map,
            StartLatitude = lat,
            StartLongitude = lon,
            StartText = "test",
        });
    }

    private static (float, float)[] Line(params (float, float)[] points) => points;

    // The game measures in scene metres from the camera one metre up: in range below 30, so on the ground
    // below √(30² − 1²) = 29.98 scene metres, which at this latitude is 23.6 m of real ground.
    [Theory]
    [InlineData(10f, true)]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    [InlineData(35f, false)] // 27.5 m on the ground: within 30 ground metres, not within 30 scene metres
    [InlineData(80f, false)]
    public void A_ghost_is_met_only_where_a_path_comes_within_its_ring_in_scene_metres(float offPath, bool met)
    {
        var r = Check([Line((-200, 0), (200, 0))], [("g", 20, offPath)]);
        var g = Assert.Single(r.Ghosts);
        Assert.Equal(met, g.CanBeMet);
        Assert.Equal(offPath, (float)g.NearestPathDistance, 1);
        Assert.Equal(20f, g.NearestPathPoint!.Value.Scene.X - r.Ghosts[0].Scene.X + 20f, 1);
        Assert.Equal(met, r.Passed);
        Assert.Equal(met ? [] : ["g"], r.Unmet.Select(u => u.Id));
        if (met) Assert.InRange(g.BestRating, FramingTable.SuccessAbove + 1, 10);
        else Assert.Equal(-1, g.BestRating);
    }

    [Fact]
    public void The_best_photo_is_the_heatmaps_best_rating_on_the_path_inside_the_ring()
    {
        // Focus 3.5 up, eye at 1: level, the rating climbs with distance (atan(2.5 / d)); the far end of
        // the path's chord through the ring, just inside 30, rates 9 (4.9°), nowhere 10 (needs 35.8).
        var r = Check([Line((-200, 0), (200, 0))], [("g", 0, 5)]);
        var g = r.Ghosts[0];
        Assert.Equal(9, g.BestRating);
        Assert.InRange(g.BestSpotDistance, 20.4, 30);
        var spot = g.BestSpot!.Value.Scene - g.Scene;
        Assert.Equal(-5f, spot.Y, 1);
        Assert.Equal(0f, g.CharacterOffset, 1);
    }

    [Fact]
    public void A_character_placed_away_from_its_marker_is_reported()
    {
        // The record puts the character 200 scene m east of its marker, where the ring is measured from.
        var list = $"{{\"g\":{{\"id\":\"g\",\"marker_type\":\"ghost\",\"lonLat\":{LonLat(0, 5)},\"config\":{{{Target(200, 5)},\"uid\":\"g\",\"photoFocusHeight\":3.5}}}}}}";
        var moved = VenueCheck.Run(new VenueCheckSource { Venue = "t", MarkerListText = list, Map = null, MapSource = "none", StartLatitude = Lat, StartLongitude = Lon, StartText = "t" });
        Assert.Equal(200f, moved.Ghosts[0].CharacterOffset, 0);
        Assert.Contains("its character stands 200 scene m from the marker", VenueCheckReport.Describe(moved), StringComparison.Ordinal);
    }

    [Theory]
    // Two ghosts on one path 50 m apart: both in range between them (the later shows), each alone at its far side.
    [InlineData(0f, 0f, 50f, 0f, true, true, true)]
    // Rings that overlap where no path runs: the later 45 m off the path, out of reach of it.
    [InlineData(0f, 25f, 40f, 45f, true, false, true)]
    // The earlier 25 m off the path, the later on the path at its foot: wherever the path brings the
    // earlier into range, the later is in range too and wins, so the earlier waits for the later's photo.
    [InlineData(0f, 25f, 0f, 0f, true, true, false)]
    // 60 m apart: the rings only touch.
    [InlineData(0f, 0f, 60f, 0f, false, false, false)]
    public void Rings_overlap_when_both_ghosts_can_be_in_range_at_once(float ax, float az, float bx, float bz, bool overlap, bool onPaths, bool earlierAlone)
    {
        var r = Check([Line((-300, 0), (300, 0))], [("a", ax, az), ("b", bx, bz)]);
        if (!overlap)
        {
            Assert.Empty(r.Overlaps);
            return;
        }
        var o = Assert.Single(r.Overlaps);
        Assert.Equal(("a", "b"), (o.Earlier, o.Later));
        Assert.Equal(onPaths, o.OnPaths);
        Assert.Equal(earlierAlone, o.EarlierAlone);
    }

    [Fact]
    public void The_walk_meets_the_ghosts_in_the_order_the_paths_reach_them()
    {
        // An L of paths from the start: east 300, then north 300. Listed out of order.
        var r = Check(
            [Line((0, 0), (300, 0), (300, 300))],
            [("north", 310, 250), ("east-far", 200, 10), ("east-near", 80, -10)]);
        Assert.Equal(["east-near", "east-far", "north"], r.Meetings.Select(m => m.Id));
        Assert.Equal([3, 2, 1], r.Ghosts.Select(g => g.MetAs!.Value));
        // Each is met where the path first comes within the ring, and the ground metres add up: the first ring
        // is entered about 80 − √(29.98² − 10²) = 51.7 scene metres along, 40.6 m on the ground.
        var scale = MercatorGuard.ScaleFactor(Lat);
        Assert.Equal((80 - Math.Sqrt(29.983 * 29.983 - 100)) * scale, r.Meetings[0].WalkedMetres, 0);
        Assert.Equal((300 + 250 - Math.Sqrt(29.983 * 29.983 - 100)) * scale, r.Meetings[2].WalkedMetres, 0);
        Assert.All(r.Meetings, m => Assert.Null(m.HeadingFor));
    }

    [Fact]
    public void Of_two_ghosts_that_come_into_range_together_the_later_in_the_list_is_met_first()
    {
        var r = Check([Line((0, 0), (300, 0))], [("first", 150, 5), ("second", 150, 5)]);
        Assert.Equal(["second", "first"], r.Meetings.Select(m => m.Id));
        Assert.Equal("first", r.Meetings[0].HeadingFor);
        Assert.Single(r.Overlaps, o => !o.EarlierAlone);
    }

    [Fact]
    public void A_ghost_by_a_path_that_does_not_meet_the_start_is_met_by_no_walk_and_a_ghost_in_water_says_so()
    {
        string water = """{"type":"FeatureCollection","features":[{"type":"Feature","properties":{"kind":"water","name":"Pond"},"geometry":{"type":"Polygon","coordinates":[["""
            + string.Join(",", new[] { LonLat(-60, 40), LonLat(60, 40), LonLat(60, 160), LonLat(-60, 160), LonLat(-60, 40) }) + "]]}}]}";
        var r = Check([Line((-100, 0), (100, 0)), Line((500, 0), (600, 0))], [("pond", 0, 100), ("island", 550, 10), ("shore", 0, 20)], areas: water);
        var pond = r.Ghosts.Single(g => g.Id == "pond");
        Assert.False(pond.CanBeMet);
        Assert.Equal("water \"Pond\"", pond.StandsIn);
        var island = r.Ghosts.Single(g => g.Id == "island");
        Assert.True(island.CanBeMet);
        Assert.Null(island.MetAs);
        Assert.Equal(["shore"], r.Meetings.Select(m => m.Id));
        Assert.Null(r.Ghosts.Single(g => g.Id == "shore").StandsIn);
        Assert.Contains("pond: the nearest path is 100.0 scene m away", VenueCheckReport.Describe(r), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2.0, 0.0, 0.0, 0.0, 10.0, 0.0, 0.2)]
    [InlineData(5.0, 5.0, 0.0, 0.0, 10.0, 0.0, 0.5)]
    [InlineData(-5.0, 3.0, 0.0, 0.0, 10.0, 0.0, 0.0)]
    [InlineData(15.0, -3.0, 0.0, 0.0, 10.0, 0.0, 1.0)]
    public void The_foot_of_a_point_on_a_segment(double px, double py, double ax, double ay, double bx, double by, double t)
    {
        Assert.Equal(t, PlaneGeometry.FootParameter((px, py), (ax, ay), (bx, by)), 9);
    }

    [Fact]
    public void The_part_of_a_segment_inside_a_circle()
    {
        // A horizontal segment from x = -10 to 10 through a circle of radius 5 at (0, 3): inside from x = -4 to 4.
        var span = PlaneGeometry.InsideCircle((-10, 0), (10, 0), (0, 3), 5);
        Assert.NotNull(span);
        Assert.Equal(0.3, span.Value.T0, 9);
        Assert.Equal(0.7, span.Value.T1, 9);
        Assert.Null(PlaneGeometry.InsideCircle((-10, 5), (10, 5), (0, 0), 5)); // touching is not inside
        Assert.Null(PlaneGeometry.InsideCircle((6, 0), (10, 0), (0, 0), 5));
        Assert.Equal((0.0, 1.0), PlaneGeometry.InsideCircle((-1, 0), (1, 0), (0, 0), 5));
        Assert.True(PlaneGeometry.InsideArea([[(0, 0), (10, 0), (10, 10), (0, 10)], [(4, 4), (6, 4), (6, 6), (4, 6)]], (2, 2)));
        Assert.False(PlaneGeometry.InsideArea([[(0, 0), (10, 0), (10, 10), (0, 10)], [(4, 4), (6, 4), (6, 6), (4, 6)]], (5, 5)));
    }
}
