using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Core;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The app's placing of the ground in the scene, both ways: where a latitude and longitude land, and which
/// device fix puts the app's camera on a scene point. The way back undoes the app's own camera conversion (start coordinate and jump offsets), so a jump on the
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

    /// <summary>Scene x and z of a latitude and longitude as the app's camera places the device; null before the session has an origin.</summary>
    public static Vector2? SceneOf(LBARGlobalSettings settings, double latitude, double longitude)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var origin = settings.startCoordinate;
        if (origin[0] == 0 && origin[1] == 0) return null;
        return new Vector2(
            settings.GetWorldCoordinateXDirectCameara(latitude, longitude),
            settings.GetWorldCoordinateZDirectCamera(latitude, longitude));
    }

    /// <summary>The latitude of a scene point, for the scale factor under the player.</summary>
    public static double LatitudeAt(LBARGlobalSettings settings, float z)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Geo.FromMercator(0, z + (double)settings.startCoordinate[1]).Latitude;
    }
}
