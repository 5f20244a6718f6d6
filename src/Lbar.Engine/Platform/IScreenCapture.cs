using Lbar.Engine.Rendering;

namespace Lbar.Engine.Platform;

/// <summary>Reads pixels of the frame just drawn (before host overlays), bottom-left origin like the GPU.</summary>
public interface IScreenCapture
{
    /// <summary>Reads a rectangle of the drawn frame into a 24-bit RGB texture; x, y from the bottom-left corner.</summary>
    Texture ReadPixels(int x, int y, int width, int height);
}
