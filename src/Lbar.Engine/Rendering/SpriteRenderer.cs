using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>A sprite drawn as a quad in the object's x–y plane; higher sorting orders are drawn over lower.</summary>
public sealed class SpriteRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
}
