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

    /// <summary>
    /// The sensor attitude of a browser's device orientation (alpha, beta, gamma in degrees: intrinsic turns
    /// about the device's z, then its new x, then its newer y). The browser's earth frame and device frame are
    /// the sensor's own (x east, y north, z up; the device's x to the right of the screen, y to its top, z out
    /// of the screen), so the attitude is the three turns composed: Rz(alpha) × Rx(beta) × Ry(gamma).
    /// </summary>
    public static Quaternion FromDeviceOrientation(double alpha, double beta, double gamma) =>
        Quaternion.Normalize(Rotation.AboutZ((float)alpha) * Rotation.AboutX((float)beta) * Rotation.AboutY((float)gamma));

    /// <summary>The camera rotation the tracker makes of a sensor attitude (hand change on).</summary>
    public static Quaternion TrackerRotation(Quaternion attitude, float declination) => Geo.CameraRotation(attitude, declination);
}
