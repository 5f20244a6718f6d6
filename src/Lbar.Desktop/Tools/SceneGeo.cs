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
    public static (double Latitude, double Longitude) DeviceFixFor(float x, float z)
    {
        var (lat, lon) = LBARGlobalSettings.FromMercator(x + (double)LBARGlobalSettings.startCoordinate[0], z + (double)LBARGlobalSettings.startCoordinate[1]);
        return (lat - LBARGlobalSettings.jumpToStartLat + LBARGlobalSettings.jumpFromStartLat,
                lon - LBARGlobalSettings.jumpToStartLon + LBARGlobalSettings.jumpFromStartLon);
    }

    /// <summary>The latitude of a scene point, for the scale factor under the player.</summary>
    public static double LatitudeAt(float z) =>
        LBARGlobalSettings.FromMercator(0, z + (double)LBARGlobalSettings.startCoordinate[1]).Latitude;
}
