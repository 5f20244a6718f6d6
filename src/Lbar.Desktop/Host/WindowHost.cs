using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Lbar.Engine.Input;
using Lbar.Engine.Platform;
using Lbar.Engine.Timing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Host;

/// <summary>
/// The window: a raylib window running the engine's frame — input, the frame up to drawing, the app drawn
/// into a render texture (so a photo reads the app's own picture), the host layers and overlays on top,
/// then the end of the frame. With a script it runs at a fixed step on a virtual clock as fast as it draws.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private const double ScriptStep = Scenarios.ScenarioVerbs.FrameSeconds;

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
    private bool hasTarget;
    private bool minimised;
    private bool scriptPaused;
    private readonly MouseTouch mouseTouch = new();
    private bool rightWasDown;
    private bool scriptDone;
    private int appliedFrameRate;
    private readonly HashSet<(IHostLayer, string)> failedLayers = [];
    private string? screenshotRequest;
    private Action<string?>? screenshotDone;
    private long lastFrameStart;
    private double lastDeviceClock;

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

    /// <summary>Layers over the app: drawn in order, offered input in reverse order.</summary>
    public List<IHostLayer> Layers { get; } = [];

    public bool IsPaused => minimised || scriptPaused;

    /// <summary>The window's text font once the window is open, for layers that draw text.</summary>
    internal FontChain? TextFont => renderer?.Fonts.Regular;

    /// <summary>The venue's map the simulated camera draws once the window is open; empty before.</summary>
    internal Lbar.MapServer.VenueMap VenueMap => renderer?.Scene.Venue?.Map ?? Lbar.MapServer.VenueMap.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The scenario's pause and resume: the app goes to the background and comes back.</summary>
    public void SetScriptPaused(bool paused)
    {
        scriptPaused = paused;
        ApplyPause();
    }

    /// <summary>Saves the window's next drawn frame (app and prompts, without help or statistics) as a PNG.</summary>
    public void RequestScreenshot(string path, Action<string?>? done = null)
    {
        screenshotRequest = path;
        screenshotDone = done;
    }

    public void OpenWindow()
    {
        var options = platform.Options;
        // raylib goes on after GLFW finds no display and then crashes; say what is missing instead.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new StartupException("lbar: there is no display to open the window on (DISPLAY is not set); run it as xvfb-run -a ./lbar", exitCode: 1);
        }
        if (!X11Display.CanOpen()) throw new StartupException($"lbar: the display {display} cannot be opened; run it as xvfb-run -a ./lbar", exitCode: 1);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Headless) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "LBAR");
        if (!Raylib.IsWindowReady()) throw new StartupException("lbar: the window could not be opened (is there a display? try xvfb-run -a ./lbar)", exitCode: 1);
        Raylib.SetWindowMinSize(160, 240);
        // Escape belongs to the app (its "Cancel" button), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces the frames itself: raylib's wait spins the CPU for the last part of every frame.
        // Vertical sync stays as the window system sets it up.
        Raylib.SetTargetFPS(0);
        ApplyFrameRate();
        renderer = new FrameRenderer();
        var mapFolder = Tools.VenuePack.DrawnMapFolder(platform.Options.ContentDir, Lbar.MapServer.MapServerHost.DefaultDataFolder);
        var map = Lbar.MapServer.VenueMap.Load(mapFolder);
        if (map.IsEmpty) platform.Log.Write(mapFolder is null ? $"The venue pack has no map data ({Tools.VenuePack.MapDataFolder}/{Lbar.MapServer.VenueMap.AreasFile}, {Tools.VenuePack.MapDataFolder}/{Lbar.MapServer.VenueMap.PathsFile}): the simulated camera shows a plain ground." : $"No venue map could be read from {mapFolder}: the simulated camera shows a plain ground.");
        renderer.Scene.Venue = SimulatedVenue.ForWorld(map, world);
        overlays = new HostOverlays(renderer.Fonts);
        if (!renderer.Fonts.HasTrueType) platform.Log.Write($"The DejaVu fonts are missing from {FontSet.FontFolder}; raylib's built-in font stands in.");
        foreach (var (file, what) in FontSet.Fallbacks)
        {
            if (!File.Exists(file)) platform.Log.Write($"{file} is missing; {what} show as \"?\".");
        }
        EnsureTarget();
    }

    /// <summary>Runs frames until the window closes or the script ends; the exit code of the run.</summary>
    public int Run()
    {
        if (renderer is null) OpenWindow();
        bool first = true;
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
                if (!first) virtualClock!.Advance(ScriptStep);
                world.Input.BeginFrame();
                if (!script.BeforeFrame())
                {
                    scriptDone = true;
                    break;
                }
            }
            first = false;
            if (IsPaused) PresentPaused();
            else Frame(frameStart);
            pacer.WaitForNextFrame(appliedFrameRate);
        }
        if (script is not null && !scriptDone) script.Interrupt();
        return script?.ExitCode ?? 0;
    }

    private void ApplyPause() => world.SetPaused(IsPaused);

    /// <summary>The frame rate the app asked its device for, kept by the pacer; a script runs as fast as frames are drawn.</summary>
    private void ApplyFrameRate() =>
        appliedFrameRate = script is null ? Math.Clamp(platform.Services.Device.TargetFrameRate, 1, 240) : 0;

    private void PresentPaused()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        if (hasTarget) DrawTarget();
        Raylib.EndDrawing();
    }

    private void EnsureTarget()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        if (hasTarget && w == Width && h == Height) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        hasTarget = true;
        Width = w;
        Height = h;
        platform.Capture.Attach(target);
    }

    private void Frame(long frameStart)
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
        world.BeginFrame();
        WriteClipboardOnCopy();
        ApplyFrameRate();

        // Only a playing camera has a picture; one held back by a refused permission shows none.
        renderer!.Ui.SimulatedCameraTexture = platform.SimulatedCameras.Opened is SimulatedCamera { IsPlaying: true } simulated ? simulated.Texture : null;
        Raylib.BeginTextureMode(target);
        renderer.AfterScene = DrawInScene;
        renderer.Draw(world, Height);
        foreach (var layer in Layers)
        {
            if (layer.PartOfAppPicture) DrawLayer(layer);
        }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        DrawTarget();
        renderer.DrawMessages(world, Height);
        foreach (var layer in Layers)
        {
            if (!layer.PartOfAppPicture) DrawLayer(layer);
        }
        overlays!.DrawNote(Width, Height, WaitingNote());
        if (screenshotRequest is not null) SaveRequestedScreenshot();
        overlays.DrawPanels(Width, Height, world, stats);
        world.EndFrame();
        double work = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        // From the start of the previous frame to the start of this one: up to now would count this frame's work twice.
        double interval = Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
        lastFrameStart = frameStart;
        stats.Add(work, interval);
        Raylib.EndDrawing();
    }

    private void DrawLayer(IHostLayer layer)
    {
        try
        {
            layer.Draw(Width, Height);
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
    /// Shows the app's picture as it is: blending would let the alpha that translucent drawing left in the
    /// render texture darken the window.
    /// </summary>
    private void DrawTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// A scenario's taps, keys and typing go to the layers first as a person's would, so a prompt in the
    /// window can be answered from a script; what a layer takes the app does not hear.
    /// </summary>
    private void OfferScriptedInput()
    {
        if (Layers.Count == 0) return;
        var input = world.Input;
        hostInput.KeysPressed.Clear();
        bool began = false, ended = false;
        foreach (var t in input.Touches)
        {
            if (t.FingerId != 0) continue;
            began |= t.Phase == TouchPhase.Began;
            ended |= t.Phase == TouchPhase.Ended;
        }
        var p = input.MousePosition;
        hostInput.Mouse = new Vector2(p.X, Height - p.Y);
        hostInput.LeftDown = input.GetMouseButton(MouseButtons.Left);
        hostInput.LeftPressed = began;
        hostInput.LeftReleased = ended;
        hostInput.RightDown = input.GetMouseButton(MouseButtons.Right);
        hostInput.Wheel = input.GetAxis(InputAxis.MouseScrollWheel);
        foreach (var (key, _) in KeyMap.All)
        {
            if (input.GetKeyDown(key)) hostInput.KeysPressed.Add(key);
        }
        hostInput.Typed = input.TypedText;
        for (int i = Layers.Count - 1; i >= 0; i--)
        {
            if (LayerTakes(Layers[i]))
            {
                // Forgets this frame's events; keys the script holds stay held until it lets go.
                input.BeginFrame();
                return;
            }
        }
    }

    private void ReadWindowInput()
    {
        var input = world.Input;
        input.BeginFrame();
        hostInput.KeysPressed.Clear();
        var mouse = Raylib.GetMousePosition();
        hostInput.Mouse = mouse;
        hostInput.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        hostInput.LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        hostInput.LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        hostInput.RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        hostInput.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, rl) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(rl)) hostInput.KeysPressed.Add(key);
        }
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        hostInput.Typed = typed.ToString();

        for (int i = Layers.Count - 1; i >= 0; i--)
        {
            if (LayerTakes(Layers[i]))
            {
                // A layer took this frame's input: the app hears nothing, and a finger it had down is lifted.
                if (mouseTouch.Cancel() is { } cancelled) input.AddTouch(cancelled);
                input.ReleaseAll();
                return;
            }
        }

        var point = new Vector2(mouse.X, Height - mouse.Y);
        input.MousePosition = point;
        var (touch, leftDown) = mouseTouch.Next(point, hostInput.LeftDown, hostInput.LeftPressed, hostInput.LeftReleased);
        input.SetMouseButton(MouseButtons.Left, leftDown);
        input.SetMouseButton(MouseButtons.Right, hostInput.RightDown);
        input.SetMouseButton(MouseButtons.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        if (touch is { } t) input.AddTouch(t);
        // A key pressed and let go within one frame is down for this frame and up on the next.
        foreach (var (key, rl) in KeyMap.All) input.SetKey(key, Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl));
        var delta = Raylib.GetMouseDelta();
        input.SetAxis(InputAxis.MouseX, delta.X / 10f);
        input.SetAxis(InputAxis.MouseY, -delta.Y / 10f);
        input.SetAxis(InputAxis.MouseScrollWheel, hostInput.Wheel);
        if (hostInput.Typed.Length > 0) input.Type(hostInput.Typed);

        double now = platform.Clock.Seconds;
        float dt = (float)Math.Clamp(now - lastDeviceClock, 0, 0.25);
        lastDeviceClock = now;
        // The frame the right button goes down carries the jump from wherever the pointer was; only later frames drag.
        bool dragging = hostInput.RightDown && rightWasDown;
        rightWasDown = hostInput.RightDown;
        controls.Update(input, dragging, delta, dt, world.MainCamera, world.Ui.Focused is not null);
    }

    /// <summary>
    /// The app's fields read and write the system clipboard through the frame's input, on the shortcuts only,
    /// so the app never sees the clipboard unasked. Scripted keys take the same road as a person's.
    /// </summary>
    private void ReadClipboardOnPaste()
    {
        var input = world.Input;
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V)) input.PastedText = Raylib.GetClipboardText_() ?? "";
    }

    private void WriteClipboardOnCopy()
    {
        var input = world.Input;
        if (input.CopiedText is not { } copied) return;
        input.CopiedText = null;
        Raylib.SetClipboardText(copied);
    }

    private void HandleHostKeys()
    {
        var input = world.Input;
        if (input.GetKeyDown(Key.F1)) overlays!.ShowHelp = !overlays.ShowHelp;
        if (input.GetKeyDown(Key.F3)) overlays!.ShowStats = !overlays.ShowStats;
        foreach (var layer in Layers) (layer as Tools.IToolKeys)?.HandleKeys(input);
        if (input.GetKeyDown(Key.F12) && screenshotRequest is null)
        {
            var name = "lbar-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            RequestScreenshot(Path.Combine(platform.Options.DataDir, "screenshots", name), path =>
            {
                if (path is not null) platform.Log.Write($"Screenshot saved to {path}");
                // Taken after this frame's layers were drawn, so the notice is not in the picture it reports.
                platform.Toast.Show(path is not null ? $"Screenshot saved: {path}" : "Screenshot not saved (see the log)");
            });
        }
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
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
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
        if (renderer is null) return;
        platform.Capture.Attach(null);
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        renderer.Dispose();
        renderer = null;
        Raylib.CloseWindow();
    }
}
