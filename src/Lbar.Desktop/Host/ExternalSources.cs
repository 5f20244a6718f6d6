using Lbar.Engine.Platform;

namespace Lbar.Desktop.Host;

/// <summary>The location and camera sources beyond the simulated device: gpsd, track replays, webcams and video files.</summary>
public static class ExternalSources
{
    /// <exception cref="StartupException">The source cannot be made in this build or from this text.</exception>
    public static ILocationProvider CreateLocation(string spec, ILog log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(spec);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        throw new StartupException($"--location: \"{spec}\" is not available in this build; use sim[:LAT,LON] or mock[:LAT,LON]");
    }

    /// <exception cref="StartupException">The source cannot be made in this build or from this text.</exception>
    public static ICameraSource CreateCamera(string spec, ILog log)
    {
        ArgumentNullException.ThrowIfNull(spec);
        ArgumentNullException.ThrowIfNull(log);
        throw new StartupException($"--camera: \"{spec}\" is not available in this build; use sim or test");
    }
}
