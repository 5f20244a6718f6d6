using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>The director map's projection: scene x east, z north onto window pixels with north up.</summary>
public sealed class MapView
{
    public const float MinPixelsPerUnit = 0.05f;
    public const float MaxPixelsPerUnit = 40f;

    private float pixelsPerUnit = 1.5f;

    /// <summary>The scene point at the middle of the map.</summary>
    public Vector2 Centre { get; set; }

    /// <summary>The middle of the map in window pixels.</summary>
    public Vector2 ScreenCentre { get; set; }

    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set => pixelsPerUnit = Math.Clamp(value, MinPixelsPerUnit, MaxPixelsPerUnit);
    }

    public Vector2 ToScreen(Vector2 scene) =>
        new(ScreenCentre.X + (scene.X - Centre.X) * pixelsPerUnit, ScreenCentre.Y - (scene.Y - Centre.Y) * pixelsPerUnit);

    public Vector2 ToScene(Vector2 screen) =>
        new(Centre.X + (screen.X - ScreenCentre.X) / pixelsPerUnit, Centre.Y - (screen.Y - ScreenCentre.Y) / pixelsPerUnit);

    /// <summary>Zooms by a factor keeping the scene point under the given pixel where it is.</summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        var before = ToScene(screen);
        PixelsPerUnit *= factor;
        var after = ToScene(screen);
        Centre += before - after;
    }

    /// <summary>Moves the map by a drag of the given pixels.</summary>
    public void Pan(Vector2 pixels) => Centre -= new Vector2(pixels.X, -pixels.Y) / pixelsPerUnit;
}
