using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The attitude sensor and compass the app reads, made from the simulated device's through the compass
/// dials: a constant bias plus a drift that grows with the minutes since the run started.
/// </summary>
public sealed class DialledAttitude(SimulatedAttitude source, IClock clock, DialSettings dials) : IAttitudeSensor, ICompass
{
    private readonly double start = clock.Seconds;

    private bool compassEnabled;

    public DialSettings Dials => dials;

    bool ICompass.Enabled
    {
        get => compassEnabled;
        set => compassEnabled = value;
    }

    public bool Enabled
    {
        get => source.Enabled;
        set => source.Enabled = value;
    }

    /// <summary>Degrees the reported heading is off the device's true heading now.</summary>
    public float Error => dials.CompassBias + dials.CompassDrift * (float)((clock.Seconds - start) / 60.0);

    public Quaternion Attitude
    {
        get
        {
            float error = Error;
            return error == 0 ? source.Attitude : DeviceAttitude.FromView(source.MagneticHeading + error, source.Pitch, 0f);
        }
    }

    public float MagneticHeading => Engine.Maths.Rotation.Normalize360(source.MagneticHeading + Error);
}
