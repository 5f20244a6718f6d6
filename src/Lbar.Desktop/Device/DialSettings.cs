namespace Lbar.Desktop.Device;

/// <summary>
/// How the simulated device falls short of a perfect one: GPS error as a random walk, the accuracy it
/// reports, how often a fix comes and how many are lost, and a compass that is off by a constant and drifts.
/// All zero is the perfect device.
/// </summary>
public sealed record DialSettings
{
    /// <summary>Typical size of the position error, metres (the walk's standard deviation).</summary>
    public double NoiseMetres { get; set; }

    /// <summary>How long the error takes to wander to a new value, seconds.</summary>
    public double NoiseSeconds { get; set; } = 20;

    /// <summary>Accuracy the fix reports, metres; 0 reports the source's own.</summary>
    public double ReportedAccuracy { get; set; }

    /// <summary>Seconds between fixes; 0 passes every change of the source on at once.</summary>
    public double FixInterval { get; set; }

    /// <summary>Share of fixes lost (0 to 1): the last fix stays.</summary>
    public double DropRate { get; set; }

    /// <summary>Degrees added to every heading.</summary>
    public float CompassBias { get; set; }

    /// <summary>Degrees per minute the heading error grows by.</summary>
    public float CompassDrift { get; set; }

    public int Seed { get; set; } = 1;
}
