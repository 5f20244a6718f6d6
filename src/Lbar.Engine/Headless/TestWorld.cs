using System.Numerics;
using Lbar.Engine.Driving;
using Lbar.Engine.Files;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Scenes;
using Lbar.Engine.Timing;

namespace Lbar.Engine.Headless;

/// <summary>
/// A whole world on scripted devices, stepped at a fixed time step on a virtual clock: in-memory
/// preferences, a captured log, a temporary data folder removed on dispose. Tests stay short and exact.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private bool disposed;

    public TestWorld(SceneLibrary? scenes = null, IEnumerable<string>? resourceFolders = null, IPreferences? preferences = null, string? name = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "lbar-test-" + (name ?? "world") + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataPath);
        Scenes = scenes ?? new SceneLibrary();
        Preferences = preferences ?? new MemoryPreferences();
        Files = new DiskFileSystem(Path.Combine(DataPath, "private"), Path.Combine(DataPath, "packaged"));
        Resources = new FolderResources(resourceFolders ?? [], Png, Log);
        Platform = new PlatformServices
        {
            Clock = Clock,
            Log = Log,
            Preferences = Preferences,
            Location = Location,
            Attitude = Attitude,
            Compass = Compass,
            Permissions = Permissions,
            Files = Files,
            Resources = Resources,
            Png = Png,
            Device = Device,
            Cameras = Cameras,
            Share = Share,
            WebViews = WebViews,
            ScreenCapture = Capture,
            WebRequest = new FileWebRequest(),
            Toast = Toast,
        };
        World = new World(Platform, Scenes) { RethrowExceptions = false };
        Driver = new AppDriver(World, n => Log.Lines.TakeLast(n).ToList());
        Pose = new ScriptedPose(Location, Attitude);
    }

    public World World { get; }
    public PlatformServices Platform { get; }
    public SceneLibrary Scenes { get; }
    public VirtualClock Clock { get; } = new();
    public CapturedLog Log { get; } = new();
    public IPreferences Preferences { get; }
    public ScriptedLocation Location { get; } = new();
    public ScriptedAttitude Attitude { get; } = new();
    public FixedCompass Compass { get; } = new();
    public ScriptedPermissions Permissions { get; } = new();
    public DiskFileSystem Files { get; }
    public FolderResources Resources { get; }
    public ManagedPngCodec Png { get; } = new();
    public HeadlessDevice Device { get; } = new();
    public NoCameras Cameras { get; } = new();
    public RecordingShareSheet Share { get; } = new();
    public RecordingWebViews WebViews { get; } = new();
    public BlankScreenCapture Capture { get; } = new();
    public RecordingToast Toast { get; } = new();

    /// <summary>Taps, keys and waits as a person would; <see cref="Run"/> plays them.</summary>
    public AppDriver Driver { get; }

    /// <summary>The scripted location and attitude as the device a driver walks and turns.</summary>
    public ScriptedPose Pose { get; }

    /// <summary>The temporary folder of this world (private data and packaged data live below it).</summary>
    public string DataPath { get; }

    /// <summary>Seconds per frame.</summary>
    public double Step
    {
        get => Driver.FrameSeconds;
        set => Driver.FrameSeconds = value;
    }

    /// <summary>Keys held down until released with <see cref="Release"/>.</summary>
    public void Hold(Key key) => World.Input.SetKey(key, true);

    public void Release(Key key) => World.Input.SetKey(key, false);

    /// <summary>Opens an ad-hoc scene built by the test and runs its creation calls.</summary>
    public Scene Build(Action<Scene> build, string sceneName = "Test")
    {
        Scenes.Add(sceneName, build);
        World.OpenSceneNow(sceneName);
        return World.ActiveScene!;
    }

    /// <summary>Opens a scene of the library now.</summary>
    public void Open(string sceneName) => World.OpenSceneNow(sceneName);

    /// <summary>Runs one frame: the clock moves by one step (none on the very first frame), input of this frame, then the frame.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        if (World.Time.FrameCount > 0) Clock.Advance(Step);
        World.Input.BeginFrame();
        input?.Invoke(World.Input);
        World.Frame();
    }

    /// <summary>Plays a driven operation to its end, one frame per item; <paramref name="afterEachFrame"/> looks on after each.</summary>
    public void Run(IEnumerable<Action<InputState>?> frames, Action? afterEachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        foreach (var input in frames)
        {
            Frame(input);
            afterEachFrame?.Invoke();
        }
    }

    public void Frames(int count) => Run(AppDriver.Frames(count));

    /// <summary>Runs frames for this much virtual time.</summary>
    public void Seconds(double seconds) => Run(Driver.Seconds(seconds));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> instead of hanging.</summary>
    public void Until(Func<bool> condition, int maxFrames = 6000, string? what = null) => Run(Driver.Until(condition, maxFrames, what));

    /// <summary>A touch at a screen point (pixels, bottom-left origin): it begins this frame and ends on the next.</summary>
    public void Tap(Vector2 screenPoint) => Run(AppDriver.Tap(screenPoint));

    /// <summary>Taps a UI element laid out on screen (given a frame to lay out first), or a 3D object with a collider, as a finger would.</summary>
    public void TapUi(string objectName) => Run(Driver.TapNamed(objectName, layoutFrames: 1));

    /// <summary>The active scene object of that name; fails with the name when there is none.</summary>
    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"No active scene object named '{name}' in scene '{World.ActiveSceneName}'.");

    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A test that still holds a file open leaves its folder to the temp cleaner.
        }
    }
}
