using System.Numerics;

namespace Lbar.Engine.Driving;

/// <summary>The device a driver walks and turns: where it stands and what its attitude sensor reports.</summary>
public interface IDrivenDevice
{
    /// <summary>Where the device is now (moved or not, started or not).</summary>
    (double Latitude, double Longitude) Position { get; }

    /// <summary>Why the device cannot be moved, or null when it can.</summary>
    string? WhyFixed { get; }

    void MoveTo(double latitude, double longitude);

    /// <summary>The sensor attitude the app reads, before the app's own turn into the camera.</summary>
    Quaternion Attitude { get; set; }
}
