using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Phone;

/// <summary>
/// The paired phone's orientation as the device's attitude sensor and compass. Until the first reading the
/// device is taken as held upright facing magnetic north, so the view shows the horizon rather than the ground.
/// </summary>
public sealed class PhoneAttitude(PhoneLink link) : IAttitudeSensor, ICompass
{
    private static readonly Quaternion UprightNorth = DeviceAttitude.FromView(0f, 0f, 0f);

    private bool compassEnabled;

    public bool Enabled { get; set; }

    bool ICompass.Enabled
    {
        get => compassEnabled;
        set => compassEnabled = value;
    }

    public Quaternion Attitude => link.Attitude ?? UprightNorth;

    /// <summary>The magnetic bearing the rear camera looks along.</summary>
    public float MagneticHeading => Geo.ViewOf(Geo.CameraRotation(Attitude, 0f)).Bearing;
}
