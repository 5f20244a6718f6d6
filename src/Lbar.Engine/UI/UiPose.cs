using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>
/// Where a rectangle laid out in an element's own frame ends up on its canvas, after the poses of the
/// element and its ancestors: x' = x · Scale.X + Offset.X, and y alike.
/// </summary>
internal readonly record struct UiPose(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiPose Identity = new(Vector2.One, Vector2.Zero);

    public RectF Apply(RectF r) => new(r.X * Scale.X + Offset.X, r.Y * Scale.Y + Offset.Y, r.Width * Scale.X, r.Height * Scale.Y);

    /// <summary>
    /// This pose with an element's own inside it: the element's local scale (x, y) about its pivot, then its
    /// local position (x, y) in the parent's canvas units, as scale animations and zooms set them.
    /// </summary>
    public UiPose Then(RectF rect, Vector2 pivot, SceneObject o)
    {
        var s = o.LocalScale;
        var p = o.LocalPosition;
        if (s.X == 1f && s.Y == 1f && p.X == 0f && p.Y == 0f) return this;
        var own = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var pivotPoint = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var ownOffset = pivotPoint + new Vector2(p.X, p.Y) - pivotPoint * own;
        return new UiPose(Scale * own, ownOffset * Scale + Offset);
    }
}
