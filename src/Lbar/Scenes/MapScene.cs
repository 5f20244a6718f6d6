using System.Numerics;
using Lbar.Content;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Map;
using Color = Lbar.Engine.Rendering.Color;

namespace Lbar.Scenes;

/// <summary>
/// Map mode in AR: the page's points of interest as billboards, a details panel for a tapped one, the
/// guiding path with its destination marker, the map page in a web view, and a group of demo objects.
/// </summary>
public static class MapScene
{
    public const string Name = "MapScene";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // Settings, session start and the tracked camera, as every AR scene opens, so the map can also be
        // opened on its own; with no fix yet the origin is the venue's demo start.
        var camera = DemoScene.AddSessionObjects(scene, LBARGlobalSettings.Of(scene.World).demoStartLat, LBARGlobalSettings.Of(scene.World).demoStartLon);

        // The camera picture behind everything.
        CameraPictureBuilder.AddTo(scene);

        // The manager comes first so its look-ups run before the path hides its own object.
        var arMap = scene.CreateObject("ARMap");
        var manager = arMap.AddComponent<MapManager>();

        var bridge = scene.CreateObject("MapWebView").AddComponent<MapWebView>();

        var markers = scene.CreateObject("ARMapMarkers");
        var labeller = markers.AddComponent<BillboardLabeller>();
        var path = BuildNavigationPath(scene, manager);
        var details = BuildDetailsPanel(scene, manager);
        var controls = BuildControls(scene, manager, bridge);
        labeller.KeepOff(scene, "DebugText", "ToggleLBARLayerButton", "ReloadMapButton", "ToggleWebViewButton");

        var map = scene.CreateObject("Map");
        map.AddComponent(new SpriteRenderer());

        // The dinosaurs that stand at the venue, anchored by their built-in records; the layer toggle shows or hides them.
        var demo = scene.CreateObject("LBARDemoObjects");
        GeoModels.TRex(scene, Anchored(scene, demo, "T-Rex_Highpoly_RM_live"));
        GeoModels.Brontosaurus(scene, Anchored(scene, demo, "BB_Brontosaurus_SV_RM_HP_live"));

        manager.arCamera = camera;
        manager.ARMapMarkers = markers;
        manager.ARNavigationPath = path;
        manager.ARMarkerDetailsPanel = details;
        manager.debugText = controls;
        manager.Map = map;
        manager.LBARDemoObjects = demo;
        SetupPanelBuilder.AddTo(scene);
    }

    private static SceneObject Anchored(Scene scene, SceneObject parent, string uid)
    {
        var o = scene.CreateObject(uid, parent);
        o.AddComponent<LBARObjectNew>().uid = uid;
        return o;
    }

    private static SceneObject BuildNavigationPath(Scene scene, MapManager manager)
    {
        var path = scene.CreateObject("ARNavigationPath");
        path.AddComponent<NavPathManager>();

        var main = scene.CreateObject("MainVisualNavPath", path);
        main.AddComponent(new LineRenderer { StartWidth = 1f, EndWidth = 1f });
        var walk = scene.CreateObject("WalkToPathVisualNavPath", path);
        walk.AddComponent(new LineRenderer { StartWidth = 0.6f, EndWidth = 0.6f });

        var destination = scene.CreateObject("DestinationMarker", path);
        destination.LocalScale = new Vector3(3f);
        destination.AddComponent(new SpriteRenderer { SortingOrder = 110 });
        // A dark plate behind the icon and its texts keeps them readable over a bright sky or camera picture.
        var plate = scene.CreateObject("DestinationPlate", destination);
        plate.LocalPosition = new Vector3(0f, 0.03f, 0.01f);
        plate.AddComponent(new SpriteRenderer { Sprite = PlateSprite(), SortingOrder = 109 });
        var title = scene.CreateObject("DestinationTitle", destination);
        title.LocalPosition = new Vector3(0f, 0.5f, 0f);
        title.AddComponent(new WorldText { LineHeight = 0.2f, SortingOrder = 111, Outline = TextOutline.OverPicture });
        var distance = scene.CreateObject("DistanceToDestinationText", destination);
        distance.LocalPosition = new Vector3(0f, -0.46f, 0f);
        distance.AddComponent(new WorldText { LineHeight = 0.17f, Color = Palette.WalkDistance, SortingOrder = 111, Outline = TextOutline.OverPicture });

        var controls = SceneUi.Canvas(scene, "NavigationControls", 10, parent: path).Object;
        SceneUi.OverlayButton(scene, "ExitNavigationButton", controls, "Exit navigation", Bottom(170f, 520f, 130f), () => manager.exitNavigartionMode(""), Palette.Primary);

        // The path panel: where the walk leads, and that the user is there.
        var status = SceneUi.Panel(scene, "NavigationStatusPanel", controls, Bottom(330f, 960f, 120f), Palette.MapPanel, 30f, takesTaps: false).Object;
        SceneUi.Label(scene, "NavigationStatusText", status, "", Box.Fill(), 46f, Color.White, bold: true);
        return path;
    }

    /// <summary>A dark, slightly see-through rounded plate, 1.7 by 1.3 marker units.</summary>
    private static Sprite PlateSprite()
    {
        const int w = 170, h = 130, radius = 22;
        var t = new Texture(w, h);
        var fill = Palette.Plate;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Distance past the rounded corner, measured from the corner circle's centre.
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                t.SetPixel(x, y, dx * dx + dy * dy <= radius * radius ? fill : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "destination-plate");
    }

    private static SceneObject BuildDetailsPanel(Scene scene, MapManager manager)
    {
        var panel = SceneUi.Canvas(scene, "ARMarkerDetailsPanel", 20).Object;
        var canvas = SceneUi.Panel(scene, "Canvas", panel, Box.At(0f, -300f, 940f, 900f), Palette.MapPanel, 36f).Object;

        SceneUi.Picture(scene, "Image", canvas, Box.At(0f, 250f, 260f, 260f));
        SceneUi.Label(scene, "Title", canvas, "", Box.At(0f, 60f, 860f, 110f), 58f, Color.White, bold: true);
        SceneUi.Label(scene, "Distance", canvas, "", Box.At(0f, -40f, 860f, 80f), 46f, Palette.MapDistance);

        SceneUi.OverlayButton(scene, "GetDirectionsButton", canvas, "Get directions", Box.At(0f, -170f, 820f, 130f), manager.GetDiretions, Palette.Primary);
        SceneUi.OverlayButton(scene, "CalibrateButton", canvas, "Calibrate", Box.At(-215f, -330f, 390f, 120f), manager.Calibrate, Palette.MapQuiet);
        SceneUi.OverlayButton(scene, "CloseDetailPanelButton", canvas, "Close", Box.At(215f, -330f, 390f, 120f), () => manager.closeDetailPanel(""), Palette.MapQuiet);
        return panel;
    }

    /// <summary>The always-present controls; returns the debug text.</summary>
    private static SceneObject BuildControls(Scene scene, MapManager manager, MapWebView bridge)
    {
        var controls = SceneUi.Canvas(scene, "MapControls", 5).Object;
        // Across the top, 20 units in from each side.
        var debug = SceneUi.Label(scene, "DebugText", controls, "", new Box(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(-40f, 80f)),
            36f, Color.White, alignment: TextAnchor.MiddleLeft);

        SceneUi.OverlayButton(scene, "ToggleWebViewButton", controls, "Map", Corner(1f, -150f, -190f, 260f, 110f), manager.ToggleWebView, Palette.MapQuiet);
        // A page that stopped answering comes back with its markers.
        SceneUi.OverlayButton(scene, "ReloadMapButton", controls, "Reload map", Corner(0.5f, 0f, -190f, 300f, 110f), bridge.ReloadMapView, Palette.MapQuiet);
        SceneUi.OverlayButton(scene, "ToggleLBARLayerButton", controls, "AR layer", Corner(0f, 150f, -190f, 260f, 110f),
            () => manager.ToggleLBARLayer(!(manager.LBARDemoObjects?.ActiveSelf ?? false)), Palette.MapQuiet);
        return debug.Object;
    }

    /// <summary>A box anchored at a point of the bottom edge's middle.</summary>
    private static Box Bottom(float y, float width, float height) => Box.Anchored(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), 0f, y, width, height);

    /// <summary>A box anchored at a point of the top edge, a fraction of the way across it.</summary>
    private static Box Corner(float across, float x, float y, float width, float height) => Box.Anchored(new Vector2(across, 1f), new Vector2(0.5f, 0.5f), x, y, width, height);
}
