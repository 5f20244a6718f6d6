namespace Lbar.Engine.Rendering;

/// <summary>
/// Every visible character as wide as a share of the size: the measure of headless runs, where no font is
/// loaded. A share of 0.6 is a little wider than the window font's average letter, so a text that fits
/// here fits there too.
/// </summary>
public sealed class FixedAdvanceTextMeasurer(float share = 0.6f) : ITextMeasurer
{
    public static FixedAdvanceTextMeasurer Default { get; } = new();

    public float Share { get; } = share > 0f && float.IsFinite(share) ? share : 0.6f;

    public float Advance(int codepoint, float size) => codepoint < 32 ? 0f : Share * size;
}
