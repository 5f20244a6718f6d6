using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>A texture in a canvas rectangle, showing the part given by <see cref="UvRect"/> (fractions; negative sizes flip).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}
