namespace Lbar.Desktop.Device;

/// <summary>
/// GPS error as a phone shows it: not fresh jitter at every fix but an offset that wanders. It is a
/// first-order Gauss–Markov walk per axis — over time spread around zero with the given standard
/// deviation, and correlated over the given time — so a standing device drifts slowly and never runs off.
/// The same seed gives the same walk.
/// </summary>
public sealed class GpsNoise
{
    private readonly Random random;
    private double east;
    private double north;

    public GpsNoise(double sigmaMetres, double correlationSeconds, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sigmaMetres);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(correlationSeconds);
        Sigma = sigmaMetres;
        CorrelationSeconds = correlationSeconds;
        random = new Random(seed);
        // Start already spread as the walk settles, so the first minute looks like the rest.
        east = Sigma * Gaussian();
        north = Sigma * Gaussian();
    }

    public double Sigma { get; }

    public double CorrelationSeconds { get; }

    /// <summary>The current offset in metres east and north.</summary>
    public (double East, double North) Offset => (east, north);

    /// <summary>Moves the walk on by some seconds and returns the new offset.</summary>
    public (double East, double North) Step(double seconds)
    {
        if (seconds <= 0 || Sigma == 0) return (east, north);
        double a = Math.Exp(-seconds / CorrelationSeconds);
        double kick = Sigma * Math.Sqrt(1 - a * a);
        east = a * east + kick * Gaussian();
        north = a * north + kick * Gaussian();
        return (east, north);
    }

    /// <summary>Whether the next fix is lost, at the given share of losses.</summary>
    public bool Drop(double rate) => rate > 0 && random.NextDouble() < rate;

    private double Gaussian()
    {
        // Box–Muller; 1 - NextDouble() keeps the logarithm away from zero.
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }
}
