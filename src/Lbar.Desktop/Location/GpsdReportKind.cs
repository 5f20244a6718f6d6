namespace Lbar.Desktop.Location;

public enum GpsdReportKind
{
    /// <summary>Not a JSON object with a class: not from gpsd, or cut off.</summary>
    Unreadable,
    /// <summary>A report of another class (VERSION, DEVICES, WATCH, SKY...).</summary>
    Other,
    /// <summary>A DEVICES report listing no receiver: gpsd runs but has nothing to read a position from.</summary>
    NoDevices,
    /// <summary>A TPV of mode 0 or 1: the receiver has no fix.</summary>
    NoFix,
    /// <summary>A TPV of mode 2 or 3 whose position is missing or out of range: a fix that cannot be used.</summary>
    BadPosition,
    /// <summary>A TPV of mode 2 or 3 with a position.</summary>
    Fix,
}
