using Lbar.Engine.Maths;
using Lbar.Core;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The way back from the scene to the ground: which device fix puts the app's camera on a scene point.
/// It undoes the app's own camera conversion (start coordinate and jump offsets), so a jump on the
/// director's map lands where the app will draw the player.
/// </summary>
public static class SceneGeo
{
    /// <summary>The device fix at which the camera conversion gives scene point (x, z).</summary>
    public static (double Latitude, double Longitude) DeviceFixFor(LBARGlobalSettings settings, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var (lat, lon) = Geo.FromMercator(x + (double)settings.startCoordinate[0], z + (double)settings.startCoordinate[1]);
        return (lat - settings.jumpToStartLat + settings.jumpFromStartLat,
                lon - settings.jumpToStartLon + settings.jumpFromStartLon);
    }

    /// <summary>The latitude of a scene point, for the scale factor under the player.</summary>
    public static double LatitudeAt(LBARGlobalSettings settings, float z)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Geo.FromMercator(0, z + (double)settings.startCoordinate[1]).Latitude;
    }
}
