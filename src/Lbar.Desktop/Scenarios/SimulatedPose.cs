using System.Numerics;
using Lbar.Desktop.Composition;
using Lbar.Engine.Driving;

namespace Lbar.Desktop.Scenarios;

/// <summary>The simulated device as a driver walks and turns it; a location from elsewhere stays where its source puts it.</summary>
public sealed class SimulatedPose(DesktopPlatform platform) : IDrivenDevice
{
    public (double Latitude, double Longitude) Position =>
        platform.SimulatedLocation?.Position ?? (platform.Location.Latitude, platform.Location.Longitude);

    public string? WhyFixed => platform.SimulatedLocation is { Fixed: false }
        ? null
        : $"the location is \"{platform.Location.SourceName}\"; moving the device needs --location sim";

    public void MoveTo(double latitude, double longitude)
    {
        if (platform.SimulatedLocation is { Fixed: false } walker) walker.MoveTo(latitude, longitude);
    }

    public Quaternion Attitude
    {
        get => platform.Attitude.Attitude;
        set => platform.Attitude.Attitude = value;
    }
}
