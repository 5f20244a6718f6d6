using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Raylib_cs;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Reads the app's picture of the frame just drawn: the render texture the app is drawn into, before the
/// message canvas, prompts, sheets and host overlays that are no part of a photo.
/// </summary>
public sealed unsafe class DesktopScreenCapture : IScreenCapture
{
    private RenderTexture2D? target;

    /// <summary>The render texture the host draws the app into; null before the window exists.</summary>
    internal void Attach(RenderTexture2D? renderTexture) => target = renderTexture;

    public int Captures { get; private set; }

    public Texture ReadPixels(int x, int y, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var result = new Texture(width, height, TextureFormat.Rgb24);
        Captures++;
        if (target is not { } rt) return result;
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            int w = image.Width, h = image.Height;
            var dst = result.Pixels;
            // The render texture's rows run from the bottom of the picture up, as the engine counts y.
            for (int row = 0; row < height; row++)
            {
                int fromBottom = y + height - 1 - row;
                if (fromBottom < 0 || fromBottom >= h) continue;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if (sx < 0 || sx >= w) continue;
                    int s = (fromBottom * w + sx) * 4;
                    int d = (row * width + col) * 3;
                    dst[d] = src[s];
                    dst[d + 1] = src[s + 1];
                    dst[d + 2] = src[s + 2];
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        result.Apply();
        return result;
    }
}
