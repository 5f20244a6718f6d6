using Lbar.App;
using Lbar.Desktop.Camera;
using Lbar.Desktop.Device;
using Lbar.Desktop.Permissions;
using Lbar.Desktop.Phone;
using Lbar.Desktop.Platform;
using Lbar.Desktop.WebView;
using Lbar.MapServer;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Engine.Scenes;

namespace Lbar.Desktop.Composition;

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
    /// <summary>The device's own location, before the permission; the app reads it through <see cref="Services"/>.</summary>
    public required ILocationProvider Location { get; init; }
    /// <summary>The walkable location when the run uses the simulated or mock one.</summary>
    public SimulatedLocation? SimulatedLocation => (Location is Device.DialledLocation dialled ? dialled.Source : Location) as SimulatedLocation;
    public required SimulatedAttitude Attitude { get; init; }
    /// <summary>The device's cameras: the chosen one first, then webcams and the simulated camera. The app opens them through <see cref="Services"/>, which holds back their pictures without the permission.</summary>
    public required DesktopCameraDevices Cameras { get; init; }
    /// <summary>The simulated camera among them, which the renderer paints from the AR camera's pose.</summary>
    public required DesktopCameras SimulatedCameras { get; init; }
    /// <summary>Runtime permissions, answered in the window's prompt or granted by the command line.</summary>
    public required DesktopPermissions Permissions { get; init; }
    /// <summary>The browser-backed web views; their picture is drawn by its layer.</summary>
    public required ChromiumWebViewFactory WebViews { get; init; }
    /// <summary>The map page's server, embedded on a free port of 127.0.0.1; listening once <see cref="MapServerAddress"/> returned.</summary>
    public required MapServerHost MapServer { get; init; }

    private Task<Uri> MapStart { get; init; } = Task.FromException<Uri>(new InvalidOperationException("The map server was not started."));
    private ChromiumWebViewSettings WebViewSettings { get; init; } = new();
    private Uri? mapAddress;

    /// <summary>
    /// The map server's address, waiting for it to listen; web views may then load its pages.
    /// </summary>
    /// <exception cref="StartupException">The server could not start.</exception>
    public Uri MapServerAddress()
    {
        if (mapAddress is { } known) return known;
        try
        {
            mapAddress = MapStart.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new StartupException($"the map page's server could not start on 127.0.0.1: {e.Message}");
        }
        WebViewSettings.AllowedOrigins.Add(mapAddress.ToString());
        return mapAddress;
    }
    public required FolderResources Resources { get; init; }
    public required DesktopScreenCapture Capture { get; init; }
    public required SceneLibrary Scenes { get; init; }
    /// <summary>The clock track replays run on, which the timeline bar holds and moves.</summary>
    public required Location.ReplayClock TrackClock { get; init; }
    /// <summary>In-window notices over any scene; the host draws it as its topmost layer.</summary>
    public required Toast Toast { get; init; }
    /// <summary>The paired phone when it is the device's location or attitude sensor; its page then listens on the local network.</summary>
    public PhoneLink? Phone { get; init; }
    /// <summary>Where bindings post work for the frame thread; the world is attached once it is made.</summary>
    public required FrameThreadQueue FrameThread { get; init; }

    /// <exception cref="StartupException">A source the options name cannot be made.</exception>
    public static DesktopPlatform Build(LaunchOptions options, IClock clock, DesktopLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        // The server takes a good part of the start-up to begin listening: it starts first, beside the rest
        // of this and the window's opening, and the first scene waits for its address (MapServerAddress).
        var mapServer = new MapServerHost();
        var mapStart = Task.Run(() => mapServer.StartAsync(0));
        var png = new ManagedPngCodec();
        var resources = new FolderResources(new[] { options.ContentDir, LbarApp.BuiltInResourcesPath }.Where(f => f is not null).Select(f => f!), png, log);
        LbarApp.RegisterTemplates(resources);
        var toast = new Toast(clock);
        var preferences = new SqlitePreferences(Path.Combine(options.DataDir, PreferencesFile), log);
        // Said for the whole run: the player sees their saved state, and that nothing new of it is kept.
        if (preferences.Problem is { } problem) toast.ShowStanding(problem);
        else if (preferences.MovedAsideTo is { } aside) toast.Show($"Your saved data could not be used and was kept aside as {Path.GetFileName(aside)}; the game starts afresh.");
        var attitude = new SimulatedAttitude();
        var frameThread = new FrameThreadQueue();
        var phone = options.UsesPhone ? StartPhone(options, clock, log, toast, frameThread) : null;
        // Every source goes through the simulator's dials (all at zero they change nothing).
        var trackClock = new Location.ReplayClock(clock);
        var location = new Device.DialledLocation(MakeLocation(options.Location, log, trackClock, phone), clock, options.Tools.Dials);
        var dialledAttitude = phone is not null && options.Attitude == AttitudeKind.Phone
            ? new Device.DialledAttitude(new PhoneAttitude(phone), new PhoneAttitude(phone), clock, options.Tools.Dials)
            : new Device.DialledAttitude(attitude, clock, options.Tools.Dials);
        var simulatedCameras = new DesktopCameras(SimulatedCamera.Name, () => new SimulatedCamera());
        var cameras = ExternalSources.CreateCameras(options.Camera, log, simulatedCameras);
        var permissions = new DesktopPermissions(
            options.GrantPermissions ? PermissionMode.Granted : PermissionMode.Prompt,
            new PermissionAnswers(options.DataDir, log.Write));
        var webViewSettings = new ChromiumWebViewSettings();
        // Packaged pages are copied into the private data folder and loaded from there.
        webViewSettings.AllowedFolders.Add(options.DataDir);
        var webViews = new ChromiumWebViewFactory(webViewSettings, frameThread.Post, log);
        var capture = new DesktopScreenCapture();
        var files = new DiskFileSystem(options.DataDir, LbarApp.BuiltInResourcesPath);
        StaleWrites.Sweep(files.PrivateDataPath, log);
        var scenes = LbarApp.CreateScenes();
        Lbar.Desktop.Scenes.DesktopTestScene.Register(scenes);
        Lbar.Desktop.Scenes.BoxesBenchScene.Register(scenes);
        var services = new PlatformServices
        {
            Clock = clock,
            Log = log,
            Preferences = preferences,
            // What the app reads of the location and the camera passes the user's permission first.
            Location = new PermissionGatedLocation(location, permissions),
            Attitude = dialledAttitude,
            Compass = dialledAttitude,
            Permissions = permissions,
            Files = files,
            Resources = resources,
            Png = png,
            Device = new DesktopDevice(),
            Cameras = new PermissionGatedCameras(cameras, permissions),
            Share = Lbar.Desktop.Share.DesktopShareSheet.ForDesktop(log),
            WebViews = webViews,
            ScreenCapture = capture,
            WebRequest = new FileWebRequest(),
            Toast = toast,
        };
        var platform = new DesktopPlatform(options, clock, log)
        {
            Services = services,
            Location = location,
            Attitude = attitude,
            Cameras = cameras,
            SimulatedCameras = simulatedCameras,
            Permissions = permissions,
            WebViews = webViews,
            MapServer = mapServer,
            MapStart = mapStart,
            WebViewSettings = webViewSettings,
            FrameThread = frameThread,
            Phone = phone,
            Resources = resources,
            Capture = capture,
            Scenes = scenes,
            TrackClock = trackClock,
            Toast = toast,
        };
        // Web views may load the map server's pages only once its origin is known: the first one waits for it.
        webViews.BeforeFirstView = () => _ = platform.MapServerAddress();
        return platform;
    }

    /// <summary>The phone's page, listening on every address of the machine: only ever with the phone chosen on the command line.</summary>
    private static PhoneLink StartPhone(LaunchOptions options, IClock clock, DesktopLog log, Toast toast, FrameThreadQueue frameThread)
    {
        var phone = new PhoneLink(clock, log, toast, frameThread.Post);
        Uri address;
        try
        {
            address = phone.Start(options.PhonePort, options.PhoneHttps);
        }
        catch (IOException e)
        {
            phone.Dispose();
            throw new StartupException($"the phone's sensor page could not listen on port {options.PhonePort}: {e.Message}");
        }
        // The address without its token: the token is shown in the window only.
        log.Write($"lbar: the phone's sensor page listens on port {address.Port} of every address of this machine ({address}); pair by scanning the code in the window (F9)");
        if (phone.CertificateFingerprint is { } fingerprint) log.Write($"lbar: the page's certificate for this run has the SHA-256 fingerprint {fingerprint}");
        if (!phone.OnNetwork) log.Write("lbar: this machine has no address on a local network; only a browser on it can pair");
        return phone;
    }

    private static ILocationProvider MakeLocation(LocationChoice choice, ILog log, IClock clock, PhoneLink? phone) => choice.Kind switch
    {
        LocationKind.Phone when phone is not null => new PhoneLocation(phone),
        LocationKind.Simulated => new SimulatedLocation(choice.Latitude, choice.Longitude),
        LocationKind.Mock => new SimulatedLocation(choice.Latitude, choice.Longitude, "mock") { Fixed = true },
        _ => ExternalSources.CreateLocation(choice.Text, log, clock),
    };

    public void Dispose()
    {
        // The browser goes before the server whose pages it shows.
        WebViews.Dispose();
        // A start still under way ends first, so that the server it starts is stopped too.
        try
        {
            MapStart.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        MapServer.Stop();
        Cameras.Dispose();
        (Location as IDisposable)?.Dispose();
        Phone?.Dispose();
        (Services.Preferences as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
