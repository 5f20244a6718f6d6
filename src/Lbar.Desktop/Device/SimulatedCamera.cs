using System.Numerics;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Device;

/// <summary>
/// The simulated camera: a portrait picture the size of a phone's that the renderer paints from the AR
/// camera's pose (sky, horizon, ground grid) wherever the app shows this source's texture. The texture
/// itself holds a flat sky colour so code that reads its pixels sees a plausible picture.
/// </summary>
public sealed class SimulatedCamera : ICameraSource
{
    public const string Name = "Simulated camera";
    private const int PictureWidth = 720;
    private const int PictureHeight = 1280;

    public SimulatedCamera()
    {
        // Black, as a camera is before its first frame; the picture comes when it plays.
        Texture = new Texture(16, 16, TextureFormat.Rgba32) { Name = Name };
    }

    public static Color SkyColor { get; } = new(0.53f, 0.70f, 0.90f);

    public string DeviceName => Name;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        if (Texture.Width != PictureWidth)
        {
            Texture.Reinitialize(PictureWidth, PictureHeight, TextureFormat.Rgba32);
            Texture.Fill(SkyColor);
            Texture.Apply();
        }
    }

    public void Stop() => IsPlaying = false;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public int VideoRotationAngle => 0;

    public bool VideoVerticallyMirrored => false;

    public Vector2? AutoFocusPoint { get; set; }

    public Texture Texture { get; }

    public long DroppedFrames => 0;

    /// <summary>Where the renderer lays the ground it paints: the scene's y = 0, one metre below the AR camera.</summary>
    public const float GroundY = 0f;

    public float? GroundHeight => GroundY;
}
