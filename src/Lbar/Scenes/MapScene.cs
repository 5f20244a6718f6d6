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

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.88f);
    private static readonly Color ButtonColor = new(0.16f, 0.45f, 0.78f, 1f);
    private static readonly Color QuietButtonColor = new(0.25f, 0.28f, 0.33f, 0.92f);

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
        distance.AddComponent(new WorldText { LineHeight = 0.17f, Color = new Color(0.6f, 1f, 0.85f), SortingOrder = 111, Outline = TextOutline.OverPicture });

        var canvasObject = scene.CreateObject("NavigationControls", path);
        canvasObject.AddComponent(new Canvas { SortOrder = 10 });
        canvasObject.AddComponent(new RectLayout().Stretch());
        var exit = AddButton(scene, canvasObject, "ExitNavigationButton", "Exit navigation", ButtonColor);
        exit.layout.AnchorMin = new Vector2(0.5f, 0f);
        exit.layout.AnchorMax = new Vector2(0.5f, 0f);
        exit.layout.AnchoredPosition = new Vector2(0f, 170f);
        exit.layout.SizeDelta = new Vector2(520f, 130f);
        exit.button.OnClick.AddListener(() => manager.exitNavigartionMode(""));

        // The path panel: where the walk leads, and that the user is there.
        var status = scene.CreateObject("NavigationStatusPanel", canvasObject);
        var statusLayout = status.AddComponent(new RectLayout());
        statusLayout.AnchorMin = new Vector2(0.5f, 0f);
        statusLayout.AnchorMax = new Vector2(0.5f, 0f);
        statusLayout.AnchoredPosition = new Vector2(0f, 330f);
        statusLayout.SizeDelta = new Vector2(960f, 120f);
        status.AddComponent(new Image { Color = PanelColor, CornerRadius = 30f, RaycastTarget = false });
        var statusText = scene.CreateObject("NavigationStatusText", status);
        statusText.AddComponent(new RectLayout().Stretch());
        statusText.AddComponent(new Text { FontSize = 46f, Bold = true, Color = Color.White });
        return path;
    }

    /// <summary>A dark, slightly see-through rounded plate, 1.7 by 1.3 marker units.</summary>
    private static Sprite PlateSprite()
    {
        const int w = 170, h = 130, radius = 22;
        var t = new Texture(w, h);
        var fill = new Color(0.06f, 0.08f, 0.11f, 0.78f);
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
        var panel = scene.CreateObject("ARMarkerDetailsPanel");
        panel.AddComponent(new Canvas { SortOrder = 20 });
        panel.AddComponent(new RectLayout().Stretch());

        var canvas = scene.CreateObject("Canvas", panel);
        canvas.AddComponent(new RectLayout().Centered(0f, -300f, 940f, 900f));
        canvas.AddComponent(new Image { Color = PanelColor, CornerRadius = 36f });

        var image = scene.CreateObject("Image", canvas);
        image.AddComponent(new RectLayout().Centered(0f, 250f, 260f, 260f));
        image.AddComponent(new Image { Fit = ImageFit.PreserveAspect, RaycastTarget = false });

        var title = scene.CreateObject("Title", canvas);
        title.AddComponent(new RectLayout().Centered(0f, 60f, 860f, 110f));
        title.AddComponent(new Text { FontSize = 58f, Bold = true, Color = Color.White });

        var distance = scene.CreateObject("Distance", canvas);
        distance.AddComponent(new RectLayout().Centered(0f, -40f, 860f, 80f));
        distance.AddComponent(new Text { FontSize = 46f, Color = new Color(1f, 0.92f, 0.5f) });

        var directions = AddButton(scene, canvas, "GetDirectionsButton", "Get directions", ButtonColor);
        directions.layout.Centered(0f, -170f, 820f, 130f);
        directions.button.OnClick.AddListener(manager.GetDiretions);

        var calibrate = AddButton(scene, canvas, "CalibrateButton", "Calibrate", QuietButtonColor);
        calibrate.layout.Centered(-215f, -330f, 390f, 120f);
        calibrate.button.OnClick.AddListener(manager.Calibrate);

        var close = AddButton(scene, canvas, "CloseDetailPanelButton", "Close", QuietButtonColor);
        close.layout.Centered(215f, -330f, 390f, 120f);
        close.button.OnClick.AddListener(() => manager.closeDetailPanel(""));
        return panel;
    }

    /// <summary>The always-present controls; returns the debug text.</summary>
    private static SceneObject BuildControls(Scene scene, MapManager manager, MapWebView bridge)
    {
        var canvasObject = scene.CreateObject("MapControls");
        canvasObject.AddComponent(new Canvas { SortOrder = 5 });
        canvasObject.AddComponent(new RectLayout().Stretch());

        var debug = scene.CreateObject("DebugText", canvasObject);
        var debugLayout = debug.AddComponent(new RectLayout());
        debugLayout.AnchorMin = new Vector2(0f, 1f);
        debugLayout.AnchorMax = new Vector2(1f, 1f);
        debugLayout.AnchoredPosition = new Vector2(0f, -60f);
        debugLayout.SizeDelta = new Vector2(-40f, 80f);
        debug.AddComponent(new Text { FontSize = 36f, Color = Color.White, Alignment = TextAnchor.MiddleLeft });

        var web = AddButton(scene, canvasObject, "ToggleWebViewButton", "Map", QuietButtonColor);
        web.layout.AnchorMin = new Vector2(1f, 1f);
        web.layout.AnchorMax = new Vector2(1f, 1f);
        web.layout.AnchoredPosition = new Vector2(-150f, -190f);
        web.layout.SizeDelta = new Vector2(260f, 110f);
        web.button.OnClick.AddListener(manager.ToggleWebView);

        // A page that stopped answering comes back with its markers.
        var reload = AddButton(scene, canvasObject, "ReloadMapButton", "Reload map", QuietButtonColor);
        reload.layout.AnchorMin = new Vector2(0.5f, 1f);
        reload.layout.AnchorMax = new Vector2(0.5f, 1f);
        reload.layout.AnchoredPosition = new Vector2(0f, -190f);
        reload.layout.SizeDelta = new Vector2(300f, 110f);
        reload.button.OnClick.AddListener(bridge.ReloadMapView);

        var layer = AddButton(scene, canvasObject, "ToggleLBARLayerButton", "AR layer", QuietButtonColor);
        layer.layout.AnchorMin = new Vector2(0f, 1f);
        layer.layout.AnchorMax = new Vector2(0f, 1f);
        layer.layout.AnchoredPosition = new Vector2(150f, -190f);
        layer.layout.SizeDelta = new Vector2(260f, 110f);
        layer.button.OnClick.AddListener(() => manager.ToggleLBARLayer(!(manager.LBARDemoObjects?.ActiveSelf ?? false)));
        return debug;
    }

    private static (Button button, RectLayout layout) AddButton(Scene scene, SceneObject parent, string name, string label, Color color)
    {
        var o = scene.CreateObject(name, parent);
        var layout = o.AddComponent(new RectLayout());
        o.AddComponent(new Image { Color = color, CornerRadius = 24f });
        var button = o.AddComponent(new Button());
        var text = scene.CreateObject("Text", o);
        text.AddComponent(new RectLayout().Stretch());
        text.AddComponent(new Text { Value = label, FontSize = 44f, Color = Color.White });
        return (button, layout);
    }
}
