using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>
/// The attitude sensor and compass the app reads, made from the device's (simulated or a paired phone's)
/// through the compass dials: a constant bias plus a drift that grows with the minutes since the run started.
/// </summary>
public sealed class DialledAttitude : IAttitudeSensor, ICompass
{
    private readonly IAttitudeSensor source;
    private readonly ICompass heading;
    private readonly IClock clock;
    private readonly double start;
    private bool compassEnabled;

    public DialledAttitude(SimulatedAttitude source, IClock clock, DialSettings dials)
        : this(source, new SimulatedCompass(source), clock, dials)
    {
    }

    /// <param name="heading">The same device's compass, whose heading the error is added to.</param>
    public DialledAttitude(IAttitudeSensor source, ICompass heading, IClock clock, DialSettings dials)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(heading);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(dials);
        this.source = source;
        this.heading = heading;
        this.clock = clock;
        Dials = dials;
        start = clock.Seconds;
    }

    public DialSettings Dials { get; }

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
    public float Error => Dials.CompassBias + Dials.CompassDrift * (float)((clock.Seconds - start) / 60.0);

    /// <summary>
    /// The device's attitude turned about the earth's up axis by the error: the sensor's z is up and its
    /// turns are counter-clockwise seen from above, where a heading turns clockwise.
    /// </summary>
    public Quaternion Attitude
    {
        get
        {
            float error = Error;
            return error == 0 ? source.Attitude : Quaternion.Normalize(Rotation.AboutZ(-error) * source.Attitude);
        }
    }

    public float MagneticHeading => Rotation.Normalize360(heading.MagneticHeading + Error);
}
