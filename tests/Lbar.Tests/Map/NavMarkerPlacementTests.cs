/*
 * Checks where the billboard of a map marker stands, when it shows and what distance it reads.
 * Tests build a map scene, place the camera, send marker data as a map message and run a frame;
 * the frame does the placing, so a billboard is read only after it. A later camera move likewise
 * shows its effect only after another frame. Expected X and Z values are offsets from the scene's
 * origin, while heights are absolute.
 */
using System.Numerics;
using Lbar.Map;
using static Lbar.Tests.Map.MapTestScene;

namespace Lbar.Tests.Map;

public sealed class NavMarkerPlacementTests
{
    /// <summary>
    /// Fails with the marker's id when the object or its component is missing, so a billboard that
    /// was not created is told apart from one wrongly placed.
    /// </summary>
    private static NavMarkerManager Billboard(MapTestScene map, string id) =>
        map.World.World.Find(id + MapManager.BillboardSuffix)?.GetComponent<NavMarkerManager>()
        ?? throw new InvalidOperationException($"no billboard for {id}");

    /// <summary>
    /// The rows follow offset = 20 + distance / 50. Height is -6 + distance / 50 up to and
    /// including 300 m, and -6 + distance / 100 beyond it. So 300 m gives 0, while 300.5 m drops to
    /// -6 + 3.005 = -2.995: the two rows pin the jump at the boundary.
    /// </summary>
    [Theory]
    [InlineData(50f, 21f, -5f)]
    [InlineData(100f, 22f, -4f)]
    [InlineData(300f, 26f, 0f)]
    [InlineData(300.5f, 26.01f, -2.995f)]
    [InlineData(1000f, 40f, 4f)]
    [InlineData(2000f, 60f, 14f)]
    public void A_billboard_stands_towards_its_marker_nearer_and_lower_than_the_marker(float distance, float offset, float height)
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("east", distance, 0f)));
        map.World.Frame();

        var b = Billboard(map, "east");
        Assert.True(b.Visible);
        Assert.True(b.positionSet);
        Assert.Equal(OriginX + offset, b.Object.Position.X, 2);
        Assert.Equal(height, b.Object.Position.Y, 3);
        Assert.Equal(OriginZ, b.Object.Position.Z, 2);
    }

    [Fact]
    public void A_far_marker_is_hidden_and_shows_again_when_the_user_comes_within_the_visible_distance()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("far", 0f, 2500f)));
        map.World.Frame();

        var b = Billboard(map, "far");
        Assert.False(b.Visible);
        Assert.False(b.Object.FindChild("Title")!.ActiveSelf);

        // The marker is now 2500 - 501 = 1999 m away, so the offset is 20 + 39.98 = 59.98 and the
        // height -6 + 19.99 = 13.99.
        map.PlaceCamera(0, 501);
        map.World.Frame();

        Assert.True(b.Visible);
        Assert.True(b.Object.FindChild("Title")!.ActiveSelf);
        Assert.Equal(OriginZ + 501f + 59.98f, b.Object.Position.Z, 1);
        Assert.Equal(13.99f, b.Object.Position.Y, 2);
    }

    [Fact]
    public void Standing_still_the_billboard_only_turns_with_the_camera()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("m", 100f, 0f)));
        map.World.Frame();
        var b = Billboard(map, "m");
        var placed = b.Object.Position;
        // Moved by hand: a placement would put it back.
        b.Object.Position = placed + new Vector3(0, 50, 0);

        map.PlaceCamera(0, 0, heading: 45);
        map.World.Frame();

        Assert.Equal(placed + new Vector3(0, 50, 0), b.Object.Position);
        Assert.Equal(45f, b.Object.EulerAngles.Y, 3);

        // Even a millimetre of movement must bring a new placement, which undoes the 50 m lift.
        map.PlaceCamera(0, 0.001f, heading: 45);
        map.World.Frame();

        Assert.Equal(placed.Y, b.Object.Position.Y, 3);
    }

    [Fact]
    public void A_step_that_leaves_the_shown_distance_as_it_was_keeps_the_same_text()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("m", 0f, 100f)));
        map.World.Frame();
        var b = Billboard(map, "m");
        // Kept for a reference comparison: a step of 0.2 m still rounds to 100 m, and the text
        // must be the same string instance, not merely an equal one.
        var shown = Lbar.Map.TextElements.Get(b.Distance);

        map.PlaceCamera(0, 0.2f);
        map.World.Frame();
        Assert.Same(shown, Lbar.Map.TextElements.Get(b.Distance));

        map.PlaceCamera(0, 1f);
        map.World.Frame();
        Assert.Equal("99m", Lbar.Map.TextElements.Get(b.Distance));
    }

    /// <summary>
    /// With no horizontal direction to the marker, the camera's heading is used: 90 degrees is +X,
    /// so X is 10 + 20 = 30 and the height is -6 at zero distance.
    /// </summary>
    [Fact]
    public void A_camera_right_over_the_marker_puts_the_billboard_ahead_with_no_NaN()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(10, 10, heading: 90);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("here", 10f, 10f)));
        map.World.Frame();

        var p = Billboard(map, "here").Object.Position;
        Assert.Equal(OriginX + 30f, p.X, 3);
        Assert.Equal(-6f, p.Y, 3);
        Assert.Equal(OriginZ + 10f, p.Z, 3);
    }

    [Fact]
    public void The_distance_text_counts_the_camera_height()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("m", 1050f, 0f)));
        map.World.Frame();

        // 1050 m exactly reads "1050m" (10.5 rounds to 10); with the camera 1 m up it is just over, and 1.1km.
        Assert.Equal("1050m", NavMarker.displayDistanceFromMetresRounded(1050f));
        Assert.Equal("1.1km", Lbar.Map.TextElements.Get(Billboard(map, "m").Distance));
    }
}
