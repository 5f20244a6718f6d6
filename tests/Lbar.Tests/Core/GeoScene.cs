using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Core;

/// <summary>
/// A small AR scene for anchored-object tests: the session starts at the venue with demo mode off,
/// an "ARCamera" the test moves by hand, and anchored objects built by the test.
/// </summary>
internal sealed class GeoScene : IDisposable
{
    public const double StartLat = -38.16566;
    public const double StartLon = 145.13239;

    public GeoScene()
    {
        Settings.runInDemoMode = false;
        Settings.SetStartCoordinate(StartLat, StartLon);
        World.World.RethrowExceptions = true;
        World.Location.Start();
        World.Location.Set(StartLat, StartLon);
    }

    public TestWorld World { get; } = new();

    public LBARGlobalSettings Settings => World.Settings();

    public SceneObject Camera => World.Find("ARCamera");

    /// <summary>Builds the scene: the camera at height 1 and whatever the test adds.</summary>
    public void Build(Action<Scene>? more = null) => World.Build(scene =>
    {
        var camera = scene.CreateObject("ARCamera");
        camera.AddComponent<Camera>();
        camera.LocalPosition = new Vector3(0, 1, 0);
        more?.Invoke(scene);
    });

    public static LBARObjectNew Anchored(Scene scene, string uid, string? name = null)
    {
        var o = scene.CreateObject(name ?? uid);
        var a = o.AddComponent<LBARObjectNew>();
        a.uid = uid;
        return a;
    }

    /// <summary>Moves the camera and runs one frame.</summary>
    public void CameraAt(Vector3 position)
    {
        Camera.Position = position;
        World.Frame();
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
