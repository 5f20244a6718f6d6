/*
 * Checks the map manager, which turns JSON messages from the map page into billboards, a detail
 * panel and a drawn path. A marker_data message fills or updates the billboards, a selection opens
 * the panel, a request for directions goes to the page as a script, and a directions message
 * brings up the path. The test scene supplies the objects, helpers that write such messages, and a
 * recording page. Tests feed in messages or taps, run frames, and then look at which objects are
 * active, what their texts say and what was logged or sent.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Map;
using static Lbar.Tests.Map.MapTestScene;

namespace Lbar.Tests.Map;

public sealed class MapManagerTests
{
    private static int BillboardCount(MapTestScene map) => map.Markers.Children.Count;

    [Fact]
    public void Marker_data_makes_one_named_billboard_per_marker_and_a_repeat_updates_them()
    {
        using var map = new MapTestScene();
        // The camera is placed before the markers arrive, because distances and drawing order are
        // worked out from it.
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("a", 100, 0), ("b", 0, 200)));
        map.World.Frame();

        Assert.Equal(["a_mapmarker", "b_mapmarker"], map.Markers.Children.Select(c => c.Name));
        var a = map.Manager.Billboards["a"];
        Assert.Equal("Place a", Lbar.Map.TextElements.Get(a.Object.FindChild("Title")));
        // The order equals the 100 metres between this marker and the camera.
        Assert.Equal(100, a.Object.GetComponent<Lbar.Engine.Rendering.SpriteRenderer>()!.SortingOrder);

        // The page sends its markers again, one of them moved and renamed.
        map.Manager.ProcessMapWebViewMessage(MarkerData(("a", 300, 0), ("c", 0, -50)).Replace("Place a", "Moved a", StringComparison.Ordinal));
        map.World.Frame();

        // Marker b is missing from the second message, yet its billboard stays: a message adds and
        // updates billboards but does not remove them.
        Assert.Equal(["a_mapmarker", "b_mapmarker", "c_mapmarker"], map.Markers.Children.Select(c => c.Name));
        // The same object is reused for a known id, so references to a billboard stay good after
        // an update.
        Assert.Same(a, map.Manager.Billboards["a"]);
        Assert.Equal("Moved a", Lbar.Map.TextElements.Get(a.Object.FindChild("Title")));
        // The marker is now 300 metres away, but its billboard stands 26 units from the camera
        // along x. A billboard's position must therefore not be taken for its marker's place.
        Assert.Equal(OriginX + 26f, a.Object.Position.X, 2);
        // Unlike the billboards, the marker data is replaced as a whole, so "kb" is gone. It goes
        // by the message's own keys, such as "ka", while Billboards goes by marker id, such as
        // "a".
        Assert.Equal(["ka", "kc"], map.Manager.markerData!.Keys);
    }

    [Fact]
    public void A_marker_without_two_numbers_in_lonLat_is_left_out_with_one_log_line()
    {
        using var map = new MapTestScene();
        // Three kinds of bad entry stand before the good one: too few numbers, no lonLat at all,
        // and null. None of them may stop the loop from reaching "ok".
        map.Manager.ProcessMapWebViewMessage("""
            {"response_id":"marker_data","markerData":{
              "1":{"id":"short","lonLat":[145.1]},
              "2":{"id":"none"},
              "3":null,
              "4":{"id":"ok","lonLat":[145.13,-38.16],"worldX":5,"worldZ":5}}}
            """);
        map.World.Frame();

        Assert.Equal(["ok_mapmarker"], map.Markers.Children.Select(c => c.Name));
        Assert.Equal(1, map.World.Log.Lines.Count(l => l.Contains("'short'", StringComparison.Ordinal)));
        Assert.Equal(1, map.World.Log.Lines.Count(l => l.Contains("'none'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_marker_off_the_globe_is_left_out_with_a_log_line_and_the_rest_become_billboards()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);
        // Latitude 100 does not exist, and at -90 the Mercator y is infinite. Either would spoil
        // the arithmetic for positions and distances, so both are refused by name in the log.
        map.Manager.ProcessMapWebViewMessage("""
            {"response_id":"marker_data","markerData":{
              "1":{"id":"north","popupHeading":"Beyond","lonLat":[145.13,100]},
              "2":{"id":"pole","popupHeading":"Pole","lonLat":[145.13,-90]},
              "3":{"id":"ok","popupHeading":"Here","lonLat":[145.13,-38.16],"worldX":1010,"worldZ":2010}}}
            """);
        map.World.Frames(2);

        Assert.Equal(["ok_mapmarker"], map.Markers.Children.Select(c => c.Name));
        Assert.Contains("Map marker under '1' skipped: latitude 100 is outside -90 to 90.", map.World.Log.Lines);
        Assert.Contains("Map marker under '2' skipped: latitude -90 is a pole, which has no place on the map.", map.World.Log.Lines);
        var distance = Lbar.Map.TextElements.Get(map.Manager.Billboards["ok"].Object.FindChild("Distance"));
        // The good marker's text must be an ordinary distance, untouched by the two that were
        // refused.
        Assert.DoesNotContain("NaN", distance, StringComparison.Ordinal);
        Assert.DoesNotContain("Infinity", distance, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are broken JSON, an id of the wrong type, directions with no body, no nodes, an
    /// empty list or a null node, has_path set to false, a response_id with a capital letter, and
    /// an unknown one. The match on response_id thus respects case, and a path needs both has_path
    /// and at least one real node.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"response_id\":\"marker_data\",\"markerData\":{\"a\":{\"id\":7}}}")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true}")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{}}")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[]}}")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[null]}}")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":false,\"currentDirections\":{\"navPathNodes\":[{\"lat\":1,\"lon\":2}]}}")]
    [InlineData("{\"response_id\":\"Directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[{\"lat\":1,\"lon\":2}]}}")]
    [InlineData("{\"response_id\":\"something_else\"}")]
    public void Bad_or_unwanted_messages_change_nothing_and_the_frames_go_on(string message)
    {
        using var map = new MapTestScene();
        map.Manager.ProcessMapWebViewMessage(MarkerData(("a", 10, 10)));
        // One billboard, a selection and an open panel are set up first, so that "change nothing"
        // has something to be measured against.
        map.Manager.handleMarkerSelection(map.Manager.markerData!["ka"]!);
        long frame = map.World.World.Time.FrameCount;

        map.Manager.ProcessMapWebViewMessage(message);
        map.World.Frames(3);

        // The frame counter shows that the world kept running after the message, and the log check
        // below that no exception was caught on the way.
        Assert.Equal(frame + 3, map.World.World.Time.FrameCount);
        Assert.True(map.Panel.ActiveSelf);
        Assert.False(map.PathObject.ActiveSelf);
        Assert.Equal(1, BillboardCount(map));
        Assert.Equal("a", map.Manager.selectedNavMarker!.id);
        Assert.DoesNotContain(map.World.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_message_is_dropped_with_a_log_line()
    {
        using var map = new MapTestScene();
        // Blanks after the closing brace are legal JSON, so this message would parse normally. Its
        // length alone is the reason to drop it.
        var huge = MarkerData(("a", 10, 10)) + new string(' ', MapMessages.MaxLength);

        map.Manager.ProcessMapWebViewMessage(huge);
        map.World.Frame();

        Assert.Equal(0, BillboardCount(map));
        Assert.Contains(map.World.Log.Lines, l => l.StartsWith("Map page message dropped:", StringComparison.Ordinal) && l.Contains("over the limit", StringComparison.Ordinal));
    }

    [Fact]
    public void Selecting_asking_navigating_and_leaving_move_between_the_three_views()
    {
        // Of the three views, markers, panel and path, exactly one is active at every stage below.
        // The path through them is tap, request, answer, exit, and then a selection that is closed
        // again.
        using var map = new MapTestScene();
        var page = map.OpenPage();
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("cafe", 0, 120)));
        map.World.Frame();
        Assert.True(map.Markers.ActiveSelf);
        Assert.False(map.Panel.ActiveSelf);
        Assert.False(map.PathObject.ActiveSelf);

        map.Manager.Billboards["cafe"].Object.Tap();

        Assert.False(map.Markers.ActiveSelf);
        Assert.True(map.Panel.ActiveSelf);
        Assert.Equal("Place cafe", Lbar.Map.TextElements.Get(map.Panel.FindChild("Canvas/Title")));
        Assert.Equal("120m", Lbar.Map.TextElements.Get(map.Panel.FindChild("Canvas/Distance")));

        map.Manager.GetDiretions();
        // Asking sends a script to the page and nothing more. The path appears when the page's
        // answer arrives, which the test supplies in the next step.
        Assert.Equal("appConnector.WorldGetDirectionsForTargetItem('cafe')", page.Scripts[^1]);

        map.Manager.ProcessMapWebViewMessage(Directions((0, 0), (0, 120)));
        map.World.Frame();
        Assert.True(map.PathObject.ActiveSelf);
        Assert.False(map.Panel.ActiveSelf);
        Assert.False(map.Markers.ActiveSelf);
        Assert.Equal("Place cafe", Lbar.Map.TextElements.Get(map.World.Find("DestinationTitle")));
        // The path gets the selected marker object itself, which is where its destination title
        // comes from.
        Assert.Same(map.Manager.selectedNavMarker, map.Path.selectedNavMarker);

        // A marker_data message while navigating adds billboards but keeps the view.
        map.Manager.ProcessMapWebViewMessage(MarkerData(("bench", 40, 40)));
        Assert.True(map.PathObject.ActiveSelf);
        Assert.Equal(2, BillboardCount(map));

        map.Manager.exitNavigartionMode("");
        Assert.False(map.PathObject.ActiveSelf);
        Assert.True(map.Markers.ActiveSelf);
        // Leaving navigation does not clear the selection, so directions to the same place can be
        // asked for again.
        Assert.Equal("cafe", map.Manager.selectedNavMarker!.id);

        // Looked up by the message key "kbench", not by the id "bench".
        map.Manager.handleMarkerSelection(map.Manager.markerData!["kbench"]!);
        map.Manager.closeDetailPanel("");
        Assert.False(map.Panel.ActiveSelf);
        Assert.True(map.Markers.ActiveSelf);
    }

    [Fact]
    public void Directions_before_any_selection_still_draw_the_path_with_no_title()
    {
        using var map = new MapTestScene();
        map.PlaceCamera(0, 0);

        // The directions message carries no destination name. Without a selection the title stays
        // empty, but the two nodes still give a line of two points.
        map.Manager.ProcessMapWebViewMessage(Directions((0, 10), (0, 60)));
        map.World.Frame();

        Assert.True(map.PathObject.ActiveSelf);
        Assert.Null(map.Path.selectedNavMarker);
        Assert.Equal("", Lbar.Map.TextElements.Get(map.World.Find("DestinationTitle")));
        Assert.Equal(2, map.MainLine.PositionCount);
    }

    [Fact]
    public void A_tap_on_the_screen_reaches_the_billboard_under_it()
    {
        using var map = new MapTestScene();
        map.World.World.Screen.Width = 540;
        map.World.World.Screen.Height = 960;
        map.PlaceCamera(0, 0);
        map.Manager.ProcessMapWebViewMessage(MarkerData(("ahead", 0, 300)));
        map.World.Frame();
        var billboard = map.Manager.Billboards["ahead"].Object;
        var camera = map.Camera.GetComponent<Lbar.Engine.Rendering.Camera>()!;
        // Projects the billboard's world position to screen coordinates, so that the second tap
        // lands on it whatever its exact place. The first tap, in a corner, must hit nothing.
        var screen = camera.WorldToScreenPoint(billboard.Position);

        map.World.Tap(new Vector2(10, 10));
        Assert.False(map.Panel.ActiveSelf);

        map.World.Tap(new Vector2(screen.X, screen.Y));
        Assert.True(map.Panel.ActiveSelf);
        Assert.Equal("ahead", map.Manager.selectedNavMarker!.id);
    }

    [Fact]
    public void The_page_is_asked_with_the_position_longitude_first_and_the_id_as_a_safe_literal()
    {
        using var map = new MapTestScene();
        var page = map.OpenPage();
        var settings = map.World.Settings();
        settings.runInDemoMode = true;
        // Stored latitude first, but the page expects longitude first, so the expected script has
        // the two swapped. In demo mode this start is what is sent as the user's position.
        settings.startCoordinateDemo = [-38.16566, 145.13239];
        // The id holds quotes that would end the script's string early. Each must come out with a
        // backslash before it, so that the whole id stays one argument.
        map.Manager.handleMarkerSelection(new NavMarker { id = "x'); steal('", lonLat = [145.1, -38.1], worldX = 1, worldZ = 1 });

        map.Manager.GetDiretions();

        Assert.Equal(
            ["appConnector.updateUserLocationLonLat([145.13239,-38.16566])", @"appConnector.WorldGetDirectionsForTargetItem('x\'); steal(\'')"],
            page.Scripts.TakeLast(2));
    }

    [Fact]
    public void Calibration_shows_the_heading_beside_the_bearing_and_records_it_on_the_tracker()
    {
        using var map = new MapTestScene();
        var tracker = map.Camera.AddComponent(new ARCameraTrackerNew { lockMovement = true });
        map.World.Frame();
        map.PlaceCamera(0, 0, heading: 0);
        // Longitude 1 on the equator is due east of 0, 0, hence the target bearing of 90.
        map.Manager.handleMarkerSelection(new NavMarker { id = "east", lonLat = [1, 0], worldX = 1, worldZ = 1 });

        map.Manager.Calibrate();

        Assert.Equal(" C:0 t:90", Lbar.Map.TextElements.Get(map.World.Find("DebugText")));
        // The adjustment is the heading less the bearing: 0 - 90 = -90.
        Assert.Equal(-90f, tracker.adjustment, 3);
    }

    [Fact]
    public void With_nothing_selected_directions_and_calibration_do_nothing()
    {
        using var map = new MapTestScene();
        var page = map.OpenPage();

        // Both actions need a selected marker. Without one they must return early, with no script
        // sent and the debug text still empty.
        map.Manager.GetDiretions();
        map.Manager.Calibrate();

        Assert.Empty(page.Scripts);
        Assert.Equal("", Lbar.Map.TextElements.Get(map.World.Find("DebugText")));
    }

    [Fact]
    public void The_web_view_toggle_and_the_demo_layer_switch()
    {
        using var map = new MapTestScene();
        var page = map.OpenPage();

        map.Manager.ToggleWebView();
        // The view starts hidden, so the first toggle shows it and the second hides it again.
        Assert.True(page.Visible);
        map.Manager.ToggleWebView();
        Assert.False(page.Visible);

        map.Manager.ToggleLBARLayer(false);
        Assert.False(map.Manager.LBARDemoObjects!.ActiveSelf);
        map.Manager.ToggleLBARLayer(true);
        Assert.True(map.Manager.LBARDemoObjects.ActiveSelf);
    }

    [Fact]
    public void Coming_back_from_the_background_starts_the_session_again()
    {
        using var map = new MapTestScene();
        map.Manager.handleMarkerSelection(new NavMarker { id = "a", lonLat = [1, 2], worldX = 1, worldZ = 1 });

        map.World.World.SetPaused(true);
        map.World.Frame();
        // Going to the background alone leaves the scene as it is; the restart is tied to coming
        // back.
        Assert.Equal("Test", map.World.World.ActiveSceneName);
        map.World.World.SetPaused(false);
        map.World.Frame();

        // The whole scene is replaced by the initial one, so the selection made above does not
        // carry on in this scene's manager.
        Assert.Equal("InitLBARScene", map.World.World.ActiveSceneName);
    }
}
