using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Core;

/// <summary>
/// Shows the camera picture on a full-screen image behind the AR scene. It opens the back (first listed)
/// and the front (last listed) camera, shows the back one, and once the first real frame has come, turns
/// the picture upright, unmirrors it and sizes it so that it covers the whole screen.
/// </summary>
public sealed class ARVideoFeedController : Behaviour
{
    public const string NoCamerasLine = "No devices cameras found";
    public const string WaitingLine = "Still waiting another frame for correct info...";

    public RawImage? image;
    public CameraDeviceInfo frontCameraDevice = VideoFeed.NoDevice;
    public CameraDeviceInfo backCameraDevice = VideoFeed.NoDevice;
    public CameraDeviceInfo activeCameraDevice = VideoFeed.NoDevice;
    public ICameraSource? frontCameraTexture;
    public ICameraSource? backCameraTexture;
    public ICameraSource? activeCameraTexture;
    public Vector3 rotationVector;
    public RectF defaultRect = new(0, 0, 1, 1);
    public RectF fixedRect = new(0, 1, 1, -1);
    public bool scaledToScreen;

    /// <summary>The note on the picture that says why there is none (scene-set; none is fine).</summary>
    public Text? note;

    public override void OnCreate()
    {
        var devices = Engine.Platform.Cameras.Devices;
        if (devices.Count == 0)
        {
            Engine.Log.Write(NoCamerasLine);
            VideoFeed.ShowNote(note, VideoFeed.NoCameraNote);
            return;
        }
        frontCameraDevice = devices[^1];
        backCameraDevice = devices[0];
        backCameraTexture = VideoFeed.Open(Engine, backCameraDevice, 640, 30);
        frontCameraTexture = VideoFeed.Open(Engine, frontCameraDevice, 640, 30);
        SetActiveCamera(backCameraTexture);
    }

    public void SetActiveCamera(ICameraSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        activeCameraDevice = VideoFeed.Show(Engine, image, activeCameraTexture, source);
        activeCameraTexture = source;
        source.AutoFocusPoint = new Vector2(1, 1);
    }

    public void SwitchCamera()
    {
        var next = activeCameraTexture == frontCameraTexture ? backCameraTexture : frontCameraTexture;
        if (next is not null) SetActiveCamera(next);
    }

    public override void OnFrame()
    {
        // With no camera there is nothing to wait for; the line at creation has said so.
        var source = activeCameraTexture;
        if (source is null) return;
        VideoFeed.ShowNote(note, source.FailureReason);
        if (source.Width < VideoFeed.RealFrameWidth)
        {
            Engine.Log.Write(WaitingLine);
            return;
        }
        if (scaledToScreen) return;

        rotationVector = VideoFeed.RotateAndMirror(image, source, defaultRect, fixedRect);
        float w = source.Width, h = source.Height;
        if (source.VideoRotationAngle is 90 or -90 or 270 or -270) (w, h) = (h, w);
        float scale = Math.Max(Engine.Screen.Height / h, Engine.Screen.Width / w);
        if (image?.Object.GetComponent<RectLayout>() is { } layout)
        {
            layout.SizeDelta = new Vector2(scale * source.Width, scale * source.Height) / VideoFeed.CanvasScale(Engine, image);
        }
        scaledToScreen = true;
    }

    public override void OnDestroyed()
    {
        activeCameraTexture?.Stop();
        activeCameraTexture = null;
        frontCameraTexture = null;
        backCameraTexture = null;
    }
}
