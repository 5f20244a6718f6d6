namespace Lbar.Engine.Input;

/// <summary>The screen in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Dots per inch, for content that sizes itself physically.</summary>
    public float Dpi { get; set; } = 96f;
}
