using System.Diagnostics;
using System.Numerics;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Device;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Platform;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Lbar.Engine.Timing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Host;

/// <summary>
/// The window: a raylib window running the engine's frame — input, the frame up to drawing, the app drawn
/// onto the phone's screen where <see cref="DeviceScreen"/> puts it in the window (into a render texture
/// first when a photo will read the app's own picture), what lies over the app there (messages, prompts,
/// sheets, notices), the host's tools and overlays beside or over it, then the end of the frame. Each pass
/// over the whole screen costs a software renderer a good part of a core, so a frame makes as few as it can.
/// With a script it runs at a fixed step on a virtual clock as fast as it draws. The frame's input and the
/// host's own keys are read in WindowHost.Input.cs.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    private const int BezelWidth = 10;
    private static readonly RlColor Backdrop = new(22, 24, 28, 255);
    private static readonly RlColor Bezel = new(40, 43, 49, 255);

    private readonly DesktopPlatform platform;
    private readonly World world;
    private readonly IFrameScript? script;
    private readonly VirtualClock? virtualClock;
    private readonly HostInput hostInput = new();
    private readonly FrameStatistics stats = new();
    private readonly DeviceControls controls;
    private readonly FramePacer pacer = new();
    private FrameRenderer? renderer;
    private HostOverlays? overlays;
    private RenderTexture2D target;
    private RenderTexture2D pausedScreen;
    // Made at the first pause, not with the window: most runs never pause, and the start-up is shorter for it.
    private bool hasPausedScreen;
    private bool hasTarget;
    private DeviceScreen device;
    private readonly PointerRoute pointerRoute = new();
    private bool minimised;
    private bool scriptPaused;
    private readonly MouseTouch mouseTouch = new();
    private bool rightWasDown;
    private bool scriptDone;
    private int appliedFrameRate;
    private readonly HashSet<(IHostLayer, string)> failedLayers = [];
    private string? screenshotRequest;
    private bool screenshotOfWindow;
    private Action<string?>? screenshotDone;
    private long lastFrameStart;
    private double lastDeviceClock;
    private FrameLog? frameLog;
    private double lastFrameCpu = double.NaN;
    private long lastPresented;
    private int seenCaptures;

    /// <summary>Frames until the memory a scene's opening left is tidied (0: none due); the first scene opens before the first frame.</summary>
    private int tidyAfterFrames = TidyFramesAfterOpening;
    private const int TidyFramesAfterOpening = 3;
    private int keepPictureFrames;
    private bool pausedPictureMade;

    /// <summary>How many frames after a read of the app's picture it is still kept where captures read it.</summary>
    private const int KeepPictureAfterCapture = 60;

    public WindowHost(DesktopPlatform platform, World world, IFrameScript? script = null, VirtualClock? virtualClock = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(world);
        this.platform = platform;
        this.world = world;
        this.script = script;
        this.virtualClock = virtualClock;
        if (script is not null && virtualClock is null) throw new ArgumentException("A scripted run needs the virtual clock it steps.", nameof(virtualClock));
        controls = new DeviceControls(platform.Attitude, platform.SimulatedLocation);
    }

    /// <summary>3D drawing added to the app's scene pass, with its camera's matrices set.</summary>
    public Action<Lbar.Engine.Rendering.Camera>? DrawInScene { get; set; }

    /// <summary>Work for the frame thread before each frame's app work, such as a venue pack's changed files.</summary>
    public event Action? BetweenFrames;

    /// <summary>Layers over the app: drawn in order, offered input in reverse order.</summary>
    public List<IHostLayer> Layers { get; } = [];

    public bool IsPaused => minimised || scriptPaused;

    /// <summary>The window's text font once the window is open, for layers that draw text.</summary>
    internal FontChain? TextFont => renderer?.Fonts.Regular;

    /// <summary>
    /// The world the simulated camera shows, placed in the scene as the app places the device; set before
    /// the window opens (none: a plain ground).
    /// </summary>
    public SimulatedVenue? Venue { get; init; }

    /// <summary>The window's first font faces, read and rasterised beside the start-up (none: read when the window opens).</summary>
    internal Task<FontSet.Ahead>? Fonts { get; init; }

    /// <summary>The faces made ahead; none when that failed, and the window reads them itself, as it would have.</summary>
    private FontSet.Ahead? FontsMadeAhead()
    {
        if (Fonts is null) return null;
        try
        {
            return Fonts.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            platform.Log.Write($"The fonts could not be read beside the start-up ({e.GetType().Name}: {e.Message}); reading them again.");
            return null;
        }
    }

    /// <summary>The venue's map the simulated camera draws; empty without one.</summary>
    internal Lbar.MapServer.VenueMap VenueMap => Venue?.Map ?? Lbar.MapServer.VenueMap.Empty;

    /// <summary>The width of the device screen the app is laid out for, in pixels.</summary>
    public int Width => device.Width;

    /// <summary>The height of the device screen the app is laid out for, in pixels.</summary>
    public int Height => device.Height;

    /// <summary>Where the device screen lies in the window now.</summary>
    public DeviceScreen Device => device;

    /// <summary>The scenario's pause and resume: the app goes to the background and comes back.</summary>
    public void SetScriptPaused(bool paused)
    {
        scriptPaused = paused;
        ApplyPause();
    }

    /// <summary>
    /// Saves the device screen of the next drawn frame (app and prompts, without the host's tools) as a PNG;
    /// with <paramref name="wholeWindow"/>, the whole window as drawn, the host's tools beside the screen included.
    /// </summary>
    public void RequestScreenshot(string path, Action<string?>? done = null, bool wholeWindow = false)
    {
        screenshotRequest = path;
        screenshotDone = done;
        screenshotOfWindow = wholeWindow;
    }

    /// <summary>
    /// Opens the native window of this size and its OpenGL context, once; <see cref="OpenWindow"/>
    /// then sets it up. Apart so that the slow part of opening (the display's connection, loading the GL
    /// driver) can run while the platform is being put together on another thread.
    /// </summary>
    public static void OpenNativeWindow(int width, int height, bool hidden)
    {
        if (Raylib.IsWindowReady()) return;
        // raylib goes on after GLFW finds no display and then crashes; say what is missing instead.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new StartupException("lbar: there is no display to open the window on (DISPLAY is not set); run it as xvfb-run -a ./lbar", exitCode: 1);
        }
        // Held until the window system has a connection of its own, so the server never sees its last client
        // leave in between (see X11Display).
        using (var held = X11Display.Open(display))
        {
            if (held is null) throw new StartupException($"lbar: the display {display} cannot be opened; run it as xvfb-run -a ./lbar", exitCode: 1);
            var flags = ConfigFlags.ResizableWindow;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "LBAR");
        }
        if (!Raylib.IsWindowReady()) throw new StartupException("lbar: the window could not be opened (is there a display? try xvfb-run -a ./lbar)", exitCode: 1);
    }

    public void OpenWindow()
    {
        var options = platform.Options;
        OpenNativeWindow(options.WindowWidth, options.WindowHeight, options.Headless);
        Raylib.SetWindowMinSize(160, 240);
        // Escape belongs to the app (its "Cancel" button), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces the frames itself: raylib's wait spins the CPU for the last part of every frame.
        // Vertical sync stays as the window system sets it up.
        Raylib.SetTargetFPS(0);
        ApplyFrameRate();
        renderer = new FrameRenderer(FontsMadeAhead());
        renderer.Scene.Venue = Venue;
        overlays = new HostOverlays(renderer.Fonts);
        if (!renderer.Fonts.HasTrueType) platform.Log.Write($"The DejaVu fonts are missing from {FontSet.FontFolder}; raylib's built-in font stands in.");
        foreach (var (file, what) in FontSet.Fallbacks)
        {
            if (!File.Exists(file)) platform.Log.Write($"{file} is missing; {what} show as \"?\".");
        }
        EnsureTarget();
        if (options.FrameLog is { } frameLogPath)
        {
            frameLog = FrameLog.Open(frameLogPath, out var problem);
            if (frameLog is null) platform.Log.Write($"The frame log {frameLogPath} could not be opened: {problem}");
        }
    }

    /// <summary>Runs frames until the window closes or the script ends; the exit code of the run.</summary>
    public int Run()
    {
        if (renderer is null) OpenWindow();
        bool first = true;
        world.SceneOpened += _ => tidyAfterFrames = TidyFramesAfterOpening;
        lastFrameStart = Stopwatch.GetTimestamp();
        lastDeviceClock = platform.Clock.Seconds;
        while (!Raylib.WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                ApplyPause();
            }
            if (script is not null)
            {
                if (!first) virtualClock!.Advance(IFrameScript.FrameSeconds);
                world.Input.BeginFrame();
                if (!script.BeforeFrame())
                {
                    scriptDone = true;
                    break;
                }
            }
            first = false;
            bool paused = IsPaused;
            if (paused) DrawPaused();
            else Frame();
            Present(frameStart, paused);
            if (tidyAfterFrames > 0 && --tidyAfterFrames == 0) TidyAfterOpening();
        }
        if (script is not null && !scriptDone) script.Interrupt();
        return script?.ExitCode ?? 0;
    }

    /// <summary>
    /// Work for the first tidy-up after the first scene opened, a few frames in, once: start-up checks that
    /// need not hold up the first frame. A <see cref="StartupException"/> from it ends the run as one thrown
    /// before the window opened does.
    /// </summary>
    public Action? AfterOpening { get; set; }

    private void TidyAfterOpening()
    {
        OpeningCollector.Tidy();
        if (AfterOpening is not { } once) return;
        AfterOpening = null;
        once();
    }

    private void ApplyPause() => world.SetPaused(IsPaused);

    /// <summary>The frame rate the app asked its device for, kept by the pacer; a script runs as fast as frames are drawn.</summary>
    private void ApplyFrameRate() =>
        appliedFrameRate = script is null ? Math.Clamp(platform.Services.Device.TargetFrameRate, 1, 240) : 0;

    /// <summary>
    /// A paused app shows the phone's screen as it last was: drawn once more into a render texture, as the
    /// window's own picture does not outlast its frame, and shown from there while the pause lasts.
    /// </summary>
    private void DrawPaused()
    {
        if (!pausedPictureMade && hasTarget && renderer is not null)
        {
            if (!hasPausedScreen)
            {
                pausedScreen = Raylib.LoadRenderTexture(device.Width, device.Height);
                hasPausedScreen = true;
            }
            Raylib.BeginTextureMode(pausedScreen);
            renderer.Ui.ClipOrigin = Vector2.Zero;
            DrawApp();
            DrawOverApp();
            Raylib.EndTextureMode();
            pausedPictureMade = true;
        }
        Raylib.BeginDrawing();
        DrawBackdrop();
        if (hasPausedScreen) DrawUnblended(pausedScreen, new Vector2(device.X, device.Y));
    }

    /// <summary>
    /// Shows the frame when it is due. The software renderer finishes the picture first, while the frame
    /// waits anyway, so that what is left at the due time is only handing the finished picture over; and
    /// the frame is shown on the pacer's schedule, not at its start plus however long it took to make.
    /// </summary>
    private void Present(long frameStart, bool paused)
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        long made = Stopwatch.GetTimestamp();
        pacer.WaitForNextFrame(appliedFrameRate);
        long due = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (paused) return;
        double work = Stopwatch.GetElapsedTime(frameStart, made).TotalMilliseconds;
        // From the start of the previous frame to the start of this one: up to now would count this frame's work twice.
        double interval = Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        lastFrameStart = frameStart;
        stats.Add(work, interval);
        if (frameLog is not null) LogFrame(work, Stopwatch.GetElapsedTime(made, due).TotalMilliseconds, Stopwatch.GetElapsedTime(due).TotalMilliseconds);
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>The paused screen's picture goes with the size it was made for; the next pause makes it anew.</summary>
    private void ReleasePausedScreen()
    {
        if (!hasPausedScreen) return;
        Raylib.UnloadRenderTexture(pausedScreen);
        hasPausedScreen = false;
        pausedPictureMade = false;
    }

    /// <summary>Lays the device screen out for the window's size; its pictures are made anew only when the screen's size changes.</summary>
    private void EnsureTarget()
    {
        var next = DeviceScreen.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (hasTarget && next == device) return;
        bool resized = !hasTarget || next.Width != device.Width || next.Height != device.Height;
        device = next;
        if (!resized) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        ReleasePausedScreen();
        target = Raylib.LoadRenderTexture(device.Width, device.Height);
        hasTarget = true;
        platform.Capture.Attach(target);
    }

    /// <summary>
    /// The window around the phone's screen: a quiet backdrop and the phone's edge where there is room for
    /// them. A screen that fills the window leaves nothing to clear: every pixel is the screen's.
    /// </summary>
    private void DrawBackdrop()
    {
        if (device.X == 0 && device.Y == 0 && device.Width == device.WindowWidth && device.Height == device.WindowHeight) return;
        GlClear.All(Backdrop);
        int bx = Math.Min(BezelWidth, device.X), by = Math.Min(BezelWidth, device.Y);
        if (bx > 0 || by > 0)
        {
            var edge = new Rectangle(device.X - bx, device.Y - by, device.Width + 2 * bx, device.Height + 2 * by);
            Raylib.DrawRectangleRounded(edge, 0.04f, 8, Bezel);
        }
    }

    private void Frame()
    {
        EnsureTarget();
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        if (script is null) ReadWindowInput();
        else OfferScriptedInput();
        HandleHostKeys();
        // New camera pictures reach their textures here, between frames, on this thread.
        platform.Cameras.DeliverFrames();

        ReadClipboardOnPaste();
        RunBetweenFrames();
        world.BeginFrame();
        WriteClipboardOnCopy();
        ApplyFrameRate();
        pausedPictureMade = false;

        // Only a playing camera has a picture; one held back by a refused permission shows none.
        renderer!.Ui.SimulatedCameraTexture = platform.SimulatedCameras.Opened is SimulatedCamera { IsPlaying: true } simulated ? simulated.Texture : null;
        renderer.AfterScene = DrawInScene;
        // The app is drawn straight onto the window's screen, unless its picture may be read at the end of
        // this frame (a photo): then into the render texture captures read, which is shown from there.
        bool keepPicture = AppPictureWanted();
        if (keepPicture)
        {
            Raylib.BeginTextureMode(target);
            renderer.Ui.ClipOrigin = Vector2.Zero;
            DrawApp();
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        DrawBackdrop();
        BeginScreenArea();
        if (keepPicture) DrawUnblended(target, Vector2.Zero);
        else DrawApp();
        DrawOverApp();
        if (screenshotRequest is not null && !screenshotOfWindow) SaveRequestedScreenshot();
        EndScreenArea();
        var tools = device.ToolPanel;
        BeginPanel(tools);
        foreach (var layer in Layers)
        {
            if (layer is IToolLayer) DrawLayer(layer, tools.Width, tools.Height);
        }
        EndPanel();
        var info = device.InfoPanel;
        BeginPanel(info);
        overlays!.DrawPanels(info.Width, info.Height, world, stats);
        EndPanel();
        world.EndFrame();
        if (screenshotRequest is not null && screenshotOfWindow) SaveRequestedScreenshot();
    }

    /// <summary>
    /// Whether this frame's app picture is kept in the render texture that captures read: a routine waits
    /// for the end of the frame (a photo being taken), or the picture was read a moment ago, so a reader
    /// that reads every frame keeps finding the frame before its own as it always has.
    /// </summary>
    private bool AppPictureWanted()
    {
        int captures = platform.Capture.Captures;
        if (captures != seenCaptures)
        {
            seenCaptures = captures;
            keepPictureFrames = KeepPictureAfterCapture;
        }
        else if (keepPictureFrames > 0) keepPictureFrames--;
        return keepPictureFrames > 0 || world.Routines.WaitingForEndOfFrame;
    }

    /// <summary>The app's picture: the engine's frame drawn, with the layers that are part of it (a photo shows them).</summary>
    private void DrawApp()
    {
        renderer!.Draw(world, Height);
        stats.DrawnObjects = renderer.Scene.DrawnObjects;
        stats.CulledObjects = renderer.Scene.CulledObjects;
        stats.DrawCalls = renderer.Scene.DrawCalls;
        foreach (var layer in Layers)
        {
            if (layer.PartOfAppPicture && layer is not IToolLayer) DrawLayer(layer, Width, Height);
        }
    }

    /// <summary>What lies over the app on the phone's screen but is never in a photo: messages, prompts, sheets, the waiting note.</summary>
    private void DrawOverApp()
    {
        renderer!.DrawMessages(world, Height);
        foreach (var layer in Layers)
        {
            if (!layer.PartOfAppPicture && layer is not IToolLayer) DrawLayer(layer, Width, Height);
        }
        overlays!.DrawNote(Width, Height, WaitingNote());
    }

    /// <summary>
    /// Drawing from here on lands on the phone's screen in the window, counted in the screen's own pixels from
    /// its top left as in a render texture of its size, and a clear clears only the screen.
    /// </summary>
    private void BeginScreenArea()
    {
        Rlgl.DrawRenderBatchActive();
        int fromBottom = Raylib.GetRenderHeight() - device.Y - device.Height;
        Rlgl.Viewport(device.X, fromBottom, device.Width, device.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, device.Width, device.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(device.X, fromBottom, device.Width, device.Height);
        renderer!.Ui.ClipOrigin = new Vector2(device.X, device.Y);
    }

    /// <summary>Back to drawing on the whole window in its pixels.</summary>
    private void EndScreenArea()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        renderer!.Ui.ClipOrigin = Vector2.Zero;
    }

    /// <summary>The frame as presented: its time and the main thread's CPU both run from the previous frame's presentation to this one's.</summary>
    private void LogFrame(double work, double waited, double presenting)
    {
        long now = Stopwatch.GetTimestamp();
        double cpu = ThreadCpuClock.Seconds();
        double frameCpu = double.IsNaN(lastFrameCpu) ? double.NaN : (cpu - lastFrameCpu) * 1000;
        double interval = lastPresented == 0 ? double.NaN : Stopwatch.GetElapsedTime(lastPresented, now).TotalMilliseconds;
        lastFrameCpu = cpu;
        lastPresented = now;
        frameLog!.Write(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), interval, frameCpu, work, stats.DrawnObjects, stats.CulledObjects, stats.DrawCalls, waited, presenting);
    }

    private void RunBetweenFrames()
    {
        if (BetweenFrames is not { } work) return;
        try
        {
            work();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // As for a layer: the run goes on, and the log says what failed.
            if (!betweenFramesFailed) platform.Log.Write($"Work between frames failed: {e.GetType().Name}: {e.Message}");
            betweenFramesFailed = true;
        }
    }

    private bool betweenFramesFailed;

    private void DrawLayer(IHostLayer layer, int width, int height)
    {
        try
        {
            layer.Draw(width, height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One broken layer must not take the app down with it; the log says what happened.
            ReportLayerFailure(layer, "drawing", e);
        }
    }

    private bool LayerTakes(IHostLayer layer)
    {
        try
        {
            return layer.HandleInput(hostInput);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportLayerFailure(layer, "input", e);
            return false;
        }
    }

    private void ReportLayerFailure(IHostLayer layer, string what, Exception e)
    {
        if (failedLayers.Add((layer, what))) platform.Log.Write($"The {layer.GetType().Name} layer failed during {what}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>
    /// Shows a picture as it is: blending would let the alpha that translucent drawing left in the render
    /// texture darken the window.
    /// </summary>
    private static void DrawUnblended(RenderTexture2D picture, Vector2 at)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(picture.Texture, new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height), at, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Drawing from here on lands in the panel, counted from its top left, and stays inside it.</summary>
    private static void BeginPanel(System.Drawing.Rectangle panel)
    {
        Raylib.BeginScissorMode(panel.X, panel.Y, panel.Width, panel.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(panel.X, panel.Y, 0);
    }

    private static void EndPanel()
    {
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    private string? WaitingNote()
    {
        var location = platform.Services.Location;
        if (platform.Permissions.Pending.Count > 0) return "Waiting for an answer to the permission prompt";
        // The start-up screen says why under its own progress bar.
        if (world.ActiveSceneName == Lbar.Scenes.InitLBARScene.Name) return null;
        if (location.IsStarted && location.Latitude == 0 && location.Longitude == 0)
        {
            return "No location: " + (location.WaitReason ?? $"waiting for a first fix from {location.SourceName}");
        }
        return null;
    }

    private void SaveRequestedScreenshot()
    {
        var path = screenshotRequest!;
        var done = screenshotDone;
        screenshotRequest = null;
        screenshotDone = null;
        string? saved = null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The window as drawn so far; the device screen is its part of it, taken before the host's tools
            // are drawn; what raylib still holds in its batch is drawn first. The alpha that translucent
            // drawing left is no part of the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!screenshotOfWindow) Raylib.ImageCrop(ref image, new Rectangle(device.X, device.Y, device.Width, device.Height));
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (Raylib.ExportImage(image, full))
                {
                    saved = full;
                    // A picture of the screen shows where the player is, as their photos do.
                    Lbar.Engine.Files.PrivateFiles.Restrict(full);
                }
                else platform.Log.Write($"The screenshot could not be written to {full}.");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            platform.Log.Write($"The screenshot could not be written to {path}: {e.Message}");
        }
        done?.Invoke(saved);
    }

    public void Dispose()
    {
        frameLog?.Dispose();
        frameLog = null;
        if (renderer is null) return;
        platform.Capture.Attach(null);
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        ReleasePausedScreen();
        renderer.Dispose();
        renderer = null;
        Raylib.CloseWindow();
    }
}
