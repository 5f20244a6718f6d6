using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) in a canvas rectangle; the colour tints it, with alpha.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageFit Fit { get; set; } = ImageFit.Stretch;
    /// <summary>Corner rounding in canvas units, for panels and buttons drawn without a sprite.</summary>
    public float CornerRadius { get; set; }
}
