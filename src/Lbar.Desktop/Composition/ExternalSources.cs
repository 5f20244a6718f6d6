using Lbar.Desktop.Camera;
using Lbar.Desktop.Location;
using Lbar.Desktop.Platform;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Composition;

/// <summary>The location and camera sources beyond the simulated device: gpsd, track replays, webcams and video files.</summary>
public static class ExternalSources
{
    /// <exception cref="StartupException">The text names no source, or its track file cannot be read.</exception>
    public static ILocationProvider CreateLocation(string source, ILog log, IClock clock)
    {
        try
        {
            return LocationSources.Create(source, log, clock);
        }
        catch (LocationSourceException e)
        {
            throw new StartupException($"--location: {e.Message}");
        }
    }

    /// <summary>The cameras for the --camera value, the simulated one among them.</summary>
    /// <exception cref="StartupException">The value names a webcam or a file that is not there.</exception>
    public static DesktopCameraDevices CreateCameras(string source, ILog log, ICameraDevices simulated)
    {
        try
        {
            return CameraSources.Create(source, log, simulated);
        }
        catch (CameraSourceException e)
        {
            throw new StartupException(e.Message.StartsWith("--camera", StringComparison.Ordinal) ? e.Message : $"--camera: {e.Message}");
        }
    }
}
