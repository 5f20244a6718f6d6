using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Core;

/// <summary>
/// The camera picture for scenes whose layout fits it: it opens the back camera only, and after the first
/// real frame turns and unmirrors the picture and hands its aspect ratio to the scene's fitting element.
/// Switching opens the front camera the first time it is asked for, so a scene that never switches never
/// holds it; with a single camera there is nothing to switch to.
/// </summary>
public sealed class ARVideoFeedControllerAF : Behaviour
{
    public RawImage? image;
    public AspectRatioFitter? imageFitter;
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

    private int RequestedFps => Engine.Platform.Device.ModelName.Contains("iPhone", StringComparison.Ordinal) ? 60 : 30;

    public override void OnCreate()
    {
        var devices = Engine.Platform.Cameras.Devices;
        if (devices.Count == 0)
        {
            Engine.Log.Write(ARVideoFeedController.NoCamerasLine);
            VideoFeed.ShowNote(note, VideoFeed.NoCameraNote);
            return;
        }
        frontCameraDevice = devices[^1];
        backCameraDevice = devices[0];
        backCameraTexture = VideoFeed.Open(Engine, backCameraDevice, 800, RequestedFps);
        SetActiveCamera(backCameraTexture);
    }

    public void SetActiveCamera(ICameraSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        activeCameraDevice = VideoFeed.Show(Engine, image, activeCameraTexture, source);
        activeCameraTexture = source;
    }

    public void SwitchCamera()
    {
        if (backCameraTexture is null || frontCameraDevice.Name == backCameraDevice.Name) return;
        if (activeCameraTexture == frontCameraTexture && frontCameraTexture is not null)
        {
            SetActiveCamera(backCameraTexture);
            return;
        }
        frontCameraTexture ??= VideoFeed.Open(Engine, frontCameraDevice, 800, RequestedFps);
        SetActiveCamera(frontCameraTexture);
    }

    public override void OnFrame()
    {
        var source = activeCameraTexture;
        if (source is not null) VideoFeed.ShowNote(note, source.FailureReason);
        if (source is null || source.Width < VideoFeed.RealFrameWidth || scaledToScreen) return;
        rotationVector = VideoFeed.RotateAndMirror(image, source, defaultRect, fixedRect);
        if (imageFitter is not null) imageFitter.AspectRatio = source.Width / (float)source.Height;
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
