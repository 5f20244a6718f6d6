/*
 * Runs the app's real map scene headlessly, with the test playing both the user and the web page.
 * OpenMapScene prepares the world and opens the scene; a test then finishes the page load, sends
 * JSON messages as the page would, taps controls by name, and reads back the scripts the app sent.
 * Effects of a message are checked after at least one frame has run. World.Find on the inner world
 * returns null for a hidden object, so the tests use it to tell shown from hidden.
 */
using System.Numerics;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Map;
using Lbar.Scenes;

namespace Lbar.Tests.Map;

public sealed class MapSceneTests
{


    /// <summary>The map scene opened on its own, with the device standing at the venue's demo start.</summary>
    private static TestWorld OpenMapScene()
    {
        var world = new TestWorld(LbarApp.CreateScenes(), [LbarApp.BuiltInResourcesPath], name: "mapscene");
        // The position, screen size and templates are set before Open, so the scene is built and
        // runs its first frame with them already in place.
        world.Location.Set(world.Settings().demoStartLat, world.Settings().demoStartLon);
        world.World.Screen.Width = 540;
        world.World.Screen.Height = 960;
        LbarApp.RegisterTemplates(world.Resources);
        world.Open(MapScene.Name);
        world.Frame();
        return world;
    }

    [Fact]
    public void The_scene_has_its_named_objects_and_starts_browsing_with_the_page_loading()
    {
        using var world = OpenMapScene();

        foreach (var name in new[] { "ARCamera", "ARMap", "ARMapMarkers", "DebugText", "LBARDemoObjects", "MapBrowserPane", "ToggleWebViewButton", "ToggleLBARLayerButton", "T-Rex_Highpoly_RM_live" })
        {
            Assert.NotNull(world.World.Find(name));
        }
        // Hidden at creation; the manager holds them.
        Assert.Null(world.World.Find("ARNavigationPath"));
        Assert.Null(world.World.Find("ARMarkerDetailsPanel"));
        Assert.Null(world.World.Find("Map"));
        var manager = world.Get<MapManager>("ARMap");
        Assert.NotNull(manager.ARNavigationPath);
        Assert.NotNull(manager.ARMarkerDetailsPanel);
        // Opening the scene must create exactly one web view, already pointed at the page address
        // from the settings.
        var page = Assert.Single(world.WebViews.Created);
        Assert.Equal(world.Settings().Map.MapPageAddress, page.Url);
    }

    [Fact]
    public void The_page_markers_become_billboards_and_the_controls_drive_the_views()
    {
        using var world = OpenMapScene();
        var page = Assert.Single(world.WebViews.Created);
        page.FinishLoad();
        // Once the page has loaded, the app has to ask for the markers unprompted; a quarter of a
        // second is allowed for that, and the last script sent is the one checked.
        world.Seconds(0.25);
        Assert.Equal("appConnector.WorldGetMarkerData()", page.Scripts[^1]);

        page.SendMessage("""{"response_id":"marker_data","markerData":{"1":{"id":"poi-1","marker_type":"map_icons/cafe","popupHeading":"Kiosk","lonLat":[145.1327,-38.1650]}}}""");
        world.Frame();
        world.Seconds(2.5);
        var billboard = world.Find("poi-1_mapmarker");
        Assert.True(billboard.GetComponent<NavMarkerManager>()!.Visible);
        // Height is left out: the 20 to 22 metre check uses X and Z alone, so raising or lowering
        // the billboard doesn't affect it.
        var ground = billboard.Position - world.Find("ARCamera").Position;
        Assert.InRange(new Vector2(ground.X, ground.Z).Length(), 20f, 22f);
        Assert.Equal("map_icons/cafe", billboard.GetComponent<Lbar.Engine.Rendering.SpriteRenderer>()?.Sprite?.Name);

        // Selection goes straight to the manager instead of through a tap on the billboard. It has
        // to come before the directions button, whose script carries the id of the selected
        // marker.
        world.Get<MapManager>("ARMap").handleMarkerSelection(billboard.GetComponent<NavMarkerManager>()!.NavMarker!);
        world.Frame();
        world.TapUi("GetDirectionsButton");
        Assert.StartsWith("appConnector.WorldGetDirectionsForTargetItem('poi-1')", page.Scripts[^1], StringComparison.Ordinal);

        page.SendMessage("""{"response_id":"directions","has_path":true,"currentDirections":{"navPathNodes":[{"lat":-38.16566,"lon":145.13239},{"lat":-38.1650,"lon":145.1327}]}}""");
        world.Frame();
        Assert.NotNull(world.World.Find("ARNavigationPath"));
        // The directions message holds just nodes, with no title or icon, so "Kiosk" and the cafe
        // sprite must have been kept from the marker selected earlier.
        Assert.Equal("Kiosk", Lbar.Map.TextElements.Get(world.World.Find("DestinationTitle")));
        Assert.Equal("map_icons/cafe", world.Find("DestinationMarker").GetComponent<Lbar.Engine.Rendering.SpriteRenderer>()?.Sprite?.Name);

        world.TapUi("ExitNavigationButton");
        // Leaving navigation hides the path again and brings the billboard group back into view.
        Assert.Null(world.World.Find("ARNavigationPath"));
        Assert.NotNull(world.World.Find("ARMapMarkers"));

        world.TapUi("ToggleWebViewButton");
        Assert.True(page.Visible);
        // The demo objects start out shown, so the first tap hides them and the second restores
        // them.
        world.TapUi("ToggleLBARLayerButton");
        Assert.Null(world.World.Find("LBARDemoObjects"));
        world.TapUi("ToggleLBARLayerButton");
        Assert.NotNull(world.World.Find("LBARDemoObjects"));
    }

    /// <summary>
    /// Points of interest one behind another to the north: nearer billboards keep their labels where they are,
    /// farther ones move aside, shrink or fade, and no label lies over another or over the map's controls.
    /// </summary>
    [Fact]
    public void Map_billboards_in_a_row_keep_their_labels_apart_and_off_the_controls()
    {
        using var world = OpenMapScene();
        var page = Assert.Single(world.WebViews.Created);
        page.FinishLoad();
        world.Seconds(0.25);
        var markers = string.Join(",", Enumerable.Range(0, 6).Select(i =>
        {
            // The last argument grows from 60 to 460 in steps of 80 and the one before it from 0
            // to 15, so the six places lie roughly in line, each farther off than the one before,
            // and their labels compete for the same part of the screen.
            var (lat, lon) = Lbar.Engine.Maths.Geo.Offset(world.Settings().demoStartLat, world.Settings().demoStartLon, 3 * i, 60 + 80 * i);
            // Invariant formatting keeps the decimal point. Under a culture with a decimal comma,
            // the two numbers in lonLat would split into four.
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"\"{i}\":{{\"id\":\"poi-{i}\",\"marker_type\":\"map_icons/cafe\",\"popupHeading\":\"Visitor centre and information kiosk {i}\",\"lonLat\":[{lon},{lat}]}}");
        }));
        page.SendMessage("{\"response_id\":\"marker_data\",\"markerData\":{" + markers + "}}");
        // Turns the device to heading 0, allowing for the settings' magnetic declination, so that
        // the row of places is in front of the camera before the labels are given time to settle.
        world.Attitude.Attitude = Lbar.Engine.Maths.Geo.AttitudeFor(Lbar.Engine.Maths.Rotation.AboutY(0f), world.Settings().magneticDeclination);
        world.Seconds(2.5);

        var camera = world.World.MainCamera!;
        var controls = new[] { "DebugText", "ToggleLBARLayerButton", "ReloadMapButton", "ToggleWebViewButton" }
            .Select(n => (Name: n, Rect: world.Get<Lbar.Engine.UI.RectLayout>(n).ScreenRect)).ToList();
        var labels = LabelRects.Drawn(world.Find("ARMapMarkers"), camera, world.World.TextMeasurer);
        // Labels are tested against each other and against the controls' screen rectangles. An
        // empty label list would pass this too, which is why the test ends by requiring at least
        // four drawn labels.
        Assert.Empty(LabelRects.Overlaps(labels, controls));
        var nearest = world.Find("poi-0_mapmarker");
        foreach (var part in new[] { "Title", "Distance" })
        {
            var text = nearest.FindChild(part)!.GetComponent<Lbar.Engine.Rendering.WorldText>()!;
            Assert.True(text.IsDrawn, part);
            Assert.Contains(labels, l => l.Name.StartsWith("poi-0_mapmarker/" + part, StringComparison.Ordinal));
        }
        // The nearest title is bounded: two lines, the second cut with an ellipsis.
        var title = nearest.FindChild("Title")!.GetComponent<Lbar.Engine.Rendering.WorldText>()!;
        var lines = title.LayOut(world.World.TextMeasurer);
        Assert.Equal(MapMarkerTemplate.TitleLines, lines.Count);
        Assert.True(lines[^1].Ellipsis);
        Assert.True(labels.Count >= 4, $"only {labels.Count} labels drawn");
    }

    [Fact]
    public void The_reload_control_opens_a_fresh_map_view_that_asks_for_the_markers_again()
    {
        using var world = OpenMapScene();
        var first = Assert.Single(world.WebViews.Created);
        first.FinishLoad();
        world.Seconds(0.25);
        first.SendMessage("""{"response_id":"marker_data","markerData":{"1":{"id":"poi-1","marker_type":"map_icons/cafe","popupHeading":"Kiosk","lonLat":[145.1327,-38.1650]}}}""");
        world.Frame();

        world.TapUi("ReloadMapButton");
        world.Frame();

        Assert.True(first.Disposed);
        // Single throws unless exactly one view is still undisposed, so reloading must neither
        // leak the old view nor open two new ones.
        var fresh = world.WebViews.Created.Single(v => !v.Disposed);
        Assert.Equal([world.Settings().Map.MapPageAddress], fresh.Loads);
        // Whole lists are compared: the fresh view gets one load and one request for markers, with
        // no repeats. The test never calls FinishLoad on it.
        Assert.Equal(["appConnector.WorldGetMarkerData()"], fresh.Scripts);
        // The billboards the first page gave stay until the fresh one answers.
        Assert.NotNull(world.World.Find("poi-1_mapmarker"));
        // Looking the pane up by name must now give the new view, or later scripts would go to the
        // disposed one.
        Assert.Same(fresh, WebViewPane.Find(world.World, MapWebView.PaneName));
    }

    [Fact]
    public void Calibrate_and_close_work_from_the_details_panel()
    {
        using var world = OpenMapScene();
        var manager = world.Get<MapManager>("ARMap");
        // This marker never came from the page. Its type matches no icon, which forces the
        // fallback sprite, and its non-zero worldX and worldZ count as already computed
        // coordinates.
        manager.handleMarkerSelection(new NavMarker { id = "n", marker_type = "map_icons/no_such_kind", popupHeading = "North", lonLat = [world.Settings().demoStartLon, -38.0], worldX = 1, worldZ = 100 });
        world.Frame();
        Assert.Equal(MapIcons.Fallback, world.Find("ARMarkerDetailsPanel/Canvas/Image").GetComponent<Lbar.Engine.UI.Image>()?.Sprite?.Name);

        world.TapUi("CalibrateButton");
        // Just the start and end of the debug text are fixed here; the part between them is left
        // open.
        Assert.StartsWith(" C:", Lbar.Map.TextElements.Get(world.Find("DebugText")), StringComparison.Ordinal);
        Assert.EndsWith(" t:0", Lbar.Map.TextElements.Get(world.Find("DebugText")), StringComparison.Ordinal);

        world.TapUi("CloseDetailPanelButton");
        // Closing hides the panel but must leave the billboard group showing.
        Assert.Null(world.World.Find("ARMarkerDetailsPanel"));
        Assert.NotNull(world.World.Find("ARMapMarkers"));
    }
}
