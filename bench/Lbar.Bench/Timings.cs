/*
 * Collects durations and reduces them to summary figures, all 0 while there are no samples.
 * Measure feeds Add, which appends in call order. Median and P99 go through Percentile, which
 * reads a sorted copy, while Mean, Max and Total run over the raw list.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lbar.Bench;

/// <summary>Samples of one measurement in milliseconds, with the figures the tables report.</summary>
public sealed class Timings
{
    private readonly List<double> samples;
    private double[]? sorted;

    public Timings(int capacity = 1024)
    {
        samples = new List<double>(capacity);
    }

    public int Count => samples.Count;

    public void Add(double milliseconds)
    {
        samples.Add(milliseconds);
        // The sorted copy lacks the new sample, so the next Percentile call has to build it again.
        sorted = null;
    }

    /// <summary>Times one call of <paramref name="action"/>.</summary>
    public void Measure(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public double Median => Percentile(50);

    public double P99 => Percentile(99);

    public double Mean => samples.Count == 0 ? 0 : samples.Average();

    public double Max => samples.Count == 0 ? 0 : samples.Max();

    public double Total => samples.Sum();

    /// <summary>The nearest-rank percentile.</summary>
    public double Percentile(double p)
    {
        if (samples.Count == 0) return 0;
        sorted ??= [.. samples.Order()];
        // Ten samples at p = 50 give rank 5, index 4: a measured value, not the mean of the middle
        // two. At p = 0 the rank is 0, and the clamp keeps the index at 0.
        int rank = (int)Math.Ceiling(p / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>A number for a table cell: three significant figures, invariant culture.</summary>
    public static string Format(double value) => value switch
    {
        0 => "0",
        >= 100 => value.ToString("F0", CultureInfo.InvariantCulture),
        >= 10 => value.ToString("F1", CultureInfo.InvariantCulture),
        >= 1 => value.ToString("F2", CultureInfo.InvariantCulture),
        _ => value.ToString("G3", CultureInfo.InvariantCulture),
    };
}
