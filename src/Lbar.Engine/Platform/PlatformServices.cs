namespace Lbar.Engine.Platform;

/// <summary>Everything the app reaches outside the engine. The host picks the bindings in one place.</summary>
public sealed class PlatformServices
{
    public required IClock Clock { get; init; }
    public required ILog Log { get; init; }
    public required IPreferences Preferences { get; init; }
    public required ILocationProvider Location { get; init; }
    public required IAttitudeSensor Attitude { get; init; }
    public required ICompass Compass { get; init; }
    public required IPermissions Permissions { get; init; }
    public required IFileSystem Files { get; init; }
    public required IResources Resources { get; init; }
    public required IPngCodec Png { get; init; }
    public required IDevice Device { get; init; }
    public required ICameraDevices Cameras { get; init; }
    public required IShareSheet Share { get; init; }
    public required IWebViewFactory WebViews { get; init; }
    public required IScreenCapture ScreenCapture { get; init; }
    public required IWebRequest WebRequest { get; init; }
    /// <summary>In-window notices over any scene (a refused save, a store opened read-only).</summary>
    public required IToast Toast { get; init; }
}
