namespace Lbar.Engine.UI;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, keeping the ratio.</summary>
    FitInParent,
    /// <summary>Covers the parent, keeping the ratio; parts spill over the edges.</summary>
    EnvelopeParent,
}
