/*
 * Holds plain settable device values; changing the frame rate, sync or portrait lock only stores
 * it.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

public sealed class HeadlessDevice : IDevice
{
    public string ModelName { get; set; } = "Headless";
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    public bool PortraitLocked { get; set; }
}
