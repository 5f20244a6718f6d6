using Lbar.App;
using Lbar.Desktop.Camera;
using Lbar.Desktop.Cli;
using Lbar.Desktop.Device;
using Lbar.Desktop.Platform;
using Lbar.Desktop.WebView;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.Scenes;
using Lbar.Map;
using Lbar.MapServer;

namespace Lbar.Desktop.Host;

/// <summary>
/// Puts together the platform of one run from the command line: which bindings the app gets for each of
/// its platform interfaces. This is the one place where that choice is made.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    /// <summary>The preferences store's file in the data folder.</summary>
    public const string PreferencesFile = "preferences.sqlite";

    private DesktopPlatform(LaunchOptions options, IClock clock, DesktopLog log)
    {
        Options = options;
        Clock = clock;
        Log = log;
    }

    public LaunchOptions Options { get; }
    public IClock Clock { get; }
    public DesktopLog Log { get; }
    public required PlatformServices Services { get; init; }
    public required ILocationProvider Location { get; init; }
    /// <summary>The walkable location when the run uses the simulated or mock one.</summary>
    public SimulatedLocation? SimulatedLocation => Location as SimulatedLocation;
    public required SimulatedAttitude Attitude { get; init; }
    /// <summary>The cameras the app sees: the chosen one first, then webcams and the simulated camera.</summary>
    public required DesktopCameraDevices Cameras { get; init; }
    /// <summary>The simulated camera among them, which the renderer paints from the AR camera's pose.</summary>
    public required DesktopCameras SimulatedCameras { get; init; }
    public required ScriptedPermissions Permissions { get; init; }
    public required FolderResources Resources { get; init; }
    public required DesktopScreenCapture Capture { get; init; }
    public required SceneLibrary Scenes { get; init; }
    /// <summary>Where bindings post work for the frame thread; the world is attached once it is made.</summary>
    public FrameThreadQueue FrameThread { get; private init; } = new();
    /// <summary>The web views (pages of one headless Chromium, started with the first view); their layer belongs to the window.</summary>
    public required ChromiumWebViewFactory WebViews { get; init; }
    /// <summary>The venue's map server on 127.0.0.1, or null when it could not start (the map page then says so).</summary>
    public MapServerHost? MapServer { get; private init; }

    /// <exception cref="StartupException">A source the options name cannot be made.</exception>
    public static DesktopPlatform Build(LaunchOptions options, IClock clock, DesktopLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        var png = new ManagedPngCodec();
        var resources = new FolderResources(new[] { options.ContentDir, LbarApp.BuiltInResourcesPath }.Where(f => f is not null).Select(f => f!), png);
        LbarApp.RegisterTemplates(resources);
        var preferences = new SqlitePreferences(Path.Combine(options.DataDir, PreferencesFile), log);
        var attitude = new SimulatedAttitude();
        var location = MakeLocation(options.Location, log, clock);
        var simulatedCameras = new DesktopCameras(SimulatedCamera.Name, () => new SimulatedCamera());
        var cameras = ExternalSources.CreateCameras(options.Camera, log, simulatedCameras);
        var permissions = new ScriptedPermissions { GrantOnRequest = options.GrantPermissions };
        var capture = new DesktopScreenCapture();
        var files = new DiskFileSystem(options.DataDir, LbarApp.BuiltInResourcesPath);
        var scenes = LbarApp.CreateScenes();
        Lbar.Desktop.Scenes.DesktopTestScene.Register(scenes);
        var frameThread = new FrameThreadQueue();
        var mapServer = StartMapServer(log);
        var webViewSettings = new ChromiumWebViewSettings();
        // Pages may load the map server and the packaged pages copied to the private data folder, nothing else.
        if (mapServer?.BaseAddress is { } serverAddress) webViewSettings.AllowedOrigins.Add(serverAddress.GetLeftPart(UriPartial.Authority));
        webViewSettings.AllowedFolders.Add(options.DataDir);
        var webViews = new ChromiumWebViewFactory(webViewSettings, frameThread.Post, log);
        var services = new PlatformServices
        {
            Clock = clock,
            Log = log,
            Preferences = preferences,
            Location = location,
            Attitude = attitude,
            Compass = new SimulatedCompass(attitude),
            Permissions = permissions,
            Files = files,
            Resources = resources,
            Png = png,
            Device = new DesktopDevice(),
            Cameras = cameras,
            Share = new LoggingShareSheet(log),
            WebViews = webViews,
            ScreenCapture = capture,
            WebRequest = new FileWebRequest(),
        };
        return new DesktopPlatform(options, clock, log)
        {
            Services = services,
            Location = location,
            Attitude = attitude,
            Cameras = cameras,
            SimulatedCameras = simulatedCameras,
            Permissions = permissions,
            Resources = resources,
            Capture = capture,
            Scenes = scenes,
            FrameThread = frameThread,
            WebViews = webViews,
            MapServer = mapServer,
        };
    }

    /// <summary>The map server on a free port, and the map page's address pointed at it; null with a log line when it cannot start.</summary>
    private static MapServerHost? StartMapServer(DesktopLog log)
    {
        var server = new MapServerHost();
        try
        {
            var address = server.Start(0);
            MapSettings.BaseAddress = address.GetLeftPart(UriPartial.Authority);
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The rest of the app works without the map; the map page's load error says why on screen.
            log.Write($"The map server could not start: {e.Message}");
            server.Dispose();
            return null;
        }
    }

    private static ILocationProvider MakeLocation(LocationChoice choice, ILog log, IClock clock) => choice.Kind switch
    {
        LocationKind.Simulated => new SimulatedLocation(choice.Latitude, choice.Longitude),
        LocationKind.Mock => new SimulatedLocation(choice.Latitude, choice.Longitude, "mock") { Fixed = true },
        _ => ExternalSources.CreateLocation(choice.Spec, log, clock),
    };

    /// <summary>Permissions the app asked for and has not been given yet.</summary>
    public IEnumerable<string> WaitingPermissions => Permissions.Requests.Where(p => !Permissions.HasPermission(p)).Distinct();

    public void Dispose()
    {
        WebViews.Dispose();
        MapServer?.Dispose();
        Cameras.Dispose();
        (Location as IDisposable)?.Dispose();
        (Services.Preferences as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
