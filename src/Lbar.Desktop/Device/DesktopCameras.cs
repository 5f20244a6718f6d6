using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>The camera devices of this run: the one source chosen on the command line, listed as the rear camera.</summary>
public sealed class DesktopCameras : ICameraDevices
{
    private readonly Func<ICameraSource> open;
    private ICameraSource? source;

    public DesktopCameras(string deviceName, Func<ICameraSource> open)
    {
        this.open = open;
        Devices = [new CameraDeviceInfo(deviceName, IsFrontFacing: false)];
    }

    public IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>The source opened so far, if any (the renderer paints the simulated one itself).</summary>
    public ICameraSource? Opened => source;

    public ICameraSource Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (deviceName != Devices[0].Name) throw new InvalidOperationException($"There is no camera named '{deviceName}'; this run has '{Devices[0].Name}'.");
        // One device, one picture: opening it again hands out the same source, as a phone shares its camera.
        return source ??= open();
    }
}
