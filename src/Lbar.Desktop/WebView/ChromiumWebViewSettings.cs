namespace Lbar.Desktop.WebView;

/// <summary>How the desktop's web views find their browser and what their pages may reach.</summary>
public sealed class ChromiumWebViewSettings
{
    /// <summary>The name of the environment variable that points at a Chromium binary.</summary>
    public const string ExecutableVariable = "LBAR_CHROMIUM";

    /// <summary>The browser binary; when empty, <see cref="ExecutableVariable"/>, then "chromium" on PATH.</summary>
    public string? ExecutablePath { get; set; }

    /// <summary>Origins ("http://127.0.0.1:40123") that pages may load from; everything else is refused.</summary>
    public IList<string> AllowedOrigins { get; } = [];

    /// <summary>Folders whose files (file:// addresses) pages may load, such as the app's private data folder.</summary>
    public IList<string> AllowedFolders { get; } = [];

    /// <summary>How long a launch, a navigation or a script may take before it counts as failed.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The wait before a view whose page or browser went away starts again; it doubles with each loss in a row.</summary>
    public TimeSpan FirstRestartDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest wait between restarts.</summary>
    public TimeSpan MaxRestartDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the browser's profile folders are made; the system's temporary folder by default.</summary>
    public string? ProfileParent { get; set; }
}
