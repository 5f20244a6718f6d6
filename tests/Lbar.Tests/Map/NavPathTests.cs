using System.Numerics;
using Lbar.Map;
using static Lbar.Tests.Map.MapTestScene;

namespace Lbar.Tests.Map;

public sealed class NavPathTests
{
    private const float Y = -2f;

    private static NavPathManager Path(params NavPathNode[] nodes) => new() { navPathNodes = [.. nodes], Settings = new Lbar.Core.LBARGlobalSettings() };

    private static void AssertPoints(IReadOnlyList<Vector3> actual, params Vector3[] expected)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    [Fact]
    public void Two_metres_beside_the_middle_the_user_is_on_the_path_and_walks_straight_to_the_end()
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(2, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(2, Y, 50), At(0, Y, 100));
    }

    [Fact]
    public void Thirty_metres_beside_the_middle_the_user_is_led_to_the_foot_of_the_perpendicular()
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(30, 1, 50));

        Assert.False(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 50), At(0, Y, 100));
        AssertPoints(path.walkToPathVisulPathPoints, At(30, Y, 50), At(0, Y, 50));
    }

    [Theory]
    [InlineData(19.7f, true)]
    [InlineData(19.8f, false)]
    public void The_edge_of_the_path_counts_the_three_metre_height_gap(float side, bool onPath)
    {
        var path = Path(Node(0, 0), Node(0, 100));

        path.calculateARGuidingPath(At(side, 1, 50));

        Assert.Equal(onPath, path.isOnPath);
    }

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

    [Fact]
    public void Near_the_start_of_the_last_segment_the_line_still_ends_at_the_destination()
    {
        var path = Path(Node(0, 0), Node(0, 50), Node(0, 100));

        path.calculateARGuidingPath(At(0, 1, 52));

        AssertPoints(path.mainVisulPathPoints, At(0, Y, 52), At(0, Y, 100));
    }

    [Fact]
    public void Of_two_equally_near_segments_the_earlier_one_leads()
    {
        // A U-turn: the user stands exactly between the way out and the way back.
        var path = Path(Node(0, 0), Node(0, 100), Node(20, 100), Node(20, 0));

        path.calculateARGuidingPath(At(10, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, At(10, Y, 50), At(0, Y, 100), At(20, Y, 100), At(20, Y, 0));
    }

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

    public static TheoryData<string> PathChanges => ["a new list", "a corner added to the same list", "a middle corner replaced in the same list", "the height changed"];

    [Theory]
    [MemberData(nameof(PathChanges))]
    public void A_path_changed_after_it_was_followed_is_followed_as_it_is_now(string change)
    {
        var path = Path(Node(0, 0), Node(0, 100), Node(40, 100));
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
                path.navPathNodes!.Add(Node(40, 0));
                expected = [At(0, Y, 100), At(40, Y, 100), At(40, Y, 0)];
                break;
            case "a middle corner replaced in the same list":
                path.navPathNodes![1] = Node(0, 80);
                expected = [At(0, Y, 80), At(40, Y, 100)];
                break;
            default:
                path.visualNavPathY = y = -1f;
                expected = [At(0, y, 100), At(40, y, 100)];
                break;
        }

        path.calculateARGuidingPath(At(2, 1, 50));

        Assert.True(path.isOnPath);
        AssertPoints(path.mainVisulPathPoints, [At(2, y, 50), .. expected]);
    }

    [Fact]
    public void A_one_node_path_is_a_straight_walk_to_it()
    {
        var path = Path(Node(30, 40));

        path.calculateARGuidingPath(At(0, 1, 0));

        Assert.True(path.isOnPath);
        Assert.Empty(path.walkToPathVisulPathPoints);
        AssertPoints(path.mainVisulPathPoints, At(0, Y, 0), At(30, Y, 40));
    }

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
        Assert.Equal(At(0, 5, 15), map.Destination.Position);
        Assert.Equal("1.2km", map.World.Find("DistanceToDestinationText")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!.Text);
        var start = map.MainLine.ColorGradient.Evaluate(0);
        var end = map.MainLine.ColorGradient.Evaluate(1);
        Assert.Equal(NavPathManager.MainLineStart, start);
        Assert.Equal(NavPathManager.MainLineEnd, end);

        map.PlaceCamera(300, 600, heading: 90);
        map.World.Frame();

        Assert.True(map.WalkLine.Object.ActiveSelf);
        Assert.Equal(NavPathManager.WalkToPathColor, map.WalkLine.ColorGradient.Evaluate(0.5f));
        Assert.Equal(At(300, Y, 600), map.WalkLine.Points[0]);
        Assert.Equal(At(0, Y, 600), map.WalkLine.Points[1]);
        Assert.Equal(90f, map.Destination.EulerAngles.Y, 3);
    }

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

    [Fact]
    public void Standing_on_the_destination_the_marker_waits_just_ahead_and_nothing_is_NaN()
    {
        using var map = new MapTestScene();
        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (40, 30)));
        map.PlaceCamera(40, 30, heading: 90);
        map.World.Frame();

        // At the nearest the marker comes, straight ahead, as far above the eye as it is seen from 15 m.
        var p = map.Destination.Position;
        Assert.Equal(OriginX + 40f + NavPathManager.NearestDestinationMarkerDistance, p.X, 3);
        Assert.Equal(1f + 4f * NavPathManager.NearestDestinationMarkerDistance / 15f, p.Y, 3);
        Assert.Equal(OriginZ + 30f, p.Z, 3);
        Assert.Equal("0m", map.World.Find("DistanceToDestinationText")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!.Text);
    }

    /// <summary>The destination of the tests below, at the venue; the scene starts there.</summary>
    private const double DestLat = -38.1648312, DestLon = 145.1325955;

    /// <summary>A map scene whose scene starts at the destination, with a path from 200 m south of it.</summary>
    private static MapTestScene VenueWalk()
    {
        var map = new MapTestScene();
        map.World.Settings().runInDemoMode = false;
        map.World.Settings().SetStartCoordinate(DestLat + 0.01, DestLon + 0.01);
        map.World.World.Screen.Width = 540;
        map.World.World.Screen.Height = 960;
        var (startLat, startLon) = Lbar.Engine.Maths.Geo.Offset(DestLat, DestLon, 0, -200);
        map.PathObject.SetActive(true);
        map.Path.initForPathDirections(new NavPathCurrentDirections { navPathNodes = [new(startLat, startLon), new(DestLat, DestLon)] },
            new NavMarker { id = "lake-lookout", popupHeading = "Lake Lookout", lonLat = [DestLon, DestLat] });
        return map;
    }

    /// <summary>
    /// Puts the camera this many ground metres south of the destination, facing it, and draws a frame. A
    /// scene metre (a Mercator metre) is cos(latitude) metres on the ground.
    /// </summary>
    private static void StandSouth(MapTestScene map, double groundMetres)
    {
        var settings = map.World.Settings();
        float sceneMetres = (float)(groundMetres / Math.Cos(DestLat * Math.PI / 180));
        map.Camera.Position = new Vector3(settings.GetWorldCoordinateX(DestLat, DestLon), 1f, settings.GetWorldCoordinateZ(DestLat, DestLon) - sceneMetres);
        map.Camera.EulerAngles = Vector3.Zero;
        map.World.Frame();
    }

    private static string PanelText(MapTestScene map) =>
        map.World.Find("NavigationStatusText")!.GetComponent<Lbar.Engine.UI.Text>()!.Value;

    /// <summary>
    /// Arrival is measured on the ground: at the venue's latitude a scene metre is only 0.79 m there, so
    /// 9.5 m on the ground is 12 scene metres, and 12 m on the ground 15.3.
    /// </summary>
    [Fact]
    public void The_panel_says_the_user_has_arrived_within_ten_metres_on_the_ground_and_not_at_twelve()
    {
        using var map = VenueWalk();
        foreach (var (metres, arrived) in new (double, bool)[] { (150, false), (12, false), (10.5, false), (9.5, true), (3, true), (10.5, true), (12, false), (9.9, true) })
        {
            StandSouth(map, metres);

            Assert.True(Math.Abs(map.Path.groundDistanceToDestination - metres) < 0.01, $"{metres} m on the ground measured as {map.Path.groundDistanceToDestination}");
            Assert.True(arrived == map.Path.hasArrived, $"at {metres} m: arrived is {map.Path.hasArrived}");
            Assert.Equal(arrived ? "You have arrived at Lake Lookout" : "Walking to Lake Lookout", PanelText(map));
        }
        Assert.Equal(2, map.World.Log.Lines.Count(l => l == "arrived at Lake Lookout"));
    }

    [Fact]
    public void A_new_path_starts_without_having_arrived()
    {
        using var map = VenueWalk();
        StandSouth(map, 3);
        Assert.True(map.Path.hasArrived);

        map.Path.initForPathDirections(new NavPathCurrentDirections { navPathNodes = [new(DestLat, DestLon - 0.01)] }, new NavMarker { popupHeading = "Car Park" });
        Assert.Equal("Walking to Car Park", PanelText(map));
        map.World.Frame();
        Assert.False(map.Path.hasArrived);
    }

    /// <summary>
    /// Near the destination the marker stands over it rather than 15 m past it, in view, clear of the near
    /// plane, and at least as large on the screen as the least size; far off it keeps its place 15 m out.
    /// </summary>
    [Theory]
    [InlineData(3.0)]
    [InlineData(8.0)]
    [InlineData(150.0)]
    public void The_destination_marker_stays_in_view_over_the_destination_and_large_enough_to_read(double groundMetres)
    {
        using var map = VenueWalk();
        StandSouth(map, groundMetres);

        var camera = map.Camera.GetComponent<Lbar.Engine.Rendering.Camera>()!;
        var marker = map.Destination;
        var settings = map.World.Settings();
        var dest = new Vector2(settings.GetWorldCoordinateX(DestLat, DestLon), settings.GetWorldCoordinateZ(DestLat, DestLon));
        var eye = new Vector2(map.Camera.Position.X, map.Camera.Position.Z);
        float toMarker = Vector2.Distance(eye, new Vector2(marker.Position.X, marker.Position.Z));
        float toDestination = Vector2.Distance(eye, dest);
        if (toDestination < NavPathManager.DestinationMarkerDistance)
        {
            Assert.True(Math.Abs(toMarker - Math.Max(toDestination, NavPathManager.NearestDestinationMarkerDistance)) < 0.01f,
                $"{groundMetres} m from the destination the marker stands {toMarker} m away, the destination {toDestination}");
        }
        else
        {
            Assert.Equal(NavPathManager.DestinationMarkerDistance, toMarker, 2);
            Assert.Equal(NavPathManager.DestinationMarkerHeight, marker.Position.Y, 3);
        }

        // The marker's unit, from its centre up and down half a unit, on the screen.
        float half = marker.LossyScale.Y / 2f;
        var top = camera.WorldToScreenPoint(marker.Position + new Vector3(0, half, 0));
        var bottom = camera.WorldToScreenPoint(marker.Position - new Vector3(0, half, 0));
        float screen = map.World.World.Screen.Height;
        Assert.True(bottom.Z > camera.NearClip + 1f && top.Z > camera.NearClip + 1f, $"depths {bottom.Z} and {top.Z} against a near plane at {camera.NearClip}");
        Assert.True((top.Y - bottom.Y) / screen >= NavPathManager.MinimumScreenHeightPerUnit - 1e-3f, $"one unit of the marker is {(top.Y - bottom.Y) / screen:P1} of the screen");
        Assert.InRange(top.Y, 0f, screen);
        Assert.InRange(bottom.Y, 0f, screen);
        Assert.InRange(top.X, 0f, map.World.World.Screen.Width);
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
        map.PathObject.SetActive(true);
        map.Path.initForPathDirections(new NavPathCurrentDirections { navPathNodes = [] }, null);
        map.World.Frame();

        Assert.False(map.MainLine.Object.ActiveSelf);
        Assert.False(map.WalkLine.Object.ActiveSelf);
        Assert.False(map.Destination.ActiveSelf);
    }
}
