using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>
/// The simulated device's attitude sensor, turned by the mouse and the arrow keys. It keeps the device's
/// magnetic heading and pitch and reports the quaternion a phone would report for them.
/// </summary>
public sealed class SimulatedAttitude : IAttitudeSensor
{
    private float heading;
    private float pitch;

    public bool Enabled { get; set; }

    /// <summary>Heading of the rear camera in degrees clockwise from magnetic north.</summary>
    public float MagneticHeading
    {
        get => heading;
        set => heading = Engine.Maths.Rotation.Normalize360(value);
    }

    /// <summary>Pitch of the rear camera in degrees, up positive; kept short of straight up and down.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, -85f, 85f);
    }

    /// <summary>The quaternion a phone reports for the heading and pitch; set, the heading and pitch it stands for (upright, as the device is held).</summary>
    public Quaternion Attitude
    {
        get => DeviceAttitude.FromView(heading, pitch, 0f);
        set => (MagneticHeading, Pitch) = Geo.ViewOf(Geo.CameraRotation(value, 0f));
    }
}
