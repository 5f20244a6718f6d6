using Lbar.Engine.Objects;

namespace Lbar.Core;

/// <summary>
/// Lets an AR scene be opened on its own, without the start-up scene before it: when no session has
/// fixed the start coordinate yet, it starts the location provider and makes the device's position
/// (or, with no fix yet, <see cref="fallbackLat"/>/<see cref="fallbackLon"/>) the scene origin, so
/// scene coordinates stay small. A session that already has a start coordinate is left alone.
/// </summary>
public sealed class StandaloneSessionStart : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public double fallbackLat = LBARGlobalSettings.DefaultDemoStartLat;
    public double fallbackLon = LBARGlobalSettings.DefaultDemoStartLon;

    public override void OnCreate()
    {
        var start = Settings.startCoordinate;
        if (start[0] != 0 || start[1] != 0) return;
        var location = Engine.Platform.Location;
        if (!location.IsStarted) location.Start();
        double lat = Settings.DeviceLat(location);
        double lon = Settings.DeviceLon(location);
        if (lat == 0)
        {
            lat = fallbackLat;
            lon = fallbackLon;
            Engine.Log.Write("No location fix yet: the scene origin is the venue's demo start until the camera finds the device.");
        }
        Settings.SetStartCoordinate(lat, lon);
    }
}
