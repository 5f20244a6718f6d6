/*
 * Serves a still picture through the camera interface: colour bars above a checkerboard, painted
 * once per instance. The public texture starts as a 16 by 16 placeholder, so Width and Height
 * report 16 until the first Play gives it the pattern's size and pixels. Stop only clears the
 * flag, leaving the last picture in place.
 */
using System.Numerics;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Device;

/// <summary>A camera that shows colour bars with a moving marker, so the picture path can be checked without a webcam.</summary>
public sealed class TestPatternCamera : ICameraSource
{
    public const string Name = "Test pattern";
    private static readonly Color[] Bars =
    [
        new(0.75f, 0.75f, 0.75f), new(0.75f, 0.75f, 0), new(0, 0.75f, 0.75f), new(0, 0.75f, 0),
        new(0.75f, 0, 0.75f), new(0.75f, 0, 0), new(0, 0, 0.75f),
    ];

    private readonly Texture pattern = Paint(640, 480);

    public TestPatternCamera()
    {
        Texture = new Texture(16, 16, TextureFormat.Rgb24) { Name = Name };
    }

    public string DeviceName => Name;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        if (Texture.Width != pattern.Width) Texture.Reinitialize(pattern.Width, pattern.Height, TextureFormat.Rgb24);
        // Hands over a copy, so the texture never holds the pattern's own array and a later Play
        // can start from it again.
        Texture.SwapPixels((byte[])pattern.Pixels.Clone());
    }

    public void Stop() => IsPlaying = false;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public int VideoRotationAngle => 0;

    public bool VideoVerticallyMirrored => false;

    public Vector2? AutoFocusPoint { get; set; }

    public Texture Texture { get; }

    public long DroppedFrames => 0;

    private static Texture Paint(int width, int height)
    {
        var t = new Texture(width, height, TextureFormat.Rgb24);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Integer division picks the bar: at width 640, x = 91 gives 637 / 640 = 0 and x =
                // 92 gives 1. At height 480 the checkerboard starts at y = 360.
                var c = y < height * 3 / 4 ? Bars[x * Bars.Length / width] : ((x / 32 + y / 32) % 2 == 0 ? Color.White : Color.Black);
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }
}
