using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>
/// The location the app reads, made from the device's own source through the dials: fixes come at the
/// fix interval (or whenever the source moves), some are lost, each carries the wandering GPS error and
/// reports the dialled accuracy. With every dial at zero it passes the source through untouched.
/// </summary>
public sealed class DialledLocation : ILocationProvider, IDisposable
{
    private readonly IClock clock;
    private GpsNoise noise;
    private double lastStep = double.NaN;
    private double nextFix = double.NegativeInfinity;
    private (double Lat, double Lon) lastSource = (double.NaN, double.NaN);
    private (double Lat, double Lon) reported;
    private bool hasFix;

    public DialledLocation(ILocationProvider source, IClock clock, DialSettings dials)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(dials);
        Source = source;
        this.clock = clock;
        Dials = dials;
        noise = new GpsNoise(dials.NoiseMetres, dials.NoiseSeconds, dials.Seed);
    }

    public ILocationProvider Source { get; }

    /// <summary>The dials in use; the panel changes them while the app runs.</summary>
    public DialSettings Dials { get; }

    /// <summary>Fixes taken and fixes lost so far, for the panel.</summary>
    public int Fixes { get; private set; }

    public int Dropped { get; private set; }

    private bool Perfect => Dials.NoiseMetres == 0 && Dials.FixInterval == 0 && Dials.DropRate == 0;

    public bool IsStarted => Source.IsStarted;

    public void Start() => Source.Start();

    public double Latitude => Perfect ? Source.Latitude : Current().Lat;

    public double Longitude => Perfect ? Source.Longitude : Current().Lon;

    public double Accuracy => Dials.ReportedAccuracy > 0 && IsStarted ? Dials.ReportedAccuracy : Source.Accuracy;

    public string SourceName => Source.SourceName;

    public string? WaitReason => Source.WaitReason;

    /// <summary>Starts the error walk again from the dials (after the panel changed its size or pace).</summary>
    public void Reseed() => noise = new GpsNoise(Dials.NoiseMetres, Dials.NoiseSeconds, Dials.Seed);

    private (double Lat, double Lon) Current()
    {
        double now = clock.Seconds;
        var source = (Source.Latitude, Source.Longitude);
        // No fix yet is no fix: the error is not put on 0, 0.
        if (source == (0, 0)) return (0, 0);
        bool due = Dials.FixInterval > 0 ? now >= nextFix : source != lastSource || !hasFix || Dials.NoiseMetres > 0;
        if (!due) return reported;
        if (Dials.FixInterval > 0) nextFix = now >= nextFix + Dials.FixInterval ? now + Dials.FixInterval : nextFix + Dials.FixInterval;
        if (Dials.NoiseMetres != noise.Sigma || Dials.NoiseSeconds != noise.CorrelationSeconds) Reseed();
        double dt = double.IsNaN(lastStep) ? 0 : now - lastStep;
        if (dt == 0 && hasFix && source == lastSource) return reported;
        lastStep = now;
        lastSource = source;
        var (east, north) = noise.Step(dt);
        if (hasFix && noise.Drop(Dials.DropRate))
        {
            Dropped++;
            return reported;
        }
        reported = Dials.NoiseMetres > 0 ? Geo.Offset(source.Item1, source.Item2, east, north) : source;
        hasFix = true;
        Fixes++;
        return reported;
    }

    /// <summary>A source with a connection or a file (gpsd, a replay) is closed with the run.</summary>
    public void Dispose() => (Source as IDisposable)?.Dispose();
}
