/*
 * Checks the guiding lines of a walking path: which segment the user is nearest to, whether they
 * count as on the path, and the points of the main line and of the line leading to it. The first
 * tests call calculateARGuidingPath directly on a manager without a scene and read its point
 * lists. The later ones send directions to a map scene, or start the path by hand, then place the
 * camera and run a frame before reading the lines, marker and text. Both kinds give positions in
 * metres, as X east and Z north.
 */
using System.Numerics;
using Lbar.Map;
using static Lbar.Tests.MapTestScene;

namespace Lbar.Tests;

public sealed class NavPathTests
{
    /// <summary>
    /// Height at which the lines are drawn by default. Users stand at eye height 1 in these tests,
    /// yet each line point, the user's own included, is expected at this height.
    /// </summary>
    private const float Y = -2f;

    /// <summary>
    /// Enough for the path calculation alone: nodes and default settings, with no scene, lines or
    /// destination marker.
    /// </summary>
    private static NavPathManager Path(params NavPathNode[] nodes) => new() { navPathNodes = [.. nodes], Settings = new Lbar.Core.LBARGlobalSettings() };

    /// <summary>
    /// Count and order both matter. Points may differ by less than a millimetre, which leaves room
    /// for float rounding.
    /// </summary>
    private static void AssertPoints(IReadOnlyList<Vector3> actual, params Vector3[] expected)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// On the path, the main line starts at the user, not at the nearest point of the segment, so
    /// no sideways step to the centre is asked for.
    /// </summary>
    [Fact]
    public void Two_metres_beside_the_middle_the_user_is_on_the_path_and_walks_straight_to_the_end()
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(2, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(2, Y, 50), At(0, Y, 100));
    }

    /// <summary>
    /// Off the path, the two lines join at the foot of the perpendicular: the walk line ends where
    /// the main line starts.
    /// </summary>
    [Fact]
    public void Thirty_metres_beside_the_middle_the_user_is_led_to_the_foot_of_the_perpendicular()
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(30, 1, 50));

        Assert.False(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 50), At(0, Y, 100));
        AssertPoints(path.walkToPathVisulPathPoints, At(30, Y, 50), At(0, Y, 50));
    }

    /// <summary>
    /// Distance is measured in three dimensions against a limit of 20 m. With the 3 m gap, 19.7 m
    /// to the side gives sqrt(388.09 + 9) = 19.93, inside, and 19.8 m gives sqrt(392.04 + 9) =
    /// 20.03, outside.
    /// </summary>
    [Theory]
    [InlineData(19.7f, true)]
    [InlineData(19.8f, false)]
    public void The_edge_of_the_path_counts_the_three_metre_height_gap(float side, bool onPath)
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(side, 1, 50));

        Assert.Equal(onPath, path.isOnPath);
    }

    /// <summary>
    /// The perpendicular from 40 m behind the start would meet the line outside the segment, so the
    /// result must be clamped to the segment's first end.
    /// </summary>
    [Fact]
    public void Before_the_first_node_the_nearest_point_is_the_first_node()
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(0, 1, -40));

        Assert.False(path.isOnPath);
        AssertPoints(path.walkToPathVisulPathPoints, At(0, Y, -40), At(0, Y, 0));
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 0), At(0, Y, 100));
        Assert.Equal(At(0, Y, 0), NavPathManager.findClosestPointOnASegment(At(0, Y, 0), At(0, Y, 100), At(0, -5, -40)));
    }

    /// <summary>
    /// Within 5 m of the start of the nearest segment, the line passes over that segment's end to
    /// the node after it. The 3 m height gap counts here too: 3.9 m along gives sqrt(15.21 + 9) =
    /// 4.92, and 4.1 m gives sqrt(16.81 + 9) = 5.08.
    /// </summary>
    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void Near_the_start_corner_the_line_skips_the_next_corner(float alongFirst, bool skipped)
    {
        // Corners at 0, 50 and 100 on a line north, then east to the destination.
        var path = Path(Node(0, 0), Node(0, 50), Node(0, 100), Node(50, 100));

        path.calculateARGuidingPath(At(0, 1, 50 + alongFirst));

        Assert.True(path.isOnPath);
        var user = At(0, Y, 50 + alongFirst);
        if (skipped) AssertPoints(path.mainVisulPathPoints, user, At(50, Y, 100));
        else AssertPoints(path.mainVisulPathPoints, user, At(0, Y, 100), At(50, Y, 100));
    }

    /// <summary>
    /// At 2 m past the corner the skip would apply, sqrt(4 + 9) = 3.61, but no node follows the
    /// destination, so it must be kept.
    /// </summary>
    [Fact]
    public void Near_the_start_of_the_last_segment_the_line_still_ends_at_the_destination()
    {
        var path = Path(Node(0, 0), Node(0, 50), Node(0, 100));

        path.calculateARGuidingPath(At(0, 1, 52));

        AssertPoints(path.mainVisulPathPoints, At(0, Y, 52), At(0, Y, 100));
    }

    /// <summary>
    /// The order of travel decides a tie. Were the later segment taken, the line would lead
    /// straight to the end and cut off the way out.
    /// </summary>
    [Fact]
    public void Of_two_equally_near_segments_the_earlier_one_leads()
    {
        // A U-turn: the user stands exactly between the way out and the way back.
        var path = Path(Node(0, 0), Node(0, 100), Node(20, 100), Node(20, 0));

        path.calculateARGuidingPath(At(10, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(10, Y, 50), At(0, Y, 100), At(20, Y, 100), At(20, Y, 0));
    }

    /// <summary>
    /// The nearest point of each segment is clamped to the corner, about 42.5 m away, so the
    /// distances tie and the user is off the path.
    /// </summary>
    [Fact]
    public void Outside_a_corner_both_segments_meet_at_it_and_the_earlier_one_leads()
    {
        // North, then east; the user stands off the path outside the turn, as near to both segments' shared corner.
        var path = Path(Node(0, 0), Node(0, 100), Node(100, 100));

        path.calculateARGuidingPath(At(-30, 1, 130));

        Assert.False(path.isOnPath);
        // The earlier segment ends at the corner, so the corner comes twice: as the nearest point and as that segment's end.
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 100), At(0, Y, 100), At(100, Y, 100));
    }

    /// <summary>
    /// Ways a path can change between two calculations. Points kept from the first one must not be
    /// reused: the list object stays the same in two cases, and in the replacement its length does
    /// too.
    /// </summary>
    public static TheoryData<string> PathChanges => ["a new list", "a corner added to the same list", "a middle corner replaced in the same list", "the height changed"];

    [Theory]
    [MemberData(nameof(PathChanges))]
    public void A_path_changed_after_it_was_followed_is_followed_as_it_is_now(string change)
    {
        var path = Path(Node(0, 0), Node(0, 100), Node(40, 100));
        // This first calculation matters: without it nothing could be left over from the old path,
        // and the test would prove nothing.
        path.calculateARGuidingPath(At(2, 1, 50));
        float y = Y;
        var expected = new[] { At(0, Y, 100), At(40, Y, 100) };
        switch (change)
        {
            case "a new list":
                path.navPathNodes = [Node(0, 0), Node(0, 100), Node(40, 100), Node(40, 0)];
                expected = [At(0, Y, 100), At(40, Y, 100), At(40, Y, 0)];
                break;
            case "a corner added to the same list":
                // The user stays on the first segment, so the new node shows only as one more
                // point at the end.
                path.navPathNodes!.Add(Node(40, 0));
                expected = [At(0, Y, 100), At(40, Y, 100), At(40, Y, 0)];
                break;
            case "a middle corner replaced in the same list":
                path.navPathNodes![1] = Node(0, 80);
                expected = [At(0, Y, 80), At(40, Y, 100)];
                break;
            default:
                // The nodes stay as they were; only the line height differs, so the user's
                // starting point and both corners must move to -1.
                path.visualNavPathY = y = -1f;
                expected = [At(0, y, 100), At(40, y, 100)];
                break;
        }

        path.calculateARGuidingPath(At(2, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, [At(2, y, 50), .. expected]);
    }

    /// <summary>
    /// With no segment to be beside, the 20 m limit does not apply: the node is 50 m away and the
    /// user still counts as on the path.
    /// </summary>
    [Fact]
    public void A_one_node_path_is_a_straight_walk_to_it()
    {
        var path = Path(Node(30, 40));

        path.calculateARGuidingPath(At(0, 1, 0));

        Assert.True(path.isOnPath);
        Assert.Empty(path.walkToPathVisulPathPoints);
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 0), At(30, Y, 40));
    }

    /// <summary>
    /// The first two nodes form a segment of zero length, where projecting the user onto it could
    /// divide zero by zero. The user stands on that segment, so it takes part in the choice of the
    /// nearest one.
    /// </summary>
    [Fact]
    public void Coinciding_nodes_make_no_NaN()
    {
        var path = Path(Node(5, 5), Node(5, 5), Node(5, 60));

        path.calculateARGuidingPath(At(5, 1, 5));

        Assert.All(path.mainVisulPathPoints, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        Assert.Equal(At(5, Y, 60), path.mainVisulPathPoints[^1]);
    }

    [Fact]
    public void In_the_scene_the_lines_are_shown_and_hidden_and_the_destination_marker_floats_towards_the_end()
    {
        using var map = new MapTestScene();
        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (0, 1200)));
        map.PlaceCamera(0, 0);
        map.World.Frame();

        Assert.True(map.PathObject.ActiveSelf);
        Assert.True(map.MainLine.Object.ActiveSelf);
        Assert.False(map.WalkLine.Object.ActiveSelf);
        Assert.Equal(2, map.MainLine.PositionCount);
        // The marker does not stand at the end 1200 m away, but 15 m from the camera in its
        // direction, at height 5.
        Assert.Equal(At(0, 5, 15), map.Destination.Position);
        Assert.Equal("1.2km", map.World.Find("DistanceToDestinationText")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!.Text);
        var start = map.MainLine.ColorGradient.Evaluate(0);
        var end = map.MainLine.ColorGradient.Evaluate(1);
        Assert.Equal(NavPathManager.MainLineStart, start);
        Assert.Equal(NavPathManager.MainLineEnd, end);

        // 300 m to the side of the path, far over the limit, so the walk line must appear. The
        // heading changes as well, to show that the marker turns with the camera.
        map.PlaceCamera(300, 600, heading: 90);
        map.World.Frame();

        Assert.True(map.WalkLine.Object.ActiveSelf);
        Assert.Equal(NavPathManager.WalkToPathColor, map.WalkLine.ColorGradient.Evaluate(0.5f));
        Assert.Equal(At(300, Y, 600), map.WalkLine.Points[0]);
        Assert.Equal(At(0, Y, 600), map.WalkLine.Points[1]);
        Assert.Equal(90f, map.Destination.EulerAngles.Y, 3);
    }

    /// <summary>
    /// The straight line is sqrt(900² + 900²), about 1273 m, which reads 1.3km; the length of the
    /// path would read 1.8km.
    /// </summary>
    [Fact]
    public void The_distance_text_is_the_straight_line_not_the_path_length()
    {
        using var map = new MapTestScene();
        // 900 m east then 900 m north: a 1.8 km walk to a place 1.27 km away.
        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (900, 0), (900, 900)));
        map.PlaceCamera(0, 0);
        map.World.Frame();

        Assert.Equal("1.3km", map.World.Find("DistanceToDestinationText")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!.Text);
    }

    /// <summary>
    /// The camera and the destination share X and Z, so the direction between them has no length,
    /// and normalising it would give NaN. The camera's heading has to stand in for it.
    /// </summary>
    [Fact]
    public void Standing_on_the_destination_the_marker_waits_ahead_and_nothing_is_NaN()
    {
        using var map = new MapTestScene();
        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (40, 30)));
        map.PlaceCamera(40, 30, heading: 90);
        map.World.Frame();

        var p = map.Destination.Position;
        Assert.Equal(OriginX + 55f, p.X, 3);
        Assert.Equal(5f, p.Y, 3);
        Assert.Equal(OriginZ + 30f, p.Z, 3);
        Assert.Equal("0m", map.World.Find("DistanceToDestinationText")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!.Text);
    }

    /// <summary>
    /// A real camera's picture has no ground of its own and the lines stay at the scene's height; a picture
    /// drawn from the scene (the simulated camera, eye one metre above its ground) has them on its ground.
    /// The user's point stays three metres below the lines either way, so the edge of the path and the reach
    /// of a corner lie as far away on the ground over every picture.
    /// </summary>
    [Theory]
    [InlineData(null, Y)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_lines_lie_on_the_ground_of_the_picture_shown_with_the_same_reaches(float? ground, float lineY)
    {
        using var map = new MapTestScene(picture: new FakeCameraSource("back", 640, 640, 30) { Width = 640, Height = 480, GroundHeight = ground });
        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (0, 50), (0, 100), (50, 100)));
        // One scene serves all the positions, so each frame must also replace what the one before
        // it left. The first two lie either side of the 20 m limit, the last two either side of
        // the 5 m corner reach.
        foreach (var (x, z, onPath, next) in new (float, float, bool, Vector3)[]
        {
            (19.7f, 25f, true, At(0, lineY, 50)),
            (19.8f, 25f, false, At(0, lineY, 50)),
            // 3.9 m past the corner at 50 the line leads on past the corner at 100; 4.1 m past it, it does not.
            (0f, 53.9f, true, At(50, lineY, 100)),
            (0f, 54.1f, true, At(0, lineY, 100)),
        })
        {
            map.PlaceCamera(x, z);
            map.World.Frame();

            string where = $"at ({x}, {z}) over a picture with ground {ground?.ToString() ?? "none"}";
            Assert.True(onPath == map.Path.isOnPath, $"{where}: on the path is {map.Path.isOnPath}");
            // Point 0 is the user or the foot of the perpendicular, so point 1 is the first node
            // the line leads to, on or off the path.
            Assert.True(Vector3.Distance(next, map.MainLine.Points[1]) < 1e-3f, $"{where}: the main line leads to {map.MainLine.Points[1]}, not {next}");
            Assert.All(map.MainLine.Points.ToArray(), p => Assert.Equal(lineY, p.Y, 3));
            Assert.Equal(!onPath, map.WalkLine.Object.ActiveSelf);
            if (!onPath) Assert.All(map.WalkLine.Points.ToArray(), p => Assert.Equal(lineY, p.Y, 3));
        }
    }

    [Fact]
    public void An_empty_path_draws_nothing()
    {
        using var map = new MapTestScene();
        // Directions sent as a message activate this object; here the path is started directly, so
        // the test does it.
        map.PathObject.SetActive(true);
        // Neither a node nor a destination marker is given, so the frame that follows must cope
        // with both missing and hide the lines and the marker.
        map.Path.initForPathDirections(new NavPathCurrentDirections { navPathNodes = [] }, null);
        map.World.Frame();

        Assert.False(map.MainLine.Object.ActiveSelf);
        Assert.False(map.WalkLine.Object.ActiveSelf);
        Assert.False(map.Destination.ActiveSelf);
    }
}
