using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>One thing to draw on a canvas, in drawing order: a graphic or a control, its screen rectangle and clip.</summary>
public readonly record struct UiDrawItem(Component Element, RectF ScreenRect, RectF? Clip, Canvas Canvas, float Scale)
{
    /// <summary>The element's turn about its pivot in the screen's plane, degrees anticlockwise (a meter's needle).</summary>
    public float RotationDegrees { get; init; }
}
