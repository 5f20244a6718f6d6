using System.Numerics;

namespace Lbar.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, drawn at <see cref="PixelsPerUnit"/> pixels per scene metre.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "")
        : this(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, name)
    {
    }

    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's part of the texture in pixels, from the texture's top-left.</summary>
    public RectF Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    /// <summary>Size in scene metres.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
