using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>One thing to draw on a canvas, in drawing order: a graphic or a control, its screen rectangle and clip.</summary>
public readonly record struct UiDrawItem(Component Element, RectF ScreenRect, RectF? Clip, Canvas Canvas, float Scale)
{
    /// <summary>The element's turn about its pivot in the screen's plane, degrees anticlockwise (a meter's needle).</summary>
    public float RotationDegrees { get; init; }

    /// <summary>
    /// The scale that the element and its ancestors put on it (a bounce, a zoom); its own rectangle already
    /// carries it, and sizes in canvas units (text, padding, corners) are drawn with it.
    /// </summary>
    public Vector2 PoseScale { get; init; } = Vector2.One;

    /// <summary>The pose's scale for sizes; a pose that is not even on both axes takes the smaller, so text and corners stay inside the rectangle.</summary>
    public float PoseFactor => MathF.Min(PoseScale.X, PoseScale.Y);

    /// <summary>Screen pixels per canvas unit for the element's sizes: the canvas's scale times the pose's.</summary>
    public float PixelsPerUnit => Scale * PoseFactor;
}
