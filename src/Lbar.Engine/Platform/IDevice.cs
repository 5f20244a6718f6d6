namespace Lbar.Engine.Platform;

public interface IDevice
{
    string ModelName { get; }
    /// <summary>Frame rate the app asks for; the host honours it where it can.</summary>
    int TargetFrameRate { get; set; }
    bool VSync { get; set; }
    bool PortraitLocked { get; set; }
}
