using Lbar.MapServer;

namespace Lbar.Desktop.Tests.MapServer;

public sealed class MapServerRoutingTests
{
    // A small venue on a local grid near the real one: one degree of latitude is about 111 km, so 0.0009°
    // of latitude is about 100 m, and 0.00114° of longitude is about 100 m at this latitude.
    private const double Lat0 = -38.16566, Lon0 = 145.13239, DLat = 0.0009, DLon = 0.00114;

    private static GeoPoint At(double east100, double north100) => new(Lat0 + north100 * DLat, Lon0 + east100 * DLon);

    private static IReadOnlyList<GeoPoint> Line(params (double E, double N)[] points) =>
        points.Select(p => At(p.E, p.N)).ToList();

    // A square of 100 m sides, a long detour to the east side through a spur, and a separate island.
    //   (0,1)---(1,1)
    //     |       |
    //   (0,0)---(1,0)---(3,0)
    private static WalkingNetwork Fixture() => new([
        Line((0, 0), (1, 0), (1, 1), (0, 1), (0, 0)),
        Line((1, 0), (3, 0)),
        Line((10, 10), (11, 10)),
    ]);

    private static void Near(GeoPoint expected, GeoPoint actual, double metres = 1.0)
    {
        double dn = (expected.Lat - actual.Lat) * 111_000;
        double de = (expected.Lon - actual.Lon) * 111_000 * Math.Cos(expected.Lat * Math.PI / 180);
        Assert.True(Math.Sqrt(dn * dn + de * de) <= metres, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Joins_lines_at_shared_corners()
    {
        var network = Fixture();
        Assert.Equal(7, network.CornerCount);
        Assert.Equal(6, network.SegmentCount);
    }

    [Fact]
    public void Takes_the_shorter_way_round_and_ends_at_the_destination()
    {
        // From the middle of the south side to the north-west corner: west then north (150 m), not east,
        // north and west (250 m).
        var route = Fixture().Route(At(0.5, 0), At(0, 1));
        Assert.NotNull(route);
        Assert.Equal(3, route.Nodes.Count);
        Near(At(0.5, 0), route.Nodes[0]);
        Near(At(0, 0), route.Nodes[1]);
        Near(At(0, 1), route.Nodes[2]);
        Assert.InRange(route.LengthMetres, 148, 152);
    }

    [Fact]
    public void Starts_at_the_foot_of_the_walker_on_the_nearest_path_and_steps_off_it_to_an_off_path_destination()
    {
        // The walker stands 30 m south of the spur, the destination 20 m north of the square's north side.
        var route = Fixture().Route(At(2, -0.3), At(0.5, 1.2));
        Assert.NotNull(route);
        Near(At(2, 0), route.Nodes[0]);
        Near(At(1, 0), route.Nodes[1]);
        Near(At(1, 1), route.Nodes[2]);
        Near(At(0.5, 1), route.Nodes[3]);
        Near(At(0.5, 1.2), route.Nodes[^1]);
        Assert.Equal(5, route.Nodes.Count);
    }

    [Fact]
    public void A_walk_along_one_segment_has_its_two_ends()
    {
        var route = Fixture().Route(At(1.2, 0), At(2.8, 0));
        Assert.NotNull(route);
        Assert.Equal(2, route.Nodes.Count);
        Assert.InRange(route.LengthMetres, 158, 162);
    }

    [Fact]
    public void Standing_at_the_destination_is_a_route_of_one_corner()
    {
        var route = Fixture().Route(At(1, 1), At(1, 1));
        Assert.NotNull(route);
        Assert.Single(route.Nodes);
        Assert.Equal(0, route.LengthMetres, 3);
    }

    [Theory]
    [InlineData(0.5, 0, 10.5, 10)] // the island does not meet the square
    [InlineData(40, 0, 0, 1)] // 4 km away: not at the venue
    [InlineData(double.NaN, 0, 0, 1)]
    public void No_route_between_parts_that_do_not_meet_or_from_far_away(double e, double n, double toE, double toN)
    {
        Assert.Null(Fixture().Route(At(e, n), At(toE, toN)));
    }

    [Fact]
    public void A_network_without_paths_has_no_routes()
    {
        Assert.Null(new WalkingNetwork([]).Route(At(0, 0), At(1, 1)));
    }

    [Fact]
    public void Queries_leave_the_network_as_it_was()
    {
        var network = Fixture();
        network.Route(At(0.5, 0), At(0.5, 1));
        Assert.Equal(7, network.CornerCount);
        Assert.Equal(6, network.SegmentCount);
        var again = network.Route(At(0.5, 0), At(0, 1));
        Assert.Equal(3, again!.Nodes.Count);
    }
}
