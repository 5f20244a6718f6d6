/*
 * Checks how a GameNavMarkerManager places, hides, labels and turns the billboard of one marker as
 * the camera moves. A GameFixture builds a headless world from ghosts given as id, x and z in
 * metres, and the camera starts at the origin. A test changes the camera, the marker or the
 * settings and then runs a frame, because the billboard takes up such changes only when a frame
 * runs. It is then found by the name id plus "_marker", with its texts in the children "Title" and
 * "Distance".
 */
using System.Numerics;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class GameNavMarkerManagerTests
{
    /// <summary>
    /// The rows up to 300 m fit a radius of 20 + d/50 and a height of -6 + d/50, so 100 m gives 22
    /// and -4. From 301 m the height fits -6 + d/100, which is why it drops from 0 to -2.99 there
    /// while the radius runs on. At 4000 m both have almost stopped growing: 60.2 and 14.4, against
    /// 60 and 14 at 2000 m.
    /// </summary>
    [Theory]
    [InlineData(10, 20.2, -5.8)]
    [InlineData(100, 22, -4)]
    [InlineData(300, 26, 0)]
    [InlineData(301, 26.02, -2.99)]
    [InlineData(1000, 40, 4)]
    [InlineData(2000, 60, 14)]
    [InlineData(4000, 60.2, 14.4)]
    public void A_billboard_stands_towards_its_marker_at_the_tables_distance_and_height(float north, float radius, float height)
    {
        using var g = new GameFixture("placement", GameFixture.Ghosts(("g", 0, north)));
        // A marker in range hides the billboards; this one must stay in the normal view even at 10 m.
        g.Settings.inRangeOn = 5f;
        g.World.Frames(2);
        var billboard = g.World.Find("g_marker");
        var camera = g.Camera.Position;
        // The camera's own height is left out, so offset.Y is the billboard's height in the world,
        // not its height relative to the eye.
        var offset = billboard.Position - new Vector3(camera.X, 0, camera.Z);
        Assert.Equal(0, offset.X, 0.001f);
        Assert.Equal(radius, offset.Z, 0.01f);
        Assert.Equal(height, offset.Y, 0.01f);
        // Whole metres are shown up to and including 1000 m, and above that kilometres with at
        // most one decimal: 1000 reads "1000m" and 2000 reads "2km", without ".0".
        string expected = north <= 1000 ? $"{north:0}m" : $"{north / 1000f:0.#}km";
        Assert.Equal(expected, billboard.FindChild("Distance")!.GetComponent<WorldText>()!.Text);
        Assert.Equal("Heading g", billboard.FindChild("Title")!.GetComponent<WorldText>()!.Text);
    }

    [Theory]
    [InlineData("g", "Heading g")]
    [InlineData("keeper of the lighthouse at the end of the long pier", "Heading keeper|of the…")]
    public void A_long_title_takes_two_lines_within_the_billboards_width_and_ends_with_an_ellipsis(string id, string shown)
    {
        using var g = new GameFixture("long-title", GameFixture.Ghosts((id, 0, 100)));
        g.World.Frames(2);
        var title = g.World.Find(id + "_marker").FindChild("Title")!.GetComponent<WorldText>()!;
        var measurer = g.World.World.TextMeasurer;
        // Headless, a letter is 0.6 of the line's height wide: 15 letters to the line.
        var lines = title.LayOut(measurer);
        // The ellipsis is a flag on the line and not part of the text, so it is added here to
        // compare. "Heading keeper" has 14 letters and fits; adding " of" would make 17. The
        // second line breaks off after a whole word, since "of the lighthouse" would also need 17.
        Assert.Equal(shown, string.Join("|", lines.Select(l => title.Text.Substring(l.Start, l.Length) + (l.Ellipsis ? "…" : ""))));
        Assert.InRange(lines.Count, 1, Lbar.Scenes.MarkerTemplate.TitleLines);
        Assert.True(title.LocalBounds(measurer).Width <= Lbar.Scenes.MarkerTemplate.TitleWidth);
    }

    [Fact]
    public void Right_over_its_marker_the_billboard_keeps_the_last_direction()
    {
        // A 3-4-5 triangle: the marker is 50 m away, so the direction to keep is (0.6, 0.8).
        using var g = new GameFixture("over", GameFixture.Ghosts(("g", 30, 40)));
        g.World.Frames(2);
        var billboard = g.World.Find("g_marker");
        // Jump onto the marker's ground point.
        g.StandAt(30, 40);
        // The distance is now zero and gives no direction; normalising it would yield NaN, which
        // the next check rules out. Radius 20 and height -6 are the table's values at 0 m.
        g.World.Frame();
        var p = billboard.Position;
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
        // "with" binds tighter than the minus, so only the camera's height is zeroed here and
        // fromCamera keeps the billboard's own Y. That is why it is flattened again below.
        var fromCamera = p - g.Camera.Position with { Y = 0 };
        Assert.Equal(new Vector3(0.6f, 0, 0.8f).X, Vector3.Normalize(fromCamera with { Y = 0 }).X, 0.001f);
        Assert.Equal(20f, (fromCamera with { Y = 0 }).Length(), 0.001f);
        Assert.Equal(-6f, p.Y, 0.001f);
    }

    [Fact]
    public void Beyond_the_visible_distance_the_billboard_hides_and_comes_back_when_near()
    {
        using var g = new GameFixture("visible", GameFixture.Ghosts(("g", 0, 600), ("h", 0, -500)));
        g.Manager.markersVisibleDistance = 500;
        g.World.Frame();
        var far = g.World.Find("g_marker");
        var manager = far.GetComponent<GameNavMarkerManager>()!;
        Assert.False(manager.IsShown);
        Assert.False(far.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(far.GetComponent<BoxCollider>()!.Enabled);
        // Exactly at the visible distance it stays shown.
        Assert.True(g.World.Find("h_marker").GetComponent<GameNavMarkerManager>()!.IsShown);

        // From z = 150 the marker at 600 is 450 m away, inside the 500 m limit. The manager has to
        // go on working while its billboard is hidden, or it could not bring it back.
        g.StandAt(0, 150);
        g.World.Frame();
        Assert.True(manager.IsShown);
        Assert.True(far.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(far.FindChild("Title")!.GetComponent<WorldText>()!.Enabled);
    }

    [Fact]
    public void The_picture_follows_the_visit_while_the_distance_waits_for_the_camera_to_move()
    {
        using var g = new GameFixture("sprite", GameFixture.Ghosts(("g", 0, 100)));
        var marker = g.Manager.markerData["g"];
        var normal = new Sprite(GameNavMarkerTests.Solid(2, Color.White), "normal");
        var visited = new Sprite(GameNavMarkerTests.Solid(2, Color.Green), "visited");
        (marker.markerSpriteNormal, marker.markerSpriteVisited) = (normal, visited);
        g.World.Frame();
        var billboard = g.World.Find("g_marker");
        var renderer = billboard.GetComponent<SpriteRenderer>()!;
        var distance = billboard.FindChild("Distance")!.GetComponent<WorldText>()!;
        Assert.Same(normal, renderer.Sprite);
        Assert.Equal(100, renderer.SortingOrder);
        Assert.Equal("100m", distance.Text);

        marker.isVisited = true;
        // The marker is now 150 m away, but the camera has not moved, so the text must still read
        // 100m although the sprite changes in the same frame.
        marker.worldZ += 50;
        g.World.Frame();
        Assert.Same(visited, renderer.Sprite);
        Assert.Equal("100m", distance.Text);

        marker.isVisited = false;
        // One metre of camera movement is enough to measure again: 150 - 1 = 149.
        g.StandAt(0, 1);
        g.World.Frame();
        Assert.Same(normal, renderer.Sprite);
        Assert.Equal("149m", distance.Text);
        Assert.Equal("Heading g", billboard.FindChild("Title")!.GetComponent<WorldText>()!.Text);
    }

    [Fact]
    public void A_step_that_leaves_the_shown_distance_as_it_was_keeps_the_same_text_and_a_new_one_changes_it()
    {
        using var g = new GameFixture("steps", GameFixture.Ghosts(("g", 0, 100), ("k", 0, -1500)));
        g.World.Frame();
        var near = g.World.Find("g_marker").FindChild("Distance")!.GetComponent<WorldText>()!;
        var far = g.World.Find("k_marker").FindChild("Distance")!.GetComponent<WorldText>()!;
        var (nearText, farText) = (near.Text, far.Text);

        // The distances become 99.8 m and 1500.2 m, which still round to "100m" and "1.5km".
        g.StandAt(0, 0.2f);
        g.World.Frame();
        // The billboard was placed again, but the texts read as before: the same strings, nothing made anew.
        Assert.Same(nearText, near.Text);
        Assert.Same(farText, far.Text);
        Assert.Equal(("100m", "1.5km"), (near.Text, far.Text));

        // Now 99 m and 1501 m: the near text changes, while the far one stays within the same
        // tenth of a kilometre.
        g.StandAt(0, 1);
        g.World.Frame();
        Assert.Equal(("99m", "1.5km"), (near.Text, far.Text));
    }

    [Fact]
    public void The_billboard_turns_with_the_camera_and_stays_upright()
    {
        using var g = new GameFixture("facing", GameFixture.Ghosts(("g", 0, 200)));
        g.World.Frame();
        var billboard = g.World.Find("g_marker");
        var before = billboard.Position;
        // Pitch and roll are set as well as yaw, to show that only yaw reaches the billboard.
        // Turning on the spot must not shift it, hence the exact comparison of positions.
        g.Camera.EulerAngles = new Vector3(-20, 75, 5);
        g.World.Frame();
        Assert.Equal(before, billboard.Position);
        var e = billboard.EulerAngles;
        Assert.Equal(0f, e.X, 0.01f);
        Assert.Equal(g.Camera.EulerAngles.Y, e.Y, 0.01f);
        Assert.Equal(0f, e.Z, 0.01f);
    }
}
