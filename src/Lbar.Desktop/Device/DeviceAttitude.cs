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
        return Geo.AttitudeFor(Geo.ViewRotation(trueBearing, pitch), declination);
    }

    /// <summary>The camera rotation the tracker makes of a sensor attitude (hand change on).</summary>
    public static Quaternion TrackerRotation(Quaternion attitude, float declination) => Geo.CameraRotation(attitude, declination);
}
