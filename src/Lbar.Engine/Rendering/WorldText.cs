using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>Text that stands in the scene as a flat label in the object's x–y plane (billboard titles, distances).</summary>
public sealed class WorldText : Component
{
    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    /// <summary>Height of a line in scene metres.</summary>
    public float LineHeight { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public int SortingOrder { get; set; }
    /// <summary>An edge round the letters (none by default); its width is a share of the line height.</summary>
    public TextOutline? Outline { get; set; }
}
