using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>
/// A page in the real browser that means harm or has simply gone wrong: one that floods the app with
/// messages, one whose script never returns, one that goes elsewhere, one that sends what is not text. The
/// frame thread (here the test's, which runs the view's callbacks) goes on with its frames, and the view or a
/// new one goes on working. How long the frame thread's calls take is measured by the bench's "hostile-page".
/// </summary>
public sealed class HostilePageTests : IAsyncLifetime
{
    private WebViewTestHarness harness = null!;

    public async Task InitializeAsync() => harness = await WebViewTestHarness.StartAsync();

    public async Task DisposeAsync() => await harness.DisposeAsync();

    private async Task<(IWebView View, List<string> Messages, List<string> Errors)> Open()
    {
        var view = harness.Factory.Create("MapBrowserPane");
        var messages = new List<string>();
        var errors = new List<string>();
        int loaded = 0;
        view.MessageReceived += messages.Add;
        view.ErrorReceived += errors.Add;
        view.LoadFinished += _ => loaded++;
        view.Load(harness.Address("test/echo.html").ToString());
        Assert.True(await harness.Until(() => loaded > 0 || errors.Count > 0), "the page never loaded");
        Assert.Empty(errors);
        return (view, messages, errors);
    }

    /// <summary>
    /// Runs the frame thread's loop for this many frames, each running the callbacks that have arrived;
    /// the number of frames run, which falls short only if a callback never returns.
    /// </summary>
    private async Task<int> Frames(int count)
    {
        int frames = 0;
        for (int i = 0; i < count; i++)
        {
            await harness.Settle(0.01);
            frames++;
        }
        return frames;
    }

    [WebViewChromiumFact]
    public async Task A_flood_of_messages_arrives_in_order_without_holding_up_the_frame_thread()
    {
        var (view, messages, errors) = await Open();
        messages.Clear();
        const int Flood = 20_000;

        view.EvaluateJavaScript(
            $"for (let i = 0; i < {Flood}; i++) World.call('{{\"response_id\":\"flood\",\"n\":' + i + '}}'); World.call('after')");
        // Handed over, not run: nothing of the page's comes back inside the call.
        Assert.Empty(messages);
        int frames = 0;
        Assert.True(await harness.Until(() =>
        {
            frames++;
            return messages.Contains("after");
        }, 120), $"{messages.Count} of {Flood + 1} messages arrived");

        Assert.Equal(Flood + 1, messages.Count);
        Assert.Equal("{\"response_id\":\"flood\",\"n\":12345}", messages[12345]);
        Assert.Empty(errors);
        // The frame loop went on while the flood arrived, and goes on after it.
        Assert.True(frames > 1, $"{frames} frames");
        Assert.Equal(10, await Frames(10));
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_page_whose_script_never_returns_holds_up_nothing_and_a_new_view_works()
    {
        var (view, messages, _) = await Open();

        view.EvaluateJavaScript("while (true) {}");
        view.EvaluateJavaScript("World.call('alive')");
        // The frame thread goes on: frames run their callbacks, nothing arrives from the stuck page.
        Assert.Equal(100, await Frames(100));
        Assert.DoesNotContain("alive", messages);
        view.Dispose();

        var (fresh, freshMessages, freshErrors) = await Open();
        fresh.EvaluateJavaScript("World.call('fresh')");
        Assert.True(await harness.Until(() => freshMessages.Contains("fresh")), string.Join("\n", freshErrors.Concat(harness.LogLines)));
        fresh.Dispose();
    }

    [WebViewChromiumFact]
    public async Task Page_messages_that_are_not_valid_text_are_dropped_with_a_line_each_and_the_page_goes_on()
    {
        var (view, messages, errors) = await Open();
        messages.Clear();

        // Lone halves of surrogate pairs: alone, inside other text, and inside what would be a map message.
        view.EvaluateJavaScript("World.call('\\uD800'); World.call('a\\uDC00b'); " +
            "World.call('{\"response_id\":\"marker_data\",\"markerData\":{\"1\":{\"id\":\"\\uD83D\"}}}'); World.call('after')");
        Assert.True(await harness.Until(() => messages.Contains("after")), string.Join("\n", errors.Concat(harness.LogLines)));
        Assert.Equal(["after"], messages);
        Assert.Empty(errors);
        Assert.Equal(3, harness.LogLines.Count(l => l.StartsWith("web view: dropped a page message that is not valid text", StringComparison.Ordinal)));

        // The browser connection is the same one, and clicks and scripts still reach the page.
        Assert.True(((Lbar.Desktop.WebView.ChromiumWebView)view).LatestFrame is not null || await harness.Until(() => ((Lbar.Desktop.WebView.ChromiumWebView)view).LatestFrame is not null));
        Assert.True((await harness.Factory.Browser.Current!).IsConnected);
        var layer = harness.Factory.Layer;
        view.SetMargins(0, 0, 0, 0);
        view.Visible = true;
        layer.Place(540, 700);
        Assert.True(layer.HandleInput(new Lbar.Desktop.Layers.HostInput { Mouse = new(30, 30), LeftPressed = true, LeftDown = true }));
        Assert.True(layer.HandleInput(new Lbar.Desktop.Layers.HostInput { Mouse = new(30, 30), LeftReleased = true }));
        Assert.True(await harness.Until(() => messages.Contains("up 30,30")), string.Join("\n", messages.Concat(errors).Concat(harness.LogLines)));
        Assert.DoesNotContain(errors.Concat(harness.LogLines), l => l.Contains("   at ", StringComparison.Ordinal));
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_page_that_goes_elsewhere_is_stopped_and_the_view_comes_back_home()
    {
        var (view, messages, errors) = await Open();

        // A window of its own first: it opens nothing outside, and the page goes on.
        view.EvaluateJavaScript("window.open('http://127.0.0.3:9/popup'); World.call('still here')");
        Assert.True(await harness.Until(() => messages.Contains("still here")), string.Join("\n", errors.Concat(harness.LogLines)));
        // Then the page itself: the navigation is stopped before anything leaves, and said so.
        view.EvaluateJavaScript("window.location.href = 'http://127.0.0.2:9/elsewhere?x=' + encodeURIComponent('\"</script>')");
        Assert.True(await harness.Until(() => errors.Exists(e => e.Contains("blocked", StringComparison.Ordinal))), string.Join("\n", errors.Concat(harness.LogLines)));
        Assert.DoesNotContain(harness.LogLines, l => l.Contains("127.0.0.3", StringComparison.Ordinal) && !l.Contains("blocked", StringComparison.Ordinal));

        view.Load(harness.Address("test/echo.html").ToString());
        view.EvaluateJavaScript("World.call('home')");
        Assert.True(await harness.Until(() => messages.Contains("home")));
        view.Dispose();
    }
}
