using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Platform;

/// <summary>A live camera picture. Its texture is updated between frames on the main thread.</summary>
public interface ICameraSource
{
    string DeviceName { get; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    /// <summary>Current picture width; 16 until the first real frame arrives, as phone cameras report.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Clockwise rotation in degrees that turns the picture upright.</summary>
    int VideoRotationAngle { get; }
    bool VideoVerticallyMirrored { get; }
    Vector2? AutoFocusPoint { get; set; }
    Texture Texture { get; }
    /// <summary>Frames dropped because the app had not taken the previous one yet.</summary>
    long DroppedFrames { get; }
    /// <summary>
    /// Scene height of the ground in this picture when the picture is drawn from the scene itself (a
    /// simulated camera); null for a real camera, whose ground lies wherever the person holding it stands.
    /// </summary>
    float? GroundHeight => null;

    /// <summary>
    /// Why the source shows no picture, in a few words ("no picture from walk.mp4: Invalid data found when
    /// processing input", "camera permission refused"); null while pictures come or are on their way.
    /// </summary>
    string? FailureReason => null;
}
