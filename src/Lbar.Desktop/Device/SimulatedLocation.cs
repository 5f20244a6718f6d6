using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>
/// The walkable location of the simulated device: it has a fix from the moment it is started, and the
/// keys (or a scenario) move it in metres. Reads 0, 0 until started, as a real provider does.
/// </summary>
public sealed class SimulatedLocation : ILocationProvider
{
    private double latitude;
    private double longitude;

    public SimulatedLocation(double latitude, double longitude, string sourceName = "simulated")
    {
        this.latitude = latitude;
        this.longitude = longitude;
        SourceName = sourceName;
    }

    public bool IsStarted { get; private set; }

    /// <summary>A fixed position ignores walking (the mock position).</summary>
    public bool Fixed { get; init; }

    public void Start() => IsStarted = true;

    public double Latitude => IsStarted ? latitude : 0;

    public double Longitude => IsStarted ? longitude : 0;

    /// <summary>Where the device is, started or not.</summary>
    public (double Latitude, double Longitude) Position => (latitude, longitude);

    public double Accuracy => IsStarted ? 3 : 0;

    public string SourceName { get; }

    public string? WaitReason =>
        !IsStarted ? $"the {SourceName} location has not been started"
        : latitude == 0 ? $"the {SourceName} device stands at latitude 0, which counts as no fix"
        : null;

    public void MoveTo(double lat, double lon)
    {
        latitude = Math.Clamp(lat, -90, 90);
        longitude = lon;
    }

    /// <summary>Walks the device by metres east and north.</summary>
    public void Walk(double east, double north)
    {
        if (Fixed) return;
        (latitude, longitude) = Geo.Offset(latitude, longitude, east, north);
    }
}
