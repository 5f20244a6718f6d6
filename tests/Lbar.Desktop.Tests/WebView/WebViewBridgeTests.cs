/*
 * Drives the web view end to end: the factory opens a view, the view loads a page from the local
 * map server, and scripts and input go in while messages, errors and pictures come back. Most
 * tests call Open, which attaches a Recorder before loading, and then wait with the harness's
 * Until for what they expect to be recorded. The view's callbacks run while the harness waits, so
 * nothing new shows up in the recorder between two waits. Tests often send a last marker message
 * such as 'done' or 'after', whose arrival shows that whatever was sent before it has been dealt
 * with. Two tests start a harness of their own, one without a browser and one with short restart
 * waits.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lbar.Desktop.WebView;
using Lbar.Engine.Platform;
using Raylib_cs;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>The web view against the real browser and the real map server, on pages served from 127.0.0.1.</summary>
public sealed class WebViewBridgeTests : IAsyncLifetime
{
    private WebViewTestHarness harness = null!;

    public async Task InitializeAsync() => harness = await WebViewTestHarness.StartAsync();

    public async Task DisposeAsync() => await harness.DisposeAsync();

    /// <summary>
    /// Collects what a view reports, in order of arrival. The lists only grow, so tests compare
    /// against counts taken earlier or look at an entry by its index.
    /// </summary>
    private sealed class Recorder
    {
        public List<string> Messages { get; } = [];
        public List<string> Errors { get; } = [];
        public List<int> Loaded { get; } = [];
        public List<string> Started { get; } = [];

        public Recorder(IWebView view)
        {
            view.MessageReceived += Messages.Add;
            view.ErrorReceived += Errors.Add;
            view.LoadFinished += Loaded.Add;
            view.LoadStarted += Started.Add;
        }

        /// <summary>
        /// The query is lazy and parses the messages anew each time it is enumerated, so using it
        /// inside a wait sees new arrivals. Plain text such as "done" is skipped by its first
        /// character, but a message that starts with a brace and is not valid JSON would throw. The
        /// documents are not disposed, which keeps the returned elements readable.
        /// </summary>
        public IEnumerable<JsonElement> Json(string responseId) =>
            Messages.Where(m => m.StartsWith('{'))
                .Select(m => JsonDocument.Parse(m).RootElement)
                .Where(e => e.TryGetProperty("response_id", out var r) && r.GetString() == responseId);
    }

    private async Task<(IWebView View, Recorder Page)> Open(string path)
    {
        var view = harness.Factory.Create("MapBrowserPane");
        // Subscribed before Load, so that the start of the load and any early message are not
        // missed.
        var page = new Recorder(view);
        view.Load(harness.Address(path).ToString());
        // An error ends the wait too, so a failed load shows up at once as an unexpected error and
        // not as a timeout.
        Assert.True(await harness.Until(() => page.Loaded.Count > 0 || page.Errors.Count > 0), "the page never loaded");
        Assert.Empty(page.Errors);
        return (view, page);
    }

    /// <summary>The id written as a single-quoted script string: every character that could end the string,
    /// the line or the surrounding markup is escaped.</summary>
    private static string Quoted(string text)
    {
        var b = new StringBuilder("'");
        foreach (char c in text)
        {
            // A quote or backslash gets a backslash before it, so the script reads it as a plain
            // character of the string.
            if (c is '\\' or '\'' or '"') b.Append('\\').Append(c);
            else if (c < 0x20 || c is '<' or '>' or '&' or '\u2028' or '\u2029' || char.IsSurrogate(c))
            {
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else b.Append(c);
        }
        return b.Append('\'').ToString();
    }

    [WebViewChromiumFact]
    public async Task The_map_page_answers_with_its_markers_and_with_directions_to_one()
    {
        var (view, page) = await Open("QuorralRoot/maps/_permanent_data_/8/?positioningMode=test");
        Assert.Equal(200, page.Loaded[0]);
        Assert.Contains("/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test", view.Url, StringComparison.Ordinal);
        Assert.Contains(page.Started, s => s.Contains("_permanent_data_/8/", StringComparison.Ordinal));

        view.EvaluateJavaScript("appConnector.WorldGetMarkerData()");
        Assert.True(await harness.Until(() => page.Json("marker_data").Any()), string.Join("\n", page.Messages));
        var markers = page.Json("marker_data").Single().GetProperty("markerData").EnumerateObject().ToList();
        // Equal counts, together with the lookup of each id below, show that the page leaves out
        // no point of interest and invents none.
        Assert.Equal(harness.Server.Venue!.Pois.Count, markers.Count);
        foreach (var m in markers)
        {
            var id = m.Value.GetProperty("id").GetString()!;
            var poi = harness.Server.Venue.FindPoi(id);
            Assert.NotNull(poi);
            Assert.Equal(poi.MarkerType, m.Value.GetProperty("marker_type").GetString());
            Assert.Equal(poi.Heading, m.Value.GetProperty("popupHeading").GetString());
            var lonLat = m.Value.GetProperty("lonLat");
            // Longitude comes first in lonLat. The numbers are compared exactly, so the page must
            // pass on the server's values without rounding.
            Assert.Equal(poi.Place.Lon, lonLat[0].GetDouble());
            Assert.Equal(poi.Place.Lat, lonLat[1].GetDouble());
        }

        // The two calls the app makes for directions, one right after the other.
        view.EvaluateJavaScript("appConnector.updateUserLocationLonLat([145.1325,-38.165])");
        view.EvaluateJavaScript("appConnector.WorldGetDirectionsForTargetItem('fern-gully')");
        Assert.True(await harness.Until(() => page.Json("directions").Any()), string.Join("\n", page.Messages));
        var directions = page.Json("directions").Single();
        Assert.True(directions.GetProperty("has_path").GetBoolean());
        var nodes = directions.GetProperty("currentDirections").GetProperty("navPathNodes").EnumerateArray().ToList();
        Assert.True(nodes.Count >= 2);
        var fern = harness.Server.Venue.FindPoi("fern-gully")!.Place;
        // The path has to end at the place itself. Six decimals of a degree are about 0.1 m on the
        // ground.
        Assert.Equal(fern.Lat, nodes[^1].GetProperty("lat").GetDouble(), 6);
        Assert.Equal(fern.Lon, nodes[^1].GetProperty("lon").GetDouble(), 6);

        view.EvaluateJavaScript("appConnector.WorldGetDirectionsForTargetItem('no-such-place')");
        // The first answer stays in the recorder, so the second one is recognised by the count and
        // then taken with Last.
        Assert.True(await harness.Until(() => page.Json("directions").Count() == 2));
        var none = page.Json("directions").Last();
        // An unknown place still gets an answer, with has_path false and null directions, so the
        // caller is not left waiting.
        Assert.False(none.GetProperty("has_path").GetBoolean());
        Assert.Equal(JsonValueKind.Null, none.GetProperty("currentDirections").ValueKind);
        Assert.Empty(page.Errors);
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_hostile_id_in_a_safely_written_call_arrives_whole_and_runs_nothing()
    {
        var (view, page) = await Open("test/echo.html");
        // World.call was there before the page's first script ran.
        Assert.Equal("function", page.Json("early").Single().GetProperty("bridge").GetString());

        // Holds what could end the string or the markup around it: quotes, a backslash before a
        // quote, a closing script tag, the U+2028 line separator, a newline and template
        // characters.
        const string hostile = "x'); World.call('pwned'); ('\\\" </script><script>World.call('pwned2')</script>\\\u2028\n${1}`";
        view.EvaluateJavaScript("appConnector.WorldGetDirectionsForTargetItem(" + Quoted(hostile) + ")");
        view.EvaluateJavaScript("World.call('done')");
        Assert.True(await harness.Until(() => page.Messages.Contains("done")));
        Assert.Equal(hostile, page.Json("echo").Single().GetProperty("id").GetString());
        // The echo contains "pwned" as part of the id, so JSON messages are left out; a bare
        // message with that word would mean the id had been run as script.
        Assert.DoesNotContain(page.Messages, m => m.Contains("pwned", StringComparison.Ordinal) && !m.StartsWith('{'));
        // The three are the page's "early" message, the echo of the id and 'done'.
        Assert.Equal(3, page.Messages.Count);
        Assert.Empty(page.Errors);
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task Script_errors_blocked_requests_and_oversized_messages_are_reported_and_the_view_goes_on()
    {
        var (view, page) = await Open("test/echo.html");

        view.EvaluateJavaScript("noSuchFunction()");
        Assert.True(await harness.Until(() => page.Errors.Count > 0));
        Assert.Contains("noSuchFunction", page.Errors[0], StringComparison.Ordinal);

        // A page that tries to go elsewhere is stopped before anything leaves (the page's own policy already
        // keeps its scripts' requests at home; going to another address is not covered by it).
        view.EvaluateJavaScript("appConnector.reachOut()");
        Assert.True(await harness.Until(() => page.Errors.Exists(e => e.Contains("blocked", StringComparison.Ordinal))));
        // The whole address is compared, query included, so the report must name exactly what was
        // stopped.
        Assert.Contains("blocked a request outside the map server: http://127.0.0.2:9/leak?lat=-38.16", page.Errors);
        Assert.Contains(harness.LogLines, l => l.StartsWith("web view: blocked a request outside the map server", StringComparison.Ordinal));
        // Counted before loading again, because the recorder already holds the first load and the
        // wait must see a further one.
        int loads = page.Loaded.Count;
        view.Load(harness.Address("test/echo.html").ToString());
        Assert.True(await harness.Until(() => page.Loaded.Count > loads));

        // The limit is 1024 × 1024 = 1048576 characters, and this message is one longer.
        view.EvaluateJavaScript("World.call('x'.repeat(1048577)); World.call('after')");
        Assert.True(await harness.Until(() => page.Messages.Contains("after")));
        // Rules out a shortened copy as well as the whole message.
        Assert.DoesNotContain(page.Messages, m => m.Length > 1000);
        Assert.Contains(harness.LogLines, l => l.StartsWith("web view: dropped a page message of 1048577 characters", StringComparison.Ordinal));

        // Odd calls of the binding itself change nothing; what World.call is given arrives as text.
        // The bare binding is out of the page's reach, and World cannot be replaced.
        int errorsBefore = page.Errors.Count;
        // The try block swallows whatever the assignments throw. World.call(42) and
        // World.call(null) follow it, so their arrival shows that World survived both assignments.
        view.EvaluateJavaScript("World.call(typeof __lbarWorldCall); try { World = null; World.call = null; } catch (e) {}" +
            "World.call(42); World.call(null)");
        Assert.True(await harness.Until(() => page.Messages.Contains("null")), string.Join("\n", page.Messages.Select(m => m.Length > 80 ? m[..80] : m).Concat(page.Errors).Concat(harness.LogLines)));
        Assert.Contains("42", page.Messages);
        Assert.Contains("undefined", page.Messages);
        Assert.Equal(errorsBefore, page.Errors.Count);

        // Exactly at the limit still goes through.
        view.EvaluateJavaScript("World.call('small')");
        Assert.True(await harness.Until(() => page.Messages.Contains("small")), "small");
        view.EvaluateJavaScript("World.call('y'.repeat(1048576))");
        // The failure text cuts messages to 80 characters, since one of them may be a million
        // long.
        Assert.True(await harness.Until(() => page.Messages.Exists(m => m.Length == 1048576)), string.Join("\n", page.Messages.Select(m => m.Length > 80 ? m[..80] : m).Concat(page.Errors).Concat(harness.LogLines)));
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task History_goes_back_and_forward_and_a_closed_view_calls_nobody()
    {
        var (view, page) = await Open("test/echo.html");
        // With a single page loaded there is nothing to go back to, and the call says so by
        // returning false.
        Assert.False(view.GoBack());
        view.Load(harness.Address("test/second.html").ToString());
        // The number of loads tells the steps apart: 2 is the second page, 3 the way back, 4 the
        // way forward and 5 the reload.
        Assert.True(await harness.Until(() => page.Loaded.Count == 2 && view.Url.EndsWith("second.html", StringComparison.Ordinal)));
        // GoBack may return false until the view knows of the earlier page, so it is retried. The
        // wait ends at the first true, so the view goes back only once.
        Assert.True(await harness.Until(() => view.GoBack()), string.Join("\n", harness.LogLines));
        Assert.True(await harness.Until(() => page.Loaded.Count == 3 && view.Url.EndsWith("echo.html", StringComparison.Ordinal)));
        Assert.True(await harness.Until(() => view.GoForward()));
        Assert.True(await harness.Until(() => page.Loaded.Count == 4 && view.Url.EndsWith("second.html", StringComparison.Ordinal)));
        view.Reload();
        Assert.True(await harness.Until(() => page.Loaded.Count == 5));

        view.EvaluateJavaScript("World.call('late')");
        // Closed with no wait after the script, so its message can only arrive later, during
        // Settle, when it must no longer be delivered.
        view.Dispose();
        await harness.Settle();
        Assert.DoesNotContain("late", page.Messages);
    }

    [WebViewChromiumFact]
    public async Task The_page_picture_arrives_at_the_view_size()
    {
        var (view, _) = await Open("QuorralRoot/maps/_permanent_data_/8/?positioningMode=test");
        var chromium = (ChromiumWebView)view;
        chromium.FitTo(400, 560);
        view.EvaluateJavaScript("appConnector.updateUserLocationLonLat([145.1325,-38.165])");
        // Frames of the earlier size may still come in after FitTo, so the wait is for one with
        // exactly these measures.
        Assert.True(await harness.Until(() => chromium.LatestFrame is { Width: 400, Height: 560 }), "no frame at 400 × 560");
        // Let the map finish drawing its venue before the picture is judged.
        await harness.Settle(1.0);
        var frame = chromium.LatestFrame!;
        var colours = new HashSet<int>();
        // Looks at every 97th pixel, four bytes each, which gives 2310 samples of the 224000
        // pixels. As 400 is no multiple of 97, the samples move across the columns from row to
        // row. Red, green and blue are packed into one number and alpha is left out.
        for (int i = 0; i < frame.Rgba.Length; i += 4 * 97) colours.Add(frame.Rgba[i] << 16 | frame.Rgba[i + 1] << 8 | frame.Rgba[i + 2]);
        Assert.True(colours.Count > 20, $"the picture has {colours.Count} colours: the map was not drawn");
        // Setting this variable to a file path keeps the picture for a person to look at; without
        // it nothing is written.
        if (Environment.GetEnvironmentVariable("LBAR_WEBVIEW_FRAME_PNG") is { Length: > 0 } file) Save(frame, file);
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task Mouse_wheel_and_keys_inside_the_view_reach_the_page_at_its_own_coordinates()
    {
        var (view, page) = await Open("test/echo.html");
        var layer = harness.Factory.Layer;
        // These margins count twice the pixels of the window used below: 108 becomes 54 and 192
        // becomes 96, which leaves 540 - 2 × 54 = 432 by 960 - 2 × 96 = 768.
        view.SetMargins(108, 192, 108, 192);
        view.Visible = true;
        // A 540 × 960 window: the view is 54 px in, 96 px down, 432 × 768 px, and the page is made that size.
        layer.Place(540, 960);
        var outside = new Lbar.Desktop.Layers.HostInput { Mouse = new(20, 20), LeftPressed = true };
        // The point (20, 20) lies left of and above the view, so the layer returns false and
        // leaves the press to whatever else wants it.
        Assert.False(layer.HandleInput(outside));

        // The view's corner is written apart from the offset in it, so 54 + 50 and 96 + 20 must
        // reach the page as 50,20.
        var press = new Lbar.Desktop.Layers.HostInput { Mouse = new(54 + 50, 96 + 20), LeftPressed = true, LeftDown = true };
        Assert.True(layer.HandleInput(press));
        var release = new Lbar.Desktop.Layers.HostInput { Mouse = new(54 + 50, 96 + 20), LeftReleased = true };
        Assert.True(layer.HandleInput(release));
        Assert.True(await harness.Until(() => page.Messages.Contains("up 50,20")), string.Join("\n", page.Messages));
        Assert.Contains("down 50,20", page.Messages);

        // The click put the focus in the page's text field; typing and Enter go there.
        var typing = new Lbar.Desktop.Layers.HostInput { Mouse = new(54 + 50, 96 + 20), Typed = "Fern é" };
        typing.KeysPressed.Add(Engine.Input.Key.Enter);
        Assert.True(layer.HandleInput(typing));
        var wheel = new Lbar.Desktop.Layers.HostInput { Mouse = new(54 + 200, 96 + 300), Wheel = -1 };
        Assert.True(layer.HandleInput(wheel));
        // The sign turns round on the way: -1 from the host arrives as a positive 1 in the page.
        // The text was sent before the wheel, so it can be checked without a wait of its own.
        Assert.True(await harness.Until(() => page.Messages.Contains("wheel 1")), string.Join("\n", page.Messages));
        Assert.Contains("typed Fern é", page.Messages);

        // A hidden view takes nothing.
        view.Visible = false;
        Assert.False(layer.HandleInput(new Lbar.Desktop.Layers.HostInput { Mouse = new(54 + 50, 96 + 20), LeftPressed = true }));
        view.Dispose();
        // Disposing the view also takes it out of the layer, so later input has nothing to reach.
        Assert.Empty(layer.Views);
    }

    [Fact]
    public async Task A_missing_browser_is_reported_in_the_log_and_on_the_view()
    {
        // The path leads to no program, so this test needs no installed browser and runs as an
        // ordinary Fact.
        await using var noBrowser = await WebViewTestHarness.StartAsync("/nonexistent/chromium");
        var view = noBrowser.Factory.Create("MapBrowserPane");
        var page = new Recorder(view);
        view.Load(noBrowser.Address("test/echo.html").ToString());
        Assert.True(await noBrowser.Until(() => page.Errors.Count > 0));
        Assert.Equal("The web view cannot start: no Chromium at /nonexistent/chromium: install Debian's chromium package or correct the browser's path",
            page.Errors[0]);
        Assert.Contains("web view: " + page.Errors[0], noBrowser.LogLines);
        // The same text goes to the error event, to the log with a prefix and to Status, so a
        // caller that missed the event can still read the reason.
        Assert.Equal(page.Errors[0], ((ChromiumWebView)view).Status);
        // The app may go on calling it.
        view.EvaluateJavaScript("appConnector.WorldGetMarkerData()");
        view.Visible = true;
        // After the failed start, scripts and visibility changes are accepted without throwing,
        // and history calls report false.
        Assert.False(view.GoBack());
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_browser_that_dies_is_reported_once_and_starts_again_under_the_same_view()
    {
        var (view, page) = await Open("test/echo.html");
        var browser = await harness.Factory.Browser.Current!;
        // Asked for while the browser still runs, because the folder is needed further down to
        // check that it disappears.
        var profile = harness.Factory.Browser.ProfileOf(browser);
        // Driven over a pipe: the browser was given no debugging port that other programs could reach.
        var commandLine = File.ReadAllText($"/proc/{browser.Process!.Id}/cmdline").Split('\0');
        // Linux separates the arguments in /proc by null characters, which is why the text was
        // split on them. The exact match finds the argument as a whole entry.
        Assert.Contains("--remote-debugging-pipe", commandLine);
        Assert.DoesNotContain(commandLine, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        // The sandbox is switched off only when running as root, where Chromium refuses to start
        // with it.
        Assert.Equal(ChromiumLocator.RunningAsRoot(), commandLine.Contains("--no-sandbox"));
        int loads = page.Loaded.Count;
        // Chromium runs as several processes, so the whole tree is killed to leave none of them
        // behind.
        browser.Process.Kill(entireProcessTree: true);
        Assert.True(await harness.Until(() => page.Errors.Count > 0));
        Assert.Equal("The web view stopped: the browser closed unexpectedly. It starts again on its own.", page.Errors[0]);

        // A new browser, a new page at the same address, and the page's calls arrive again.
        Assert.True(await harness.Until(() => page.Loaded.Count > loads), string.Join("\n", page.Errors.Concat(harness.LogLines)));
        // The page sends "early" once for each load, so the second one comes from the page opened
        // by the new browser.
        Assert.True(await harness.Until(() => page.Json("early").Count() == 2));
        view.EvaluateJavaScript("World.call('back')");
        Assert.True(await harness.Until(() => page.Messages.Contains("back")), string.Join("\n", page.Errors.Concat(harness.LogLines)));
        var chromium = (ChromiumWebView)view;
        Assert.False(chromium.Failed);
        Assert.Equal(1, chromium.Restarts);
        // The death is the view's only error: the restart and the new load must not add another.
        Assert.Single(page.Errors);
        Assert.Single(harness.LogLines, l => l.Contains("the browser closed unexpectedly", StringComparison.Ordinal));
        Assert.EndsWith("test/echo.html", view.Url, StringComparison.Ordinal);
        // The dead browser's profile went with it.
        Assert.True(await harness.Until(() => !Directory.Exists(profile)), profile);
        // Both variables refer to browser objects, so this shows that the factory now hands out a
        // new one.
        Assert.NotSame(browser, await harness.Factory.Browser.Current!);

        // A view opened now shares the new browser.
        var (fresh, again) = await Open("test/echo.html");
        Assert.Single(again.Json("early"));
        fresh.Dispose();
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_browser_that_keeps_dying_is_started_again_after_longer_and_longer_waits()
    {
        // A first wait of 200 ms keeps the test short; the later waits grow from it.
        await using var quick = await WebViewTestHarness.StartAsync(firstRestart: TimeSpan.FromMilliseconds(200));
        var view = quick.Factory.Create("MapBrowserPane");
        var page = new Recorder(view);
        view.Load(quick.Address("test/echo.html").ToString());
        Assert.True(await quick.Until(() => page.Loaded.Count > 0));
        var chromium = (ChromiumWebView)view;
        for (int death = 1; death <= 3; death++)
        {
            // Asked for again in each round, since every restart brings a new browser and the old
            // object belongs to a dead process.
            var browser = await quick.Factory.Browser.Current!;
            int loads = page.Loaded.Count;
            browser.Process!.Kill(entireProcessTree: true);
            // Waits for the restart and for a finished page, so the next kill does not hit a
            // browser that is still loading.
            Assert.True(await quick.Until(() => chromium.Restarts >= death && page.Loaded.Count > loads, 30), $"no page after restart {death}");
        }
        // Each quick death waits twice as long as the one before.
        Assert.Equal([0.2, 0.4, 0.8], chromium.RestartDelays.Select(d => Math.Round(d.TotalSeconds, 3)));
        // One error for each death, and none from the restarts themselves.
        Assert.Equal(3, page.Errors.Count);
        view.EvaluateJavaScript("World.call('alive')");
        Assert.True(await quick.Until(() => page.Messages.Contains("alive")));
        view.Dispose();
    }

    /// <summary>
    /// Writes a frame as an image file without copying its pixels. The array is pinned so that the
    /// garbage collector cannot move it while native code reads it, and the Image must not be used
    /// after the fixed block. Rgba has to hold Width × Height × 4 bytes with no padding between
    /// rows. The Image is not unloaded, because its memory belongs to the frame's array and not to
    /// raylib.
    /// </summary>
    private static unsafe void Save(WebViewFrame frame, string file)
    {
        fixed (byte* pixels = frame.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = frame.Width,
                Height = frame.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // raylib picks the file format by the extension and returns false if nothing was
            // written, so the result is asserted.
            Assert.True(Raylib.ExportImage(image, file));
        }
    }
}
