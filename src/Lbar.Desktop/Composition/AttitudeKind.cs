namespace Lbar.Desktop.Composition;

/// <summary>Where the device's attitude comes from.</summary>
public enum AttitudeKind
{
    /// <summary>The simulated device, turned by right-drag and the arrow keys.</summary>
    Simulated,
    /// <summary>A phone on the local network, paired through the window's code, sending its orientation.</summary>
    Phone,
}
