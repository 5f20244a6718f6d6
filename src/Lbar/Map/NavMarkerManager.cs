using Lbar.Core;
using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;

namespace Lbar.Map;

/// <summary>
/// One map marker's billboard. Real distances do not fit a camera scene, so the billboard stands on the
/// line from the camera to the marker at a distance and height that grow slowly with the true distance,
/// and it turns with the camera. Tapping it opens the marker's details.
/// </summary>
public sealed class NavMarkerManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>Camera movement below this is standing still: the billboard is not placed again.</summary>
    public const float MoveThreshold = 0.00001f;

    public bool positionSet;
    public NavMarker? NavMarker;
    public SceneObject? arCamera;
    public MapManager? MapManager;
    public SceneObject? distanceDisplay;
    public SceneObject? title;
    public Vector3 previousPosition;

    private bool hidden;

    public SceneObject? Distance
    {
        get => distanceDisplay;
        set => distanceDisplay = value;
    }

    /// <summary>Whether the billboard is drawn and can be tapped; a hidden one keeps being checked every frame.</summary>
    public bool Visible => !hidden;

    public override void OnCreate()
    {
        arCamera ??= Engine.Find("ARCamera");
        previousPosition = arCamera?.Position ?? Vector3.Zero;
        distanceDisplay ??= Object.FindChild("Distance");
    }

    /// <summary>Shows this marker; a marker given again (a repeated page message) is placed afresh.</summary>
    public void InitWithData(NavMarker markerData, MapManager manager)
    {
        NavMarker = markerData;
        MapManager = manager;
        positionSet = false;
        if (Object.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = MapIcons.Load(World?.Platform.Resources, markerData.marker_type);
            sprite.SortingOrder = 100;
        }
        title = Object.FindChild("Title");
        TextElements.Set(title, markerData.popupHeading ?? "");
    }

    /// <summary>Takes the icon of the marker's type again, after the pictures changed.</summary>
    public void RefreshIcon()
    {
        if (NavMarker is not null && Object.GetComponent<SpriteRenderer>() is { } sprite) sprite.Sprite = MapIcons.Load(World?.Platform.Resources, NavMarker.marker_type);
    }

    public void updateDirectDistanceToMarker()
    {
        if (NavMarker is null) return;
        TextElements.Set(distanceDisplay ?? Object.FindChild("Distance"), NavMarker.distanceToDisplayString(Settings, arCamera?.Position ?? Vector3.Zero));
    }

    public override void OnFrame() => Place();

    /// <summary>Places the billboard when the camera has moved (or it was never placed), then turns it with the camera.</summary>
    public void Place()
    {
        if (NavMarker is null || MapManager is null) return;
        var camera = arCamera?.Position ?? Vector3.Zero;
        if (!positionSet || Vector3.Distance(camera, previousPosition) >= MoveThreshold)
        {
            var v = new Vector3(NavMarker.GetWorldCoordinateX(Settings) - camera.X, 0f, NavMarker.GetWorldCoordinateZ(Settings) - camera.Z);
            float d = v.Length();
            if (d > MapManager.markersVisibleDistance)
            {
                SetVisible(false);
                return;
            }
            SetVisible(true);
            var direction = d > 0f ? v / d : GroundForward();
            var offset = direction * (d / 50f + 20f);
            float h = d <= 300f ? d / 100f - 3f : d / 200f - 3f;
            Object.Position = new Vector3(camera.X + offset.X, 2f * h, camera.Z + offset.Z);
            positionSet = true;
            updateDirectDistanceToMarker();
            previousPosition = camera;
        }
        Object.Rotation = Rotation.AboutY(arCamera?.EulerAngles.Y ?? 0f);
    }

    public override void OnTap()
    {
        if (NavMarker is not null) MapManager?.handleMarkerSelection(NavMarker);
    }

    // Hiding must not switch the object off: its frame call is what brings it back when the user comes closer.
    private void SetVisible(bool visible)
    {
        if (hidden == !visible) return;
        hidden = !visible;
        if (Object.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = visible;
        foreach (var collider in Object.GetComponents<Collider>()) collider.Enabled = visible;
        foreach (var child in Object.Children) child.SetActive(visible);
    }

    // A camera right over the marker has no direction to it: the billboard waits straight ahead.
    private Vector3 GroundForward()
    {
        var forward = arCamera?.Forward ?? Vector3.UnitZ;
        var ground = new Vector3(forward.X, 0f, forward.Z);
        float length = ground.Length();
        return length > 1e-6f ? ground / length : Vector3.UnitZ;
    }
}
