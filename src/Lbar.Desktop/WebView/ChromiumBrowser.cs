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
    private Task<IBrowser>? launching;
    private bool closed;

    public ChromiumBrowser(ChromiumWebViewSettings settings) => this.settings = settings;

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
                : $"no Chromium at {named}: install Debian's chromium package or correct the browser's path");
        var userDataDir = Path.Combine(Path.GetTempPath(), "lbar-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(userDataDir);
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
            DeleteFolder(userDataDir);
            throw new WebViewUnavailableException($"Chromium at {executable} did not start: {e.Message}", e);
        }
        browser.Disconnected += (_, _) =>
        {
            bool expected;
            lock (gate) expected = closed;
            DeleteFolder(userDataDir);
            if (!expected) Died?.Invoke("the browser closed unexpectedly");
        };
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
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The browser's last processes may still hold files; the temporary folder is cleared by the system.
        }
    }
}
