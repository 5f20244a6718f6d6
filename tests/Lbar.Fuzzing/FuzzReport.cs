using System.Globalization;
using System.Text;

namespace Lbar.Fuzzing;

/// <summary>What one run of one target found.</summary>
public sealed class FuzzReport
{
    public required string Target { get; init; }

    public required string Fallback { get; init; }

    public required int Seed { get; init; }

    public int Inputs { get; set; }

    public int Crashes { get; set; }

    public int Violations { get; set; }

    public int Hangs { get; set; }

    public double SlowestMilliseconds { get; set; }

    public double TotalSeconds { get; set; }

    public long LargestInputBytes { get; set; }

    /// <summary>How many inputs gave each outcome.</summary>
    public SortedDictionary<string, int> Outcomes { get; } = new(StringComparer.Ordinal);

    /// <summary>Each kind of failure (exception type and where it was thrown) with its count and the first input that showed it.</summary>
    public SortedDictionary<string, FuzzFailure> Failures { get; } = new(StringComparer.Ordinal);

    public bool Clean => Crashes == 0 && Violations == 0 && Hangs == 0;

    /// <summary>The failures, one paragraph each, for an assertion message or the console.</summary>
    public string Describe()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{Target}: {Inputs} inputs (seed {Seed}), {Crashes} crashes, {Violations} wrong fallbacks, {Hangs} hangs");
        foreach (var (kind, f) in Failures)
        {
            b.Append(CultureInfo.InvariantCulture, $"\n  {kind} x{f.Count}: {f.Message}");
            if (f.SavedTo is not null) b.Append("\n    input kept in ").Append(f.SavedTo);
            b.Append("\n    input begins: ").Append(f.Preview);
        }
        return b.ToString();
    }
}
