namespace Lbar.Desktop.Composition;

public enum LocationKind
{
    /// <summary>The walkable simulated device.</summary>
    Simulated,
    /// <summary>A fixed position that never moves.</summary>
    Mock,
    /// <summary>gpsd, GPX or NMEA replay, made by the location sources of this build.</summary>
    External,
    /// <summary>A phone on the local network, paired through the window's code, sending its own fixes.</summary>
    Phone,
}
