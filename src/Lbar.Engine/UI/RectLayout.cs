using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>
/// A rectangle laid out against its parent's: anchors as fractions of the parent (0,0 bottom-left),
/// a pivot, a position of the pivot from the anchors and a size beyond the anchors, in canvas units.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>
    /// The rectangle in canvas units from the last layout, relative to the canvas's bottom-left, as drawn:
    /// after the scales and positions of this element and its ancestors.
    /// </summary>
    public RectF Rect { get; internal set; }

    /// <summary>The rectangle in screen pixels (bottom-left origin) from the last layout.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Frame of the last layout that reached this rectangle; older means it is not on screen, −1 never laid out.</summary>
    public long LaidOutFrame { get; internal set; } = -1;

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Fills the parent, with optional insets from each edge.</summary>
    public RectLayout Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(left, bottom, right, top);
        return this;
    }

    /// <summary>Sets the edges' distances inside the anchors: left and bottom inward, right and top inward.</summary>
    public void SetOffsets(float left, float bottom, float right, float top)
    {
        var offsetMin = new Vector2(left, bottom);
        var offsetMax = new Vector2(-right, -top);
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, at a distance (inset) from that edge and with a size
    /// along the axis across the edge; the other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var min = AnchorMin;
        var max = AnchorMax;
        var pos = AnchoredPosition;
        var sizeDelta = SizeDelta;
        if (axis == 0)
        {
            min.X = anchor;
            max.X = anchor;
            sizeDelta.X = size;
            pos.X = end ? -inset - size * (1 - Pivot.X) : inset + size * Pivot.X;
        }
        else
        {
            min.Y = anchor;
            max.Y = anchor;
            sizeDelta.Y = size;
            pos.Y = end ? -inset - size * (1 - Pivot.Y) : inset + size * Pivot.Y;
        }
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = sizeDelta;
        AnchoredPosition = pos;
    }

    /// <summary>A fixed-size rectangle centred on a point relative to the parent's centre.</summary>
    public RectLayout Centered(float x, float y, float width, float height)
    {
        AnchorMin = new Vector2(0.5f, 0.5f);
        AnchorMax = new Vector2(0.5f, 0.5f);
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    // A copy has not been laid out yet, wherever its original was on screen.
    internal override void ResetForClone() => LaidOutFrame = -1;

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public RectF Compute(RectF parent)
    {
        float minX = parent.X + parent.Width * AnchorMin.X;
        float minY = parent.Y + parent.Height * AnchorMin.Y;
        float maxX = parent.X + parent.Width * AnchorMax.X;
        float maxY = parent.Y + parent.Height * AnchorMax.Y;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}
