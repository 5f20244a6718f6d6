namespace Lbar.Engine.Rendering;

/// <summary>How the host samples a texture when it is drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
    /// <summary>Bilinear between mipmap levels too: a camera picture shrunk onto a small screen stays calm.</summary>
    Trilinear,
}
