using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Headless;

/// <summary>Headless runs draw nothing; a capture reads a flat picture of the requested size.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    public Color Fill { get; set; } = new(0.5f, 0.6f, 0.7f);

    public int Captures { get; private set; }

    public Texture ReadPixels(int x, int y, int width, int height)
    {
        Captures++;
        var t = new Texture(Math.Max(1, width), Math.Max(1, height), TextureFormat.Rgb24);
        t.Fill(Fill);
        return t;
    }
}
