/*
 * Opens cameras through a replaceable delegate; the device list is separate and is not consulted
 * when opening.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>Camera devices given by a test; by default none.</summary>
public sealed class NoCameras : ICameraDevices
{
    public IReadOnlyList<CameraDeviceInfo> Devices { get; set; } = [];

    public Func<string, int, int, int, ICameraSource>? Opener { get; set; }

    /// <summary>
    /// A missing Opener and an Opener that returns null both end in this exception.
    /// </summary>
    public ICameraSource Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) =>
        Opener?.Invoke(deviceName, requestedWidth, requestedHeight, requestedFps)
        ?? throw new InvalidOperationException($"There is no camera named '{deviceName}'.");
}
