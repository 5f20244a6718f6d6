using System.Numerics;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Core;

/// <summary>What the two camera-picture controllers do alike.</summary>
internal static class VideoFeed
{
    /// <summary>The device a source matches when no listed device has its name.</summary>
    public static readonly CameraDeviceInfo NoDevice = new("", false);

    /// <summary>Below this width a source has not delivered a real frame yet (phones report 16 until then).</summary>
    public const int RealFrameWidth = 100;

    /// <summary>The picture a scene object's camera-picture controller shows now, if it has one.</summary>
    public static ICameraSource? ShownSource(SceneObject? feed) =>
        feed?.GetComponent<ARVideoFeedController>()?.activeCameraTexture
        ?? feed?.GetComponent<ARVideoFeedControllerAF>()?.activeCameraTexture;

    public static ICameraSource Open(World engine, CameraDeviceInfo device, int size, int fps)
    {
        var source = engine.Platform.Cameras.Open(device.Name, size, size, fps);
        source.Texture.Filter = TextureFilter.Trilinear;
        return source;
    }

    /// <summary>Steps 1–3 of making a source the shown one; returns the device that matches it.</summary>
    public static CameraDeviceInfo Show(World engine, RawImage? image, ICameraSource? previous, ICameraSource source)
    {
        previous?.Stop();
        var device = engine.Platform.Cameras.Devices.FirstOrDefault(d => d.Name == source.DeviceName) ?? NoDevice;
        if (image is not null) image.Texture = source.Texture;
        source.Play();
        return device;
    }

    /// <summary>Rotation and mirroring of the fix-up; gives the rotation vector it set.</summary>
    public static Vector3 RotateAndMirror(RawImage? image, ICameraSource source, RectF defaultRect, RectF fixedRect)
    {
        var rotation = new Vector3(0, 0, -source.VideoRotationAngle);
        if (image is not null)
        {
            image.Object.LocalEulerAngles = rotation;
            image.UvRect = source.VideoVerticallyMirrored ? fixedRect : defaultRect;
        }
        return rotation;
    }

    /// <summary>What the note says when the platform lists no camera at all.</summary>
    public const string NoCameraNote = "no camera found";

    /// <summary>
    /// The note over the picture: shown with the reason while there is one, hidden otherwise, so a black
    /// picture always says why it is black.
    /// </summary>
    public static void ShowNote(Text? note, string? reason)
    {
        if (note is null) return;
        var panel = note.Object.Parent ?? note.Object;
        if (reason is null)
        {
            if (panel.ActiveSelf) panel.SetActive(false);
            return;
        }
        string shown = "No camera picture: " + reason;
        if (note.Value != shown) note.Value = shown;
        if (!panel.ActiveSelf) panel.SetActive(true);
    }

    /// <summary>
    /// Screen pixels in one unit of the canvas the image is laid out on: the image's size is reckoned in
    /// screen pixels, and on a canvas scaled to a smaller window it would otherwise leave the edges bare.
    /// </summary>
    public static float CanvasScale(World engine, RawImage image)
    {
        for (var o = image.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas) return Math.Max(1e-6f, canvas.ComputeScale(engine.Screen.Width, engine.Screen.Height));
        }
        return 1f;
    }
}
