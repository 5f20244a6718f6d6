/*
 * Checks the bridge between the app and its web pages: the map bridge, which opens a hidden view,
 * loads the map page and asks it for markers, and the general bridge, which loads nothing by
 * itself. A recording web view takes the browser's place. It keeps the addresses and scripts it is
 * given, and the tests play the page's part by calling StartLoad, FinishLoad, SendMessage and
 * SendError. Effects are read from the recorded lists, the log, the scene objects and the private
 * files folder.
 */
using Lbar.Engine.Headless;
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapBridgeTests
{
    /// <summary>
    /// The one map view still open. Single throws when there is none or more than one, so a view
    /// left open after a reload fails the test as well.
    /// </summary>
    private static RecordingWebView MapPage(MapTestScene map) => map.World.WebViews.Created.Single(v => v.OwnerName == MapWebView.PaneName && !v.Disposed);

    [Fact]
    public void At_start_the_bridge_makes_a_hidden_view_loads_the_map_page_and_tells_the_manager_once_loaded()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = MapPage(map);

        Assert.NotNull(map.World.World.Find("MapBrowserPane"));
        Assert.Equal((300, 300, 300, 300), page.Margins);
        Assert.False(page.Visible);
        Assert.Equal(["http://127.0.0.1:8765/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test"], page.Loads);

        map.World.Seconds(1);
        // A second passes without the page having loaded, and no script may have been sent: the
        // request for markers has to wait for the load.
        Assert.Empty(page.Scripts);

        page.StartLoad(page.Url);
        page.FinishLoad();
        Assert.True(map.Bridge!.loaded);
        // Time has to pass between the end of the load and the check, to let the bridge send its
        // request.
        map.World.Seconds(0.25);

        Assert.Equal(["appConnector.WorldGetMarkerData()"], page.Scripts);
        Assert.Contains("CallOnStarted[" + page.Url + "]", map.World.Log.Lines);
        Assert.Contains("CallOnLoaded[" + page.Url + "]", map.World.Log.Lines);
    }

    [Fact]
    public void Page_messages_reach_the_manager_before_their_log_line_and_errors_are_logged()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = MapPage(map);
        var message = MapTestScene.MarkerData(("a", 5, 5));
        // Starts at -1, so the test also fails if the log line is never written.
        int billboardsWhenLogged = -1;
        map.World.Log.LineWritten += line =>
        {
            // Counts the billboards at the very moment the line is logged. A count of 1 shows that
            // the manager had already handled the message by then.
            if (line.StartsWith("CallFromJS[", StringComparison.Ordinal)) billboardsWhenLogged = map.Markers.Children.Count;
        };

        page.SendMessage(message);
        page.SendError("net::ERR_CONNECTION_REFUSED");

        Assert.Equal(1, billboardsWhenLogged);
        Assert.Contains("CallFromJS[" + message + "]", map.World.Log.Lines);
        Assert.Contains("CallOnError[net::ERR_CONNECTION_REFUSED]", map.World.Log.Lines);
    }

    [Fact]
    public void A_huge_page_message_is_logged_clipped()
    {
        using var map = new MapTestScene(withBridge: true);
        var huge = new string('x', 3_000_000);

        MapPage(map).SendMessage(huge);

        var line = Assert.Single(map.World.Log.Lines, l => l.StartsWith("CallFromJS[", StringComparison.Ordinal));
        // Three million characters must shrink to a line of under 3000 that still tells the full
        // length.
        Assert.True(line.Length < 3000);
        Assert.Contains("3000000 characters", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Reload_closes_the_view_then_opens_a_fresh_one_that_tells_the_manager_at_once()
    {
        using var map = new MapTestScene(withBridge: true);
        var first = MapPage(map);
        first.FinishLoad();
        map.World.Seconds(0.25);

        // The first call with a view open just closes it; the next call, with none open, makes a
        // new one. Callers therefore need two calls for a real reload.
        map.Bridge!.Reload();
        Assert.True(first.Disposed);
        Assert.Null(map.World.World.Find("MapBrowserPane"));
        Assert.Null(map.Bridge.browserPane);
        // Called while there is no pane, to show that this does not throw.
        map.Bridge.ShowWebView();

        map.Bridge.Reload();
        map.World.Frame();
        var second = MapPage(map);

        Assert.NotSame(first, second);
        Assert.Single(second.Loads);
        // FinishLoad was not called on the second view, yet the request is there after a single
        // frame. The first load is enough for the bridge to count as loaded.
        Assert.Equal(["appConnector.WorldGetMarkerData()"], second.Scripts);
    }

    [Fact]
    public void A_page_that_loads_again_is_asked_for_its_markers_again()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = MapPage(map);
        page.FinishLoad();
        map.World.Seconds(0.25);
        Assert.Equal(["appConnector.WorldGetMarkerData()"], page.Scripts);

        // The browser started again under the view and loaded the map page anew.
        page.SendError("The web view stopped: the browser closed unexpectedly. It starts again on its own.");
        page.FinishLoad();
        map.World.Frame();

        // One request for each finished load: the page that came up again has lost what it was
        // asked before.
        Assert.Equal(["appConnector.WorldGetMarkerData()", "appConnector.WorldGetMarkerData()"], page.Scripts);
    }

    [Fact]
    public void Addresses_with_blanks_are_loaded_with_percent_twenty()
    {
        using var map = new MapTestScene(withBridge: true);
        var page = MapPage(map);

        // loadURL is a routine and does nothing until it is started. No frame is run before the
        // check, so the address has to be loaded in the routine's first step.
        map.Bridge!.StartRoutine(map.Bridge.loadURL("https://example.org/a page/b c.html"));

        Assert.Equal("https://example.org/a%20page/b%20c.html", page.Loads[^1]);
    }

    [Fact]
    public void A_packaged_page_is_copied_with_its_companions_and_loaded_from_the_private_folder()
    {
        using var map = new MapTestScene(withBridge: true);
        var files = map.World.Files;
        var folder = Path.Combine(files.PackagedDataPath, "help pages");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "about.html"), "<p>about</p>");
        File.WriteAllText(Path.Combine(folder, "about.js"), "var x = 1;");
        // No about.jpg: a page without a picture still loads.

        map.Bridge!.StartRoutine(map.Bridge.loadURL("help pages/about.html"));
        map.World.Frame();

        // The subfolder is kept below the private folder, so that about.js lands beside the page
        // that refers to it.
        var destination = Path.Combine(files.PrivateDataPath, "help pages", "about.html");
        Assert.Equal("<p>about</p>", File.ReadAllText(destination));
        Assert.Equal("var x = 1;", File.ReadAllText(Path.Combine(files.PrivateDataPath, "help pages", "about.js")));
        // Blanks are escaped in the address alone; the folder on disk keeps its real name, "help
        // pages".
        Assert.Equal("file://" + destination.Replace(" ", "%20", StringComparison.Ordinal), MapPage(map).Loads[^1]);
    }

    [Fact]
    public void A_packaged_page_without_html_in_its_name_is_copied_under_its_own_name()
    {
        using var map = new MapTestScene(withBridge: true);
        var files = map.World.Files;
        Directory.CreateDirectory(files.PackagedDataPath);
        File.WriteAllText(Path.Combine(files.PackagedDataPath, "notes.txt"), "plain");

        // There is no ".html" to swap for a companion's ending here, so the file has to be copied
        // and loaded under its plain name.
        map.Bridge!.StartRoutine(map.Bridge.loadURL("notes.txt"));

        Assert.Equal("plain", File.ReadAllText(Path.Combine(files.PrivateDataPath, "notes.txt")));
        Assert.Equal("file://" + Path.Combine(files.PrivateDataPath, "notes.txt"), MapPage(map).Loads[^1]);
    }

    /// <summary>
    /// The second address climbs out of the packaged folder with "..". Both cases must end in a log
    /// line and not in a load.
    /// </summary>
    [Theory]
    [InlineData("missing.html")]
    [InlineData("../outside.html")]
    public void A_packaged_page_that_is_missing_or_outside_the_folder_is_not_loaded(string url)
    {
        using var map = new MapTestScene(withBridge: true);
        var page = MapPage(map);
        // The map page was already loaded at the start, so the count is compared with this value
        // and not with zero.
        int loads = page.Loads.Count;

        map.Bridge!.StartRoutine(map.Bridge.loadURL(url));
        map.World.Frame();

        Assert.Equal(loads, page.Loads.Count);
        Assert.Contains(map.World.Log.Lines, l => l.StartsWith("Packaged page", StringComparison.Ordinal));
    }

    [Fact]
    public void Show_and_hide_before_a_view_exists_do_nothing()
    {
        // Made directly and not added to a scene object, so no frame has run for it and it has no
        // pane. The calls must simply return.
        var bridge = new MapWebView();
        bridge.ShowWebView();
        bridge.HideWebView();
        bridge.GoBack();
        bridge.GoForward();
        Assert.Null(bridge.browserPane);
    }

    [Fact]
    public void The_general_bridge_loads_nothing_and_asks_each_loaded_page_who_it_is()
    {
        using var world = new TestWorld(name: "webview");
        world.Build(scene => scene.CreateObject("Help").AddComponent<WebView>());
        world.Frame();
        var view = Assert.Single(world.WebViews.Created);

        Assert.Equal("BrowserPane", view.OwnerName);
        Assert.Equal((5, 300, 5, 100), view.Margins);
        Assert.Empty(view.Loads);

        view.FinishLoad();
        // The recording view does not run scripts, so the test sends the answer that a real page
        // would give to the script checked below.
        view.SendMessage("ua=Mozilla/5.0");

        Assert.Equal(["World.call('ua=' + navigator.userAgent)"], view.Scripts);
        Assert.Contains("CallFromJS[ua=Mozilla/5.0]", world.Log.Lines);
    }
}
