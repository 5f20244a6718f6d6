namespace Lbar.Engine.Platform;

/// <summary>The list of camera devices and live picture sources opened by device name.</summary>
public interface ICameraDevices
{
    IReadOnlyList<CameraDeviceInfo> Devices { get; }
    /// <summary>A picture source for a device; it opens the device only when it plays.</summary>
    ICameraSource Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps);
}
