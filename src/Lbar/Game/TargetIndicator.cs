using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// Where to go next: while the nearest unvisited ghost's billboard is off screen (behind the player, or
/// beside the view), an arrow at the screen's edge points towards it with its distance. It steps aside as
/// soon as the billboard itself comes into view, and while a character is in range.
/// </summary>
public sealed class TargetIndicator : Behaviour
{
    /// <summary>The session whose markers the arrow points to.</summary>
    public GameMapManager? manager;

    /// <summary>The arrow and its distance, moved along the edge; inactive while nothing needs pointing at.</summary>
    public SceneObject? indicator;

    /// <summary>The part of the indicator that turns to point; drawn pointing right at no rotation.</summary>
    public SceneObject? arrow;

    public Text? distanceText;

    /// <summary>Canvas units kept clear at the screen's top (the top bar) and bottom (the photo button and hint).</summary>
    public float topClearance = 220f;
    public float bottomClearance = 330f;

    /// <summary>Canvas units between the indicator's centre and the side edges.</summary>
    public float sideClearance = 90f;

    // Where a marker without a billboard counts as seen: about where its billboard would float.
    private const float BillboardHeight = 1.5f;

    private LBARGlobalSettings? runSettings;
    private int shownMetres = int.MinValue;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>The marker pointed at in the last frame; none while the indicator is hidden.</summary>
    public GameNavMarker? Target { get; private set; }

    public override void OnAfterFrame()
    {
        var target = manager is null || manager.isInCharacterInteractionMode ? null : Nearest();
        var camera = Engine.MainCamera;
        Vector2? edge = target is not null && camera is not null ? EdgePoint(camera, target) : null;
        if (edge is not { } point)
        {
            Target = null;
            indicator?.SetActive(false);
            return;
        }
        Target = target;
        if (indicator is null) return;
        indicator.SetActive(true);
        indicator.GetComponent<RectLayout>()?.Centered(point.X, point.Y, 180, 180);
        if (arrow is not null)
        {
            var angle = MathF.Atan2(point.Y, point.X) * 180f / MathF.PI;
            arrow.EulerAngles = arrow.EulerAngles with { Z = angle };
        }
        ShowDistance(target!);
    }

    /// <summary>The unvisited marker nearest the camera, or none when all are found.</summary>
    private GameNavMarker? Nearest()
    {
        var cameraObject = manager!.arCamera;
        if (cameraObject is null) return null;
        var from = cameraObject.Position with { Y = 0 };
        GameNavMarker? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var marker in manager.markerData.Values)
        {
            if (marker.isVisited || !marker.HasPosition) continue;
            float d = Vector3.DistanceSquared(from, marker.getPosition(Settings));
            if (d < best)
            {
                best = d;
                nearest = marker;
            }
        }
        return nearest;
    }

    /// <summary>
    /// Where on the edge of the free screen area (canvas units from the centre) the arrow goes, or none
    /// when the marker's billboard is already in view.
    /// </summary>
    private Vector2? EdgePoint(Engine.Rendering.Camera camera, GameNavMarker marker)
    {
        var screen = Engine.Screen;
        float width = Math.Max(1, screen.Width), height = Math.Max(1, screen.Height);
        float scale = CanvasScaleOf(Object);
        float top = topClearance * scale, bottom = bottomClearance * scale;
        // The billboard where it stands (nearer than the marker, as the game places it), else the marker itself.
        var billboard = manager!.ARMapMarkers?.FindChild(marker.BillboardName);
        var place = billboard is { ActiveInHierarchy: true } ? billboard.Position : marker.getPosition(Settings) with { Y = BillboardHeight };
        var p = camera.WorldToScreenPoint(place);
        if (float.IsNaN(p.X) || float.IsNaN(p.Y)) return null;
        bool inFront = p.Z > 0;
        if (inFront && p.X >= 0 && p.X <= width && p.Y >= bottom && p.Y <= height - top) return null;

        // From the middle of the free area towards the marker; behind the player the projection comes out mirrored.
        float middle = (bottom + height - top) / 2f;
        var v = new Vector2(p.X - width / 2f, p.Y - middle);
        if (!inFront) v = -v;
        if (v.LengthSquared() < 1e-6f) v = new Vector2(0, -1);
        // On the rectangle that keeps the arrow clear of the bars, in canvas units.
        float halfW = width / scale / 2f - sideClearance;
        float halfH = (height - top - bottom) / scale / 2f;
        float midY = (bottom - top) / scale / 2f;
        float k = MathF.Min(MathF.Abs(v.X) > 1e-6f ? halfW / MathF.Abs(v.X) : float.PositiveInfinity,
                            MathF.Abs(v.Y) > 1e-6f ? halfH / MathF.Abs(v.Y) : float.PositiveInfinity);
        return new Vector2(v.X * k, v.Y * k + midY);
    }

    private static float CanvasScaleOf(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Canvas>() is { } canvas) return Math.Max(1e-6f, canvas.ScaleFactor);
        }
        return 1f;
    }

    private void ShowDistance(GameNavMarker marker)
    {
        if (distanceText is null || manager?.arCamera is not { } cameraObject) return;
        float metres = Vector3.Distance(cameraObject.Position, marker.getPosition(Settings));
        // A new text only when the shown figure can change: the distance rule shows whole metres.
        int whole = (int)MathF.Round(metres);
        if (whole == shownMetres) return;
        shownMetres = whole;
        distanceText.Value = DistanceText.FromMetres(metres);
    }
}
