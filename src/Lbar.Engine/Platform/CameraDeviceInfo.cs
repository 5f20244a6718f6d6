/*
 * Describes one camera; ICameraDevices lists these and opens one by name.
 */
namespace Lbar.Engine.Platform;

public sealed record CameraDeviceInfo(string Name, bool IsFrontFacing);
