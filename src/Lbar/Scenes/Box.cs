using System.Numerics;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// Where a screen element goes in its parent, given to the <see cref="SceneUi"/> builders so each element
/// is made and placed in one call. Built from the same steps a <see cref="RectLayout"/> takes (centred,
/// stretched, then held to an edge), in canvas units.
/// </summary>
internal readonly record struct Box(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A layout's own defaults: a 100-unit square at the parent's centre.</summary>
    public static Box Default { get; } = Of(new RectLayout());

    /// <summary>A fixed-size rectangle centred on a point relative to the parent's centre.</summary>
    public static Box At(float x, float y, float width, float height) => Of(new RectLayout().Centered(x, y, width, height));

    /// <summary>A fixed-size rectangle at a point of the parent (0–1 each way), placed by its own pivot.</summary>
    public static Box Anchored(Vector2 anchor, Vector2 pivot, float x, float y, float width, float height) =>
        new(anchor, anchor, pivot, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Fills the parent, with optional insets from each edge.</summary>
    public static Box Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) => Of(new RectLayout().Stretch(left, bottom, right, top));

    /// <summary>A full-width bar at a distance from the parent's top edge, hanging from it.</summary>
    public static Box TopBar(float inset, float height) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -inset), new Vector2(0, height));

    /// <summary>A full-width bar at a distance from the parent's bottom edge, standing on it.</summary>
    public static Box BottomBar(float inset, float height) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, inset), new Vector2(0, height));

    /// <summary>This box held to one edge of the parent at a distance from it, with a size across that edge.</summary>
    public Box Edge(RectEdge edge, float inset, float size)
    {
        var layout = ApplyTo(new RectLayout());
        layout.SetInsetAndSizeFromParentEdge(edge, inset, size);
        return Of(layout);
    }

    /// <summary>This box moved to a point relative to its anchors.</summary>
    public Box Moved(float x, float y) => this with { Position = new Vector2(x, y) };

    /// <summary>This box with another size.</summary>
    public Box Sized(float width, float height) => this with { Size = new Vector2(width, height) };

    public RectLayout ApplyTo(RectLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        layout.AnchorMin = AnchorMin;
        layout.AnchorMax = AnchorMax;
        layout.Pivot = Pivot;
        layout.AnchoredPosition = Position;
        layout.SizeDelta = Size;
        return layout;
    }

    private static Box Of(RectLayout l) => new(l.AnchorMin, l.AnchorMax, l.Pivot, l.AnchoredPosition, l.SizeDelta);
}
