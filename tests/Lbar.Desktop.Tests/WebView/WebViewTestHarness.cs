using System.Collections.Concurrent;
using System.Diagnostics;
using Lbar.Desktop.WebView;
using Lbar.Engine.Platform;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>
/// The map server on a copy of the venue site with test pages beside it, and a web view factory whose
/// callbacks are queued as the world would queue them and run when the test pumps.
/// </summary>
internal sealed class WebViewTestHarness : IAsyncDisposable, ILog
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly SemaphoreSlim arrived = new(0);
    private readonly DirectoryInfo site;
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    private WebViewTestHarness(DirectoryInfo site, MapServerHost server, ChromiumWebViewFactory factory)
    {
        this.site = site;
        Server = server;
        Factory = factory;
    }

    public MapServerHost Server { get; }

    public ChromiumWebViewFactory Factory { get; }

    public List<string> LogLines { get; } = [];

    public Uri Address(string path) => new(Server.BaseAddress!, path);

    public static async Task<WebViewTestHarness> StartAsync(string? executable = null, TimeSpan? firstRestart = null)
    {
        var site = Directory.CreateTempSubdirectory("lbar-webview-site-");
        CopyTree(MapServerHost.DefaultSiteFolder, site.FullName);
        var tests = Path.Combine(site.FullName, "test");
        Directory.CreateDirectory(tests);
        foreach (var (name, text) in Pages)
        {
            await File.WriteAllTextAsync(Path.Combine(tests, name), text);
        }
        var server = new MapServerHost(site.FullName);
        var address = await server.StartAsync(0);
        var settings = new ChromiumWebViewSettings { ExecutablePath = executable, Timeout = TimeSpan.FromSeconds(20) };
        if (firstRestart is { } first) settings.FirstRestartDelay = first;
        settings.AllowedOrigins.Add(address.ToString());
        WebViewTestHarness? harness = null;
        var factory = new ChromiumWebViewFactory(settings, a => harness!.Post(a), new ForwardingLog(() => harness));
        harness = new WebViewTestHarness(site, server, factory);
        return harness;
    }

    public void Write(string line) => LogLines.Add(line);

    /// <summary>Runs queued callbacks until <paramref name="done"/> holds; false when the time ran out first.</summary>
    public async Task<bool> Until(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            while (posted.TryDequeue(out var action)) action();
            if (done()) return true;
            var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (left <= TimeSpan.Zero) return false;
            // Pictures arrive without a callback, so the condition is looked at again now and then as well.
            await arrived.WaitAsync(left < PollInterval ? left : PollInterval);
        }
    }

    /// <summary>Runs the callbacks that are already queued and those that arrive within a short settle time.</summary>
    public Task Settle(double seconds = 0.5) => Until(() => false, seconds);

    public async ValueTask DisposeAsync()
    {
        Factory.Dispose();
        await Server.DisposeAsync();
        arrived.Dispose();
        site.Delete(recursive: true);
    }

    private void Post(Action action)
    {
        posted.Enqueue(action);
        arrived.Release();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static readonly (string Name, string Text)[] Pages =
    [
        ("echo.html", """
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>echo</title><script src="echo.js"></script></head>
            <body style="background:#3366cc;margin:0"><input id="field" style="position:absolute;left:0;top:0;width:200px;height:40px">
            <script src="input.js"></script></body></html>
            """),
        // Runs in the head, before anything else of the page: World.call must already be there.
        ("echo.js", """
            World.call(JSON.stringify({ response_id: 'early', bridge: typeof World.call }));
            window.appConnector = {
              WorldGetDirectionsForTargetItem: function (id) {
                World.call(JSON.stringify({ response_id: 'echo', id: id }));
              },
              reachOut: function () {
                window.location.href = 'http://127.0.0.2:9/leak?lat=-38.16';
              }
            };
            """),
        ("input.js", """
            document.addEventListener('mousedown', function (e) { World.call('down ' + e.clientX + ',' + e.clientY); });
            document.addEventListener('mouseup', function (e) { World.call('up ' + e.clientX + ',' + e.clientY); });
            document.addEventListener('wheel', function (e) { World.call('wheel ' + Math.sign(e.deltaY)); });
            document.addEventListener('keydown', function (e) {
              if (e.key === 'Enter') World.call('typed ' + document.getElementById('field').value);
            });
            """),
        ("second.html", """
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>second</title></head><body>second</body></html>
            """),
    ];

    private sealed class ForwardingLog(Func<WebViewTestHarness?> target) : ILog
    {
        public void Write(string line) => target()?.Write(line);
    }
}
