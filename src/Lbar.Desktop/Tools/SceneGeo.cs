using Lbar.Core;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The way back from the scene to the ground: which device fix puts the app's camera on a scene point.
/// It undoes the app's own camera conversion (start coordinate and jump offsets), so a jump on the
/// director's map lands where the app will draw the player.
/// </summary>
public static class SceneGeo
{
    /// <summary>Latitude and longitude of a Mercator point.</summary>
    public static (double Latitude, double Longitude) FromMercator(double x, double y)
    {
        double lon = x * 180 / LBARGlobalSettings.R;
        double lat = Math.Atan(Math.Exp(y / LBARGlobalSettings.R * Math.PI)) * 360 / Math.PI - 90;
        return (lat, lon);
    }

    /// <summary>The device fix at which the camera conversion gives scene point (x, z).</summary>
    public static (double Latitude, double Longitude) DeviceFixFor(float x, float z)
    {
        var (lat, lon) = FromMercator(x + (double)LBARGlobalSettings.startCoordinate[0], z + (double)LBARGlobalSettings.startCoordinate[1]);
        return (lat - LBARGlobalSettings.jumpToStartLat + LBARGlobalSettings.jumpFromStartLat,
                lon - LBARGlobalSettings.jumpToStartLon + LBARGlobalSettings.jumpFromStartLon);
    }

    /// <summary>The latitude of a scene point, for the scale factor under the player.</summary>
    public static double LatitudeAt(float z) =>
        FromMercator(0, z + (double)LBARGlobalSettings.startCoordinate[1]).Latitude;
}
