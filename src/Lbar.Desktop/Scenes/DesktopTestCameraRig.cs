using Lbar.Desktop.Device;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// The test scene's stand-in for the AR camera tracker: turns the camera by the device attitude the way
/// the tracker does (no declination), asks for the camera and location, starts the location provider and
/// shows the rear camera's picture.
/// </summary>
public sealed class DesktopTestCameraRig : Behaviour
{
    public RawImage? Picture { get; set; }

    public override void OnCreate()
    {
        var platform = Engine.Platform;
        // As every AR scene's way in does: without the answers there is no position and no picture.
        if (!platform.Permissions.HasPermission(Permission.Camera)) platform.Permissions.RequestPermission(Permission.Camera);
        if (!platform.Permissions.HasPermission(Permission.FineLocation)) platform.Permissions.RequestPermission(Permission.FineLocation);
        platform.Attitude.Enabled = true;
        platform.Location.Start();
        var cameras = platform.Cameras.Devices;
        if (cameras.Count == 0 || Picture is null) return;
        var source = platform.Cameras.Open(cameras[0].Name, 1280, 720, 30);
        source.Play();
        Picture.Texture = source.Texture;
    }

    public override void OnFrame() => Object.Rotation = DeviceAttitude.TrackerRotation(Engine.Platform.Attitude.Attitude, 0f);
}
