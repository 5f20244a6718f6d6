using System.Numerics;
using Lbar.Engine.Maths;

namespace Lbar.Desktop.Device;

/// <summary>
/// Turns a wanted view (true bearing and pitch of the rear camera, upright) into the attitude quaternion
/// a phone's sensor would report, and back, through the tracker's own sensor mapping.
/// </summary>
public static class DeviceAttitude
{
    /// <summary>The sensor attitude that makes the tracker look at <paramref name="trueBearing"/> and <paramref name="pitch"/> (up positive).</summary>
    public static Quaternion FromView(float trueBearing, float pitch, float declination)
    {
        return Geo.AttitudeFor(CameraRotation(trueBearing, pitch), declination);
    }

    /// <summary>The camera rotation the tracker makes of a sensor attitude (hand change on).</summary>
    public static Quaternion TrackerRotation(Quaternion attitude, float declination) => Geo.CameraRotation(attitude, declination);

    /// <summary>An upright camera rotation looking at a bearing (clockwise from north) and pitch (up positive).</summary>
    public static Quaternion CameraRotation(float bearing, float pitch) => Rotation.AboutY(bearing) * Rotation.AboutX(-pitch);

    /// <summary>Bearing in [0, 360) and pitch (up positive) of a rotation's forward direction.</summary>
    public static (float Bearing, float Pitch) ViewOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float bearing = Rotation.Normalize360(MathF.Atan2(f.X, f.Z) * Rotation.Rad2Deg);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotation.Rad2Deg;
        return (bearing, pitch);
    }
}
