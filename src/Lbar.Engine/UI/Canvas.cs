using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

/// <summary>
/// The root of a screen layout. Its children are laid out in canvas units of a reference resolution,
/// scaled to the screen: scale = 2^lerp(log2(w / refW), log2(h / refH), match).
/// </summary>
public sealed class Canvas : Component
{
    public bool Enabled { get; set; } = true;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 scales by width, 1 by height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; }
    public CanvasLayer Layer { get; set; } = CanvasLayer.Overlay;
    /// <summary>Canvases of a layer are drawn in sort order, lowest first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        float w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        float h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}
