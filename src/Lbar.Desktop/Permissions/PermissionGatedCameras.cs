using System.Numerics;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// The cameras as the app sees them: the devices are listed as always, but without the camera permission
/// a source never plays, so its picture stays at the waiting size with no frames, as a phone's camera
/// does. A source the app played before the user allowed it starts the moment the permission is granted.
/// </summary>
public sealed class PermissionGatedCameras : ICameraDevices
{
    private readonly ICameraDevices cameras;
    private readonly DesktopPermissions permissions;
    private readonly List<GatedSource> waiting = [];

    public PermissionGatedCameras(ICameraDevices cameras, DesktopPermissions permissions)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(permissions);
        this.cameras = cameras;
        this.permissions = permissions;
        permissions.Granted += permission =>
        {
            if (permission != Permission.Camera) return;
            foreach (var source in waiting.ToArray()) source.PlayIfWanted();
        };
    }

    /// <summary>Whether the app may see camera pictures now.</summary>
    public bool Allowed => permissions.HasPermission(Permission.Camera);

    public IReadOnlyList<CameraDeviceInfo> Devices => cameras.Devices;

    public ICameraSource Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) =>
        new GatedSource(cameras.Open(deviceName, requestedWidth, requestedHeight, requestedFps), this);

    private sealed class GatedSource(ICameraSource inner, PermissionGatedCameras gate) : ICameraSource
    {
        // What a camera reports before its first frame.
        private const int WaitingSize = 16;
        private bool wanted;

        public string DeviceName => inner.DeviceName;

        /// <summary>The app's view: it has asked the source to play, frames or not.</summary>
        public bool IsPlaying => wanted;

        public void Play()
        {
            wanted = true;
            if (gate.Allowed) inner.Play();
            else if (!gate.waiting.Contains(this)) gate.waiting.Add(this);
        }

        public void Stop()
        {
            wanted = false;
            gate.waiting.Remove(this);
            inner.Stop();
        }

        public void PlayIfWanted()
        {
            gate.waiting.Remove(this);
            if (wanted) inner.Play();
        }

        private bool Showing => gate.Allowed && inner.IsPlaying;

        public int Width => Showing ? inner.Width : WaitingSize;

        public int Height => Showing ? inner.Height : WaitingSize;

        public int VideoRotationAngle => inner.VideoRotationAngle;

        public bool VideoVerticallyMirrored => inner.VideoVerticallyMirrored;

        public Vector2? AutoFocusPoint
        {
            get => inner.AutoFocusPoint;
            set => inner.AutoFocusPoint = value;
        }

        // The same texture throughout, so an image that took it before the permission came shows the
        // picture after; a source that has not played holds no frame in it.
        public Texture Texture => inner.Texture;

        public long DroppedFrames => inner.DroppedFrames;

        // The picture's ground is the source's own, shown or not, so the guiding path lies on it.
        public float? GroundHeight => inner.GroundHeight;

        /// <summary>Without the permission nothing plays, and that is the whole reason.</summary>
        public string? FailureReason =>
            !wanted ? null
            : gate.permissions.IsRefused(Permission.Camera) ? "camera permission refused"
            : !gate.Allowed ? "waiting for the camera permission"
            : inner.FailureReason;
    }
}
