/*
 * Replaces a device camera behind ICameraSource for tests. The constructor keeps what was
 * requested without applying it to the picture, whose size, angle, mirroring and failure text the
 * test then sets directly. Play and Stop switch IsPlaying and count every call, even a repeated
 * one.
 */
using System.Numerics;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Core;

/// <summary>A camera picture a test sizes, turns and mirrors by hand, counting how it is used.</summary>
internal sealed class FakeCameraSource(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) : ICameraSource
{
    public string DeviceName { get; } = deviceName;
    public int RequestedWidth { get; } = requestedWidth;
    public int RequestedHeight { get; } = requestedHeight;
    public int RequestedFps { get; } = requestedFps;
    public bool IsPlaying { get; private set; }
    public int Plays { get; private set; }
    public int Stops { get; private set; }
    public int Width { get; set; } = 16;
    public int Height { get; set; } = 16;
    public int VideoRotationAngle { get; set; }
    public bool VideoVerticallyMirrored { get; set; }
    public Vector2? AutoFocusPoint { get; set; }
    /// <summary>
    /// Stays 16 by 16: setting Width or Height changes the reported numbers, not this texture.
    /// </summary>
    public Texture Texture { get; } = new(16, 16, TextureFormat.Rgb24);
    public long DroppedFrames => 0;
    public float? GroundHeight { get; set; }
    public string? FailureReason { get; set; }

    public void Play()
    {
        IsPlaying = true;
        Plays++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Stops++;
    }
}
