using Lbar.Engine.Platform;

namespace Lbar.Desktop.Platform;

/// <summary>The desktop as the app's device: the frame rate the app asks for is passed on to the window.</summary>
public sealed class DesktopDevice : IDevice
{
    public string ModelName => "LBAR desktop";

    public int TargetFrameRate { get; set; } = 60;

    public bool VSync { get; set; }

    public bool PortraitLocked { get; set; } = true;
}
