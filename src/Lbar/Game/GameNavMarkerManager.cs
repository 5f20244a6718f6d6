using Lbar.Core;
using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;

namespace Lbar.Game;

/// <summary>
/// A game marker's billboard. It stands on the line from the player towards the marker, much nearer
/// than the marker and at a height that grows with the real distance, turns with the camera, shows
/// the marker's unvisited or visited picture, and opens the marker's details when tapped.
/// </summary>
public sealed class GameNavMarkerManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>How far the camera must move before the billboard is placed again, metres.</summary>
    public const float MoveThreshold = 0.00001f;

    public GameNavMarker? NavMarker;

    public GameMapManager? MapManager;

    public SceneObject? title;

    public SceneObject? arCamera;

    public SceneObject? distanceDisplay;

    public bool positionSet;

    public Vector3 previousPosition;

    /// <summary>0 no picture yet, 1 the unvisited picture, 2 the visited picture.</summary>
    public int loadedSpriteState;

    /// <summary>
    /// The last direction towards the marker. Standing right over the marker (after a jump onto it)
    /// leaves no direction, so the billboard keeps this one; north until a first direction is known.
    /// </summary>
    public Vector3 lastDirection = Vector3.UnitZ;

    private bool shown = true;

    public SceneObject? Distance
    {
        get => distanceDisplay;
        set => distanceDisplay = value;
    }

    /// <summary>Whether the billboard is drawn and can be tapped; it goes on updating while hidden.</summary>
    public bool IsShown => shown;

    public void InitWithData(GameNavMarker markerData, GameMapManager manager)
    {
        ArgumentNullException.ThrowIfNull(markerData);
        NavMarker = markerData;
        MapManager = manager;
        title = Object.FindChild("Title");
        var text = title?.GetComponent<WorldText>();
        if (text is not null) text.Text = markerData.popupHeadingString(Settings);
    }

    /// <summary>
    /// Takes what the marker says now (its heading, place and pictures, after the venue's marker list or
    /// pictures changed): the title at once, the place and the picture on the next frame.
    /// </summary>
    public void Refresh()
    {
        if (NavMarker is null) return;
        var text = (title ?? Object.FindChild("Title"))?.GetComponent<WorldText>();
        if (text is not null) text.Text = NavMarker.popupHeadingString(Settings);
        positionSet = false;
        loadedSpriteState = 0;
    }

    public override void OnCreate()
    {
        arCamera = Engine.Find("ARCamera");
        if (arCamera is not null) previousPosition = arCamera.Position;
        distanceDisplay = Object.FindChild("Distance");
    }

    public override void OnFrame()
    {
        var marker = NavMarker;
        if (marker is null || arCamera is null) return;

        int wanted = marker.isVisited ? 2 : 1;
        if (loadedSpriteState != wanted) updateSprite();

        var camera = arCamera.Position;
        if (!positionSet || Vector3.Distance(camera, previousPosition) >= MoveThreshold)
        {
            if (!Place(marker, camera)) return;
        }
        Object.EulerAngles = new Vector3(0, arCamera.EulerAngles.Y, 0);
    }

    /// <summary>Places the billboard; false when the marker is beyond the visible distance and the billboard is hidden.</summary>
    private bool Place(GameNavMarker marker, Vector3 camera)
    {
        var m = new Vector3(marker.GetWorldCoordinateX(Settings), 0, marker.GetWorldCoordinateZ(Settings));
        var c = new Vector3(camera.X, 0, camera.Z);
        var offset = m - c;
        float d = offset.Length();
        float visible = MapManager?.getMarkersVisibleDistance() ?? float.PositiveInfinity;
        if (d > visible)
        {
            SetShown(false);
            return false;
        }
        SetShown(true);
        if (d > 0f) lastDirection = offset / d;
        var u = lastDirection;
        var (r, h) = Placement(d);
        Object.Position = new Vector3(c.X + u.X * r, h + h, c.Z + u.Z * r);
        positionSet = true;
        updateDirectDistanceToMarker();
        previousPosition = arCamera!.Position;
        return true;
    }

    /// <summary>The billboard's distance from the player and its height term (the height is twice the term) for a marker d metres away.</summary>
    public static (float Radius, float HeightTerm) Placement(float d)
    {
        if (d <= 300f) return (d / 50f + 20f, d / 100f - 3f);
        if (d <= 2000f) return (d / 50f + 20f, d / 200f - 3f);
        return (d / 20000f + 60f, d / 20000f + 7f);
    }

    public override void OnTap()
    {
        if (NavMarker is not null) MapManager?.handleMarkerSelection(NavMarker);
    }

    public void updateDirectDistanceToMarker()
    {
        var text = distanceDisplay?.GetComponent<WorldText>();
        if (text is null || NavMarker is null || arCamera is null) return;
        text.Text = NavMarker.distanceToDisplayString(Settings, arCamera.Position);
    }

    public void updateSprite()
    {
        if (NavMarker is null) return;
        int wanted = NavMarker.isVisited ? 2 : 1;
        var renderer = Object.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.Sprite = wanted == 2 ? NavMarker.markerSpriteVisited : NavMarker.markerSpriteNormal;
            renderer.SortingOrder = 100;
        }
        loadedSpriteState = wanted;
    }

    private void SetShown(bool on)
    {
        if (shown == on) return;
        shown = on;
        // Drawn parts and the tap shape go, the behaviour stays: it must notice when the marker comes near again.
        foreach (var s in Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) s.Enabled = on;
        foreach (var t in Object.GetComponentsInChildren<WorldText>(includeInactive: true)) t.Enabled = on;
        foreach (var col in Object.GetComponentsInChildren<Collider>(includeInactive: true)) col.Enabled = on;
    }
}
