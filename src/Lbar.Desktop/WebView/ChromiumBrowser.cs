using PuppeteerSharp;

namespace Lbar.Desktop.WebView;

/// <summary>
/// The one headless Chromium that all web views share, started on first use and again after it died.
/// It is driven over a pipe: no debugging port is opened that another program on the machine could use.
/// </summary>
internal sealed class ChromiumBrowser : IAsyncDisposable
{
    private readonly ChromiumWebViewSettings settings;
    private readonly object gate = new();
    private readonly Dictionary<IBrowser, (System.Diagnostics.Process? Process, string Folder)> profiles = [];
    private Task<IBrowser>? launching;
    private bool closed;

    public ChromiumBrowser(ChromiumWebViewSettings settings) => this.settings = settings;

    /// <summary>Where this browser's profiles are made.</summary>
    internal string ProfileParent => settings.ProfileParent ?? Path.GetTempPath();

    /// <summary>The profile folder of a running browser, for a test that looks at it.</summary>
    internal string? ProfileOf(IBrowser browser)
    {
        lock (gate) return profiles.TryGetValue(browser, out var p) ? p.Folder : null;
    }

    /// <summary>The running browser, for a test that has to see it die.</summary>
    internal Task<IBrowser>? Current
    {
        get
        {
            lock (gate) return launching;
        }
    }

    /// <summary>Raised on a worker thread when the browser goes away without being closed.</summary>
    public event Action<string>? Died;

    public Task<IBrowser> GetAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closed, this);
            bool usable = launching is { IsFaulted: false, IsCanceled: false }
                          && (!launching.IsCompleted || launching.Result.IsConnected);
            if (!usable) launching = LaunchAsync();
            return launching!;
        }
    }

    private async Task<IBrowser> LaunchAsync()
    {
        var named = !string.IsNullOrWhiteSpace(settings.ExecutablePath)
            ? settings.ExecutablePath
            : Environment.GetEnvironmentVariable(ChromiumWebViewSettings.ExecutableVariable);
        var executable = ChromiumLocator.Find(settings.ExecutablePath)
            ?? throw new WebViewUnavailableException(string.IsNullOrWhiteSpace(named)
                ? "no Chromium found: install Debian's chromium package or set " + ChromiumWebViewSettings.ExecutableVariable +
                  " to the browser's path"
                : $"no Chromium at {named}: install Debian's chromium package or correct the browser's path")
            { CanRetry = false };
        var userDataDir = ChromiumProfiles.Create(ProfileParent);
        var options = new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            UserDataDir = userDataDir,
            Args = [.. ChromiumLocator.Arguments(userDataDir, ChromiumLocator.RunningAsRoot())],
            DefaultViewport = new ViewPortOptions { Width = 540, Height = 700 },
            Timeout = (int)settings.Timeout.TotalMilliseconds,
        };
        IBrowser browser;
        try
        {
            browser = await Puppeteer.LaunchAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException
                                      or System.ComponentModel.Win32Exception or TimeoutException)
        {
            _ = ChromiumProfiles.DeleteAsync(userDataDir);
            throw new WebViewUnavailableException($"Chromium at {executable} did not start: {e.Message}", e);
        }
        var process = browser.Process;
        browser.Disconnected += (_, _) =>
        {
            bool expected;
            lock (gate) expected = closed;
            if (!expected)
            {
                lock (gate) profiles.Remove(browser);
                _ = RemoveProfileAsync(process, userDataDir);
                Died?.Invoke("the browser closed unexpectedly");
            }
        };
        lock (gate) profiles[browser] = (process, userDataDir);
        return browser;
    }

    public async ValueTask DisposeAsync()
    {
        Task<IBrowser>? running;
        lock (gate)
        {
            closed = true;
            running = launching;
        }
        if (running is null) return;
        try
        {
            var browser = await running.ConfigureAwait(false);
            await browser.CloseAsync().ConfigureAwait(false);
            await browser.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebViewUnavailableException or PuppeteerException or IOException
                                      or ObjectDisposedException or InvalidOperationException)
        {
            // A browser that never started or already died has nothing left to close.
        }
        (System.Diagnostics.Process? Process, string Folder)[] left;
        lock (gate)
        {
            left = [.. profiles.Values];
            profiles.Clear();
        }
        foreach (var (process, folder) in left) await RemoveProfileAsync(process, folder).ConfigureAwait(false);
    }

    /// <summary>
    /// The browser writes into its profile until its last process has gone, so the folder is removed after
    /// that; what is still there then is found and removed by the next run's sweep.
    /// </summary>
    private static async Task RemoveProfileAsync(System.Diagnostics.Process? process, string folder)
    {
        if (process is not null)
        {
            using var waited = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try
            {
                await process.WaitForExitAsync(waited.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
            {
                // Still closing, or never ours to wait for: try the folder all the same.
            }
        }
        await ChromiumProfiles.DeleteAsync(folder).ConfigureAwait(false);
    }
}
