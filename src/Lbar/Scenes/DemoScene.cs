using System.Numerics;
using Lbar.Content;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// "LBARDemo": the demo venue's anchored objects (two rocks, a soil-layer block, a marker post and a
/// video screen) around the demo start, with the AR camera. The objects take the built-in default
/// records under their uids, so the scene shows exactly what the defaults say.
/// </summary>
public static class DemoScene
{
    public const string Name = "LBARDemo";

    /// <summary>The middle of the demo objects, a little south so most stand ahead of a viewer facing north.</summary>
    public const double DemoLat = -38.14685;
    public const double DemoLon = 145.11625;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AddSessionObjects(scene, DemoLat, DemoLon);
        CameraPictureBuilder.AddTo(scene);

        GeoModels.Rock(scene, Anchored(scene, "rock_1_demo"), seed: 1);
        GeoModels.Rock(scene, Anchored(scene, "rock_2_demo"), seed: 2);
        GeoModels.SoilLayers(scene, Anchored(scene, "SoilLayers1_demo"));
        GeoModels.MarkerPost(scene, Anchored(scene, "Marker1_demo"));
        GeoModels.VideoScreen(scene, Anchored(scene, "VideoAR_demo"));
        DemoSetupLayers.AddTo(scene);
    }

    /// <summary>
    /// The objects every AR scene of the demo set opens with, in this order because creation runs in
    /// scene order: the settings (which write the default records), the session start, then the camera
    /// (which installs the demo start) before any anchored object converts its position.
    /// </summary>
    public static SceneObject AddSessionObjects(Scene scene, double demoLat, double demoLon)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("LBARGlobalSettings").AddComponent<GlobalSettingsInstance>();
        var start = scene.CreateObject("SessionStart").AddComponent<StandaloneSessionStart>();
        start.fallbackLat = demoLat;
        start.fallbackLon = demoLon;

        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        camera.AddComponent<Camera>().IsMain = true;
        var tracker = camera.AddComponent<ARCameraTrackerNew>();
        tracker.demoLat = demoLat;
        tracker.demoLon = demoLon;
        return camera;
    }

    /// <summary>An anchored object named after its uid; the model goes below it as children.</summary>
    public static SceneObject Anchored(Scene scene, string uid)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(uid);
        o.AddComponent<LBARObjectNew>().uid = uid;
        return o;
    }
}
