using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

/// <summary>Sizes its rectangle to a width-over-height ratio during layout.</summary>
public sealed class AspectRatioFitter : Component
{
    public bool Enabled { get; set; } = true;
    public AspectMode Mode { get; set; } = AspectMode.None;
    public float AspectRatio { get; set; } = 1f;
}
