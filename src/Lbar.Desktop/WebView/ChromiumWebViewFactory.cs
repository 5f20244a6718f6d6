using Lbar.Engine.Platform;

namespace Lbar.Desktop.WebView;

/// <summary>
/// Makes web views as pages of one shared headless Chromium. Callbacks reach the app through
/// <c>post</c> (the world's queue of work for the frame thread); <see cref="Layer"/> draws the views and
/// takes their input, and belongs among the window host's layers.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory, IDisposable
{
    private readonly ChromiumWebViewSettings settings;
    private readonly Action<Action> post;
    private readonly ILog log;
    private readonly ChromiumBrowser browser;
    private RequestPolicy? policy;
    private readonly List<ChromiumWebView> open = [];
    private readonly object gate = new();
    private bool disposed;

    public ChromiumWebViewFactory(ChromiumWebViewSettings settings, Action<Action> post, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(post);
        ArgumentNullException.ThrowIfNull(log);
        this.settings = settings;
        this.post = post;
        this.log = log;
        browser = new ChromiumBrowser(settings);
        browser.Died += OnBrowserDied;
        // Profiles of earlier runs that ended without removing theirs (killed, or the browser still writing),
        // swept beside the start-up: listing a temporary folder of many entries takes a while, and a profile
        // of this run is never one (its owner file names this process, and it is new).
        string parent = browser.ProfileParent;
        StaleSwept = Task.Run(() =>
        {
            int stale = ChromiumProfiles.SweepStale(parent);
            if (stale > 0) log.Write($"web view: removed {stale} browser profile folder(s) left by earlier runs");
        });
        Layer = new WebViewLayer();
    }

    /// <summary>The sweep of earlier runs' profiles begun with the factory; done once this is.</summary>
    internal Task StaleSwept { get; }

    public WebViewLayer Layer { get; }

    internal ChromiumBrowser Browser => browser;

    /// <summary>
    /// Called once, just before the first view is made and the allowed origins are read: the program waits
    /// here for its map server, whose origin joins them once it listens.
    /// </summary>
    public Action? BeforeFirstView { get; set; }

    public IWebView Create(string ownerName)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (policy is null)
        {
            BeforeFirstView?.Invoke();
            policy = new RequestPolicy(settings.AllowedOrigins, settings.AllowedFolders);
        }
        var view = new ChromiumWebView(ownerName, browser, policy, post, log, settings, Closed);
        lock (gate) open.Add(view);
        Layer.Add(view);
        view.Start();
        return view;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ChromiumWebView[] views;
        lock (gate) views = [.. open];
        foreach (var view in views) view.Dispose();
        // Closing the browser is quick; a hung one must not keep the program from ending.
        _ = browser.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    private void Closed(ChromiumWebView view)
    {
        lock (gate) open.Remove(view);
        Layer.Remove(view);
    }

    private void OnBrowserDied(string reason)
    {
        ChromiumWebView[] views;
        lock (gate) views = [.. open];
        var text = "The web view stopped: " + reason + ". It starts again on its own.";
        foreach (var view in views) view.Lose(text);
        post(() => Layer.Notify(text));
    }
}
