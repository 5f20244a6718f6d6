using System.Collections.Concurrent;
using Lbar.Engine.Animation;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.Routines;
using Lbar.Engine.Scenes;
using Lbar.Engine.Timing;
using Lbar.Engine.UI;

namespace Lbar.Engine;

/// <summary>
/// The engine of one run: the active scene and its frame. A frame, in order: input and queued callbacks,
/// UI events, a finished background load replaces the scene, creation and start calls, physics steps,
/// frame calls, routines and delayed calls, animation, after-frame calls, UI layout; then the host draws;
/// then routines waiting for the end of the frame resume and the frame's deferred preferences are committed.
/// </summary>
public sealed class World
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Behaviour> order = [];
    private readonly List<IAnimated> animated = [];
    private readonly List<Collider> colliders = [];
    private readonly List<UI.Canvas> canvases = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBatch = [];
    private Behaviour[] snapshot = [];
    private int orderVersion = -1;
    private Scene? orderScene;
    private readonly Dictionary<string, SceneObject?> findCache = new(StringComparer.Ordinal);
    private Scene? findScene;
    private int findVersion;
    private double clockAtStart;
    private double lastClock;
    private double sceneOpenedAt;
    private float physicsAccumulator;
    private string? openRequest;
    private SceneLoad? backgroundLoad;
    private Scene? building;
    private bool firstFrame = true;

    public World(PlatformServices platform, SceneLibrary scenes)
    {
        Platform = platform;
        Scenes = scenes;
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        clockAtStart = platform.Clock.Seconds;
        lastClock = clockAtStart;
    }

    public PlatformServices Platform { get; }

    public ILog Log => Platform.Log;

    public IPreferences Preferences => Platform.Preferences;

    public SceneLibrary Scenes { get; }

    public RoutineScheduler Routines { get; }

    public UiSystem Ui { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    /// <summary>The widths of the letters texts are drawn with; the window sets its font's, headless runs keep fixed advances.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceTextMeasurer.Default;

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    public bool IsPaused { get; private set; }

    /// <summary>Tests switch this on to see a behaviour's exception instead of a log line.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Raised after a scene has been opened and its creation calls have run.</summary>
    public event Action<Scene>? SceneOpened;

    // ---- Scenes ------------------------------------------------------------------------------------

    /// <summary>Opens a scene: it replaces the current one at the start of the next frame.</summary>
    public void OpenScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            LogUnknownScene(name);
            return;
        }
        openRequest = name;
    }

    /// <summary>Opens a scene now, replacing the current one; for hosts and tests, not for behaviours mid-frame.</summary>
    public void OpenSceneNow(string name)
    {
        if (!Scenes.Contains(name))
        {
            LogUnknownScene(name);
            return;
        }
        ReplaceScene(name);
        // Outside a frame, so no frame's end would put the records its creation calls deferred on disk.
        Preferences.CommitDeferred();
    }

    /// <summary>Loads a scene in the background; it replaces the current one when loaded and allowed to activate.</summary>
    public SceneLoad LoadSceneInBackground(string name)
    {
        bool known = Scenes.Contains(name);
        var load = new SceneLoad(name, known);
        if (!known)
        {
            LogUnknownScene(name);
            return load;
        }
        backgroundLoad = load;
        return load;
    }

    private void LogUnknownScene(string name) =>
        Log.Write($"Scene '{name}' couldn't be loaded because it is not in the scene library; the current scene goes on.");

    private void ReplaceScene(string name)
    {
        var build = Scenes.Get(name)!;
        if (ActiveScene is not null) DestroyScene(ActiveScene);
        var scene = new Scene(name, this);
        ActiveScene = scene;
        sceneOpenedAt = Time.TimeSinceStart;
        Time.TimeSinceSceneLoad = 0;
        building = scene;
        // Objects read their records as they are made: thousands of reads at a scene's opening, one view of the store.
        using (Preferences.ReadTogether())
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                Log.Write($"Scene '{name}' failed while being built: {e}");
                if (RethrowExceptions) throw;
            }
            finally
            {
                building = null;
            }
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.ActiveInHierarchy) ObjectBecameActive(root);
            }
        }
        SceneOpened?.Invoke(scene);
    }

    private void DestroyScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyTree(root, notify: true);
        scene.RootList.Clear();
        pendingStart.Clear();
    }

    // ---- Objects -----------------------------------------------------------------------------------

    /// <summary>The active scene object of that name (or path "a/b/c" of named children), searching the scene in order.</summary>
    public SceneObject? Find(string name)
    {
        var scene = ActiveScene;
        if (scene is null) return null;
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var first = name[..slash];
            foreach (var root in scene.Roots)
            {
                if (root.Name != first || !root.ActiveInHierarchy) continue;
                var found = root.FindChild(name[(slash + 1)..]);
                if (found is not null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        // Every anchored object of a scene looks up the same names on its first frame: with thousands of
        // them, a walk of the whole scene each was most of the time to the first picture. The answers hold
        // until the scene changes (hierarchy, active flags, components or names all count as a change).
        if (scene != findScene || scene.Version != findVersion)
        {
            findCache.Clear();
            findScene = scene;
            findVersion = scene.Version;
        }
        if (findCache.TryGetValue(name, out var known)) return known;
        var result = FindInRoots(scene.Roots, name);
        findCache[name] = result;
        return result;
    }

    private static SceneObject? FindInRoots(IReadOnlyList<SceneObject> roots, string name)
    {
        // Indexed loops: lookups run every frame in places, and foreach over the read-only lists allocates.
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var found = FindActive(o.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Clones a template (or any object) into the active scene, under a parent or as a root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        var scene = ActiveScene ?? throw new InvalidOperationException("No scene is open to instantiate into.");
        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException(
                $"'{template.Name}' cannot be instantiated under '{parent.Name}', which has been destroyed; pass a live parent, or none to make the copy a root.");
        }
        var copy = template.CloneTree();
        copy.Name = template.Name + "(Clone)";
        if (parent is null)
        {
            scene.AddRoot(copy);
        }
        else
        {
            // Place relative to the parent as the template's own placement was relative to its parent.
            var local = (copy.LocalPosition, copy.LocalRotation, copy.LocalScale);
            copy.SetSceneRecursive(null);
            copy.SetParent(parent, keepWorldPlacement);
            if (!keepWorldPlacement)
            {
                copy.LocalPosition = local.LocalPosition;
                copy.LocalRotation = local.LocalRotation;
                copy.LocalScale = local.LocalScale;
            }
        }
        return copy;
    }

    /// <summary>Destroys an object and its children now: destruction calls run, routines end, delayed calls are dropped.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var scene = o.Scene;
        // Marked first: leaving an inactive parent must not wake the object up on its way out.
        o.IsDestroyed = true;
        if (o.Parent is not null) o.SetParent(null, keepWorldPlacement: false);
        scene?.RemoveRoot(o);
        DestroyTree(o, notify: true);
        o.SetSceneRecursive(null);
    }

    private void DestroyTree(SceneObject o, bool notify)
    {
        foreach (var child in o.Children.ToArray()) DestroyTree(child, notify);
        Routines.StopOwnedBy(o);
        Routines.DropCallsOf(o);
        o.IsDestroyed = true;
        if (!notify) return;
        foreach (var c in o.Components)
        {
            if (c is Behaviour b && b.Created && !b.DestroyedCalled)
            {
                b.DestroyedCalled = true;
                CallSafely(b, "destroyed", static x => x.OnDestroyed());
            }
        }
    }

    // ---- Lifecycle notifications from scene objects -------------------------------------------------

    internal void ObjectBecameActive(SceneObject o)
    {
        if (building is not null || o.Scene != ActiveScene || o.IsDestroyed) return;
        CreateTree(o);
    }

    private void CreateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c is Behaviour b) Create(b);
            else if (c is IAnimated a) a.Shown();
        }
        foreach (var child in o.Children.ToArray()) CreateTree(child);
    }

    private void Create(Behaviour b)
    {
        if (b.Created || !b.Object.ActiveInHierarchy) return;
        b.Created = true;
        pendingStart.Add(b);
        CallSafely(b, "creation", static x => x.OnCreate());
    }

    internal void ObjectBecameInactive(SceneObject o)
    {
        Routines.StopOwnedBy(o);
        HideTree(o);
    }

    private static void HideTree(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is IAnimated a) a.Hidden();
        }
        foreach (var child in o.Children) HideTree(child);
    }

    internal void ComponentAdded(Component c)
    {
        if (building is not null || c.Object.Scene != ActiveScene || !c.Object.ActiveInHierarchy) return;
        if (c is Behaviour b) Create(b);
    }

    // ---- The frame ---------------------------------------------------------------------------------

    /// <summary>Queues work from another thread; it runs on the frame thread at the start of the next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>A whole frame without drawing, for headless runs.</summary>
    public void Frame()
    {
        BeginFrame();
        EndFrame();
    }

    /// <summary>Runs the frame up to drawing. The host fills <see cref="Input"/> before and draws after.</summary>
    public void BeginFrame()
    {
        double now = Platform.Clock.Seconds;
        float dt = firstFrame ? 0f : (float)(now - lastClock);
        firstFrame = false;
        lastClock = now;
        if (dt < 0f) dt = 0f;
        if (dt > Time.MaxDeltaTime) dt = Time.MaxDeltaTime;
        Time.DeltaTime = dt;
        Time.TimeSinceStart = now - clockAtStart;
        Time.TimeSinceSceneLoad = Time.TimeSinceStart - sceneOpenedAt;
        Time.WallMilliseconds = Platform.Clock.WallMilliseconds;
        Time.FrameCount++;

        // 1. Callbacks from other threads, then UI events from this frame's input.
        while (posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Write($"Exception in a queued callback: {e}");
                if (RethrowExceptions) throw;
            }
        }
        Ui.ProcessInput();

        // 2. Scene switches.
        if (openRequest is not null)
        {
            var name = openRequest;
            openRequest = null;
            backgroundLoad = null;
            ReplaceScene(name);
        }
        else if (backgroundLoad is { } load)
        {
            if (load.FramesLeft > 0)
            {
                load.FramesLeft--;
                load.Progress = 0.9f;
            }
            else if (load.AllowActivation)
            {
                backgroundLoad = null;
                ReplaceScene(load.SceneName);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }

        // 3. Start calls for behaviours created before this frame.
        if (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startBatch)
            {
                if (b.Started || !b.IsAttached || b.Object.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled)
                {
                    pendingStart.Add(b);
                    continue;
                }
                b.Started = true;
                CallSafely(b, "start", static x => x.OnStart());
            }
            startBatch.Clear();
        }

        RebuildOrder();

        // 4. Physics steps from the accumulated time.
        physicsAccumulator += dt;
        float step = Time.PhysicsStep;
        while (physicsAccumulator >= step - 1e-6f)
        {
            physicsAccumulator -= step;
            foreach (var b in snapshot)
            {
                if (b.Started && b.IsActiveAndEnabled) CallSafely(b, "physics step", static x => x.OnPhysicsStep());
            }
        }
        if (physicsAccumulator < 0f) physicsAccumulator = 0f;

        // 5. Frame calls.
        foreach (var b in snapshot)
        {
            if (b.Started && b.IsActiveAndEnabled) CallSafely(b, "frame", static x => x.OnFrame());
        }

        // 6. Routines and delayed calls.
        Routines.ResumeFrame();

        // 7. Animation.
        RebuildOrder();
        for (int i = 0; i < animated.Count; i++)
        {
            var a = animated[i];
            if (a is Component c && c.IsAttached && c.Object.ActiveInHierarchy && !c.Object.IsDestroyed) a.Advance(dt);
        }

        // 8. After-frame calls.
        foreach (var b in snapshot)
        {
            if (b.Started && b.IsActiveAndEnabled) CallSafely(b, "after frame", static x => x.OnAfterFrame());
        }

        Ui.Layout();
    }

    /// <summary>
    /// After the host has drawn: routines waiting for the end of the frame resume, then what the frame
    /// deferred to the preferences store goes to disk in one transaction.
    /// </summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        Preferences.CommitDeferred();
    }

    /// <summary>The app goes to the background (true) or comes back (false); each active behaviour hears it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RebuildOrder();
        foreach (var b in snapshot)
        {
            if (b.Created && b.IsActiveAndEnabled) CallSafely(b, "pause", x => x.OnPause(paused));
        }
        if (!paused)
        {
            // Time spent in the background is not a frame.
            lastClock = Platform.Clock.Seconds;
        }
    }

    private void RebuildOrder()
    {
        var scene = ActiveScene;
        if (scene is null)
        {
            if (snapshot.Length > 0) snapshot = [];
            animated.Clear();
            colliders.Clear();
            canvases.Clear();
            return;
        }
        if (scene == orderScene && scene.Version == orderVersion) return;
        order.Clear();
        animated.Clear();
        colliders.Clear();
        canvases.Clear();
        foreach (var root in scene.Roots) Collect(root);
        snapshot = order.ToArray();
        orderScene = scene;
        orderVersion = scene.Version;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        bool canvasFound = false;
        foreach (var c in o.Components)
        {
            if (c is Behaviour b) order.Add(b);
            if (c is IAnimated a) animated.Add(a);
            if (c is Collider col) colliders.Add(col);
            if (c is UI.Canvas canvas && !canvasFound)
            {
                // An object's first canvas is the one it has, as GetComponent finds it.
                canvasFound = true;
                canvases.Add(canvas);
            }
        }
        foreach (var child in o.Children) Collect(child);
    }

    /// <summary>Behaviours of the active scene in scene order (parents before children, siblings and components in order).</summary>
    public IReadOnlyList<Behaviour> BehavioursInOrder
    {
        get
        {
            RebuildOrder();
            return snapshot;
        }
    }

    /// <summary>
    /// The first canvas of each active object of the active scene, in scene order, whether enabled or not:
    /// the canvases a layout may start from, kept until the hierarchy changes instead of looked for through
    /// every object each frame.
    /// </summary>
    internal IReadOnlyList<UI.Canvas> CanvasesInOrder
    {
        get
        {
            RebuildOrder();
            return canvases;
        }
    }

    /// <summary>Colliders on active objects of the active scene.</summary>
    public IReadOnlyList<Collider> ActiveColliders
    {
        get
        {
            RebuildOrder();
            return colliders;
        }
    }

    // ---- Cameras and ray casts ---------------------------------------------------------------------

    /// <summary>The first enabled camera marked main on an active object, in scene order.</summary>
    public Camera? MainCamera
    {
        get
        {
            var scene = ActiveScene;
            if (scene is null) return null;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var cam = FindMainCamera(roots[i]);
                if (cam is not null) return cam;
            }
            return null;
        }
    }

    private static Camera? FindMainCamera(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera cam && cam.IsMain && cam.Enabled) return cam;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var found = FindMainCamera(o.GetChild(i));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The nearest collider hit by the ray, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        PhysicsQuery.Raycast(ActiveColliders, ray, maxDistance, out hit);

    /// <summary>
    /// Touches that began this frame tap the nearest object with a collider under the finger, unless the
    /// screen takes them: a control, or any panel or background that is a tap target (gaps between a
    /// panel's controls included), as a phone's screen does.
    /// </summary>
    public void TapObjectsUnderNewTouches()
    {
        Camera? camera = null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || Ui.IsOverUi(touch.Position)) continue;
            camera ??= MainCamera;
            if (camera is null) return;
            if (Raycast(camera.ScreenPointToRay(touch.Position), out var hit)) hit.Object.Tap();
        }
    }

    // ---- Safe calls --------------------------------------------------------------------------------

    /// <summary>
    /// The one way the engine calls app code (behaviours, routines, messages, control listeners): an
    /// exception is logged with its owner and ends only that call, never the frame.
    /// </summary>
    internal void CallSafely<T>(T owner, string what, Action<T> call) where T : Component
    {
        try
        {
            call(owner);
        }
        catch (Exception e)
        {
            ReportException(owner, what, e);
        }
    }

    internal void ReportException(Component owner, string what, Exception e)
    {
        string name = owner.IsAttached ? owner.Object.Name : "(detached)";
        Log.Write($"Exception in {owner.GetType().Name} on '{name}' during {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowExceptions) throw new BehaviourException($"{owner.GetType().Name} on '{name}' failed during {what}", e);
    }
}
