namespace Lbar.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    Rgba32,
    /// <summary>8 bits each of red, green and blue, no alpha.</summary>
    Rgb24,
}
