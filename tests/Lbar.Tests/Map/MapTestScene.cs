using System.Numerics;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Map;
using Lbar.Scenes;

namespace Lbar.Tests.Map;

/// <summary>
/// A small map scene on a test world: a plain camera (nothing moves it but the test), the manager, the
/// billboard group, the path with its lines and destination marker, and the details panel; with a picture,
/// also the camera picture behind them, showing that picture.
/// </summary>
internal sealed class MapTestScene : IDisposable
{
    public MapTestScene(bool withBridge = false, FakeCameraSource? picture = null)
    {
        World = new TestWorld(name: "map");
        World.Scenes.Add("InitLBARScene", _ => { });
        LbarApp.RegisterTemplates(World.Resources);
        if (picture is not null)
        {
            World.Cameras.Devices = [new Lbar.Engine.Platform.CameraDeviceInfo(picture.DeviceName, false)];
            World.Cameras.Opener = (_, _, _, _) => picture;
        }
        World.Build(scene =>
        {
            if (picture is not null) CameraPictureBuilder.AddTo(scene);
            Camera = scene.CreateObject("ARCamera");
            Camera.AddComponent(new Camera());
            Manager = scene.CreateObject("ARMap").AddComponent<MapManager>();
            if (withBridge) Bridge = scene.CreateObject("MapWebView").AddComponent<MapWebView>();
            Markers = scene.CreateObject("ARMapMarkers");
            PathObject = scene.CreateObject("ARNavigationPath");
            Path = PathObject.AddComponent<NavPathManager>();
            MainLine = scene.CreateObject("MainVisualNavPath", PathObject).AddComponent(new LineRenderer());
            WalkLine = scene.CreateObject("WalkToPathVisualNavPath", PathObject).AddComponent(new LineRenderer());
            Destination = scene.CreateObject("DestinationMarker", PathObject);
            Destination.AddComponent(new SpriteRenderer());
            scene.CreateObject("DestinationTitle", Destination).AddComponent(new WorldText());
            scene.CreateObject("DistanceToDestinationText", Destination).AddComponent(new WorldText());
            scene.CreateObject("NavigationStatusText", PathObject).AddComponent(new Text());
            Panel = scene.CreateObject("ARMarkerDetailsPanel");
            Panel.AddComponent(new Canvas());
            var canvas = scene.CreateObject("Canvas", Panel);
            scene.CreateObject("Title", canvas).AddComponent(new Text());
            scene.CreateObject("Image", canvas).AddComponent(new Image());
            scene.CreateObject("Distance", canvas).AddComponent(new Text());
            scene.CreateObject("DebugText").AddComponent(new Text());
            scene.CreateObject("Map");
            scene.CreateObject("LBARDemoObjects");
        });
        World.Frame();
    }

    public TestWorld World { get; }
    public SceneObject Camera { get; private set; } = null!;
    public MapManager Manager { get; private set; } = null!;
    public MapWebView? Bridge { get; private set; }
    public SceneObject Markers { get; private set; } = null!;
    public SceneObject PathObject { get; private set; } = null!;
    public NavPathManager Path { get; private set; } = null!;
    public LineRenderer MainLine { get; private set; } = null!;
    public LineRenderer WalkLine { get; private set; } = null!;
    public SceneObject Destination { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;

    /// <summary>A web view standing in for the map bridge's, so the manager's scripts can be read.</summary>
    public RecordingWebView OpenPage()
    {
        WebViewPane.Create(World.World, MapWebView.PaneName);
        return World.WebViews.Created[^1];
    }

    /// <summary>A "marker_data" message; positions are given as scene metres (the page's cached coordinates).</summary>
    public static string MarkerData(params (string Id, float X, float Z)[] markers) =>
        "{\"response_id\":\"marker_data\",\"markerData\":{" + string.Join(",", markers.Select(m =>
            $"\"k{m.Id}\":{{\"id\":\"{m.Id}\",\"marker_type\":\"map_icons/cafe\",\"popupHeading\":\"Place {m.Id}\",\"lonLat\":[145.13,-38.16],\"worldX\":{(m.X + OriginX).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"worldZ\":{(m.Z + OriginZ).ToString(System.Globalization.CultureInfo.InvariantCulture)}}}")) + "}}";

    /// <summary>A "directions" message over nodes given as scene metres.</summary>
    public static string Directions(params (float X, float Z)[] nodes) =>
        "{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[" + string.Join(",", nodes.Select(n =>
            $"{{\"lat\":-38.16,\"lon\":145.13,\"worldX\":{(n.X + OriginX).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"worldZ\":{(n.Z + OriginZ).ToString(System.Globalization.CultureInfo.InvariantCulture)}}}")) + "]}}";

    /// <summary>
    /// Where the tests' local metres start in the scene. A cached coordinate of exactly 0 means "not yet
    /// computed", so test positions stay clear of the scene origin.
    /// </summary>
    public const float OriginX = 1000f;
    public const float OriginZ = 2000f;

    public static Vector3 At(float x, float y, float z) => new(x + OriginX, y, z + OriginZ);

    public static NavPathNode Node(float x, float z) => new(0, 0) { worldX = x + OriginX, worldZ = z + OriginZ };

    public void PlaceCamera(float x, float z, float heading = 0f)
    {
        Camera.Position = At(x, 1f, z);
        Camera.EulerAngles = new Vector3(0f, heading, 0f);
    }

    public void Dispose() => World.Dispose();
}
