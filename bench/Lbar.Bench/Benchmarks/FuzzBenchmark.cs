/*
 * Runs the fuzzer over the readers of outside data and writes its findings as a Markdown report.
 * Run takes the seed, the input count and an optional choice of readers from environment
 * variables, then passes each chosen target to one shared FuzzRunner and collects the reports. The
 * table, the totals, the fixed text on earlier findings and the details of failing readers are
 * written only after all targets have run. Progress goes to standard error in the meantime.
 */
using System.Globalization;
using Lbar.Fuzzing;

namespace Lbar.Bench.Benchmarks;

/// <summary>The long fuzz run: every reader of outside data, 100 000 mutated inputs each.</summary>
public sealed class FuzzBenchmark : IBenchmark
{
    /// <summary>The seed of the published run; LBAR_FUZZ_SEED picks another, LBAR_FUZZ_INPUTS another count.</summary>
    public const int DefaultSeed = 20261222;

    /// <summary>
    /// This is the count for each reader, not for the whole run: three readers get 300 000 inputs
    /// between them. It applies when LBAR_FUZZ_INPUTS is unset or is not a positive whole number.
    /// </summary>
    public const int DefaultInputs = 100_000;

    /// <summary>What earlier runs found; each input that showed it is kept among the seeds as crash-*.</summary>
    private const string FoundAndFixed = """
        Found by the fuzzer and fixed, each in a commit of its own, with the input kept among the seeds (crash-*):

        - A text escaping half a surrogate pair ("\udfff") parses as JSON but throws InvalidOperationException when read as a
          string. It crashed the placement record reader (a key or "uid"), the marker list reader, the start screen's marker list
          check, the site plan and the scenario runner's named places, the saved progress reader and the gpsd report reader. Each now gives its fallback: no record,
          an unreadable list with the reason, an empty plan, no place of that name, not a saved progress with the reason, an unreadable report.
        - Edits file (GeoJSON): a feature that is not an object, or a text escaping half a surrogate pair, threw
          InvalidOperationException; both are now the clear error the reader promises (FormatException).
        - NMEA: "Infinity", "NaN" or a few hundred digits in an angle read as a number and gave a fix at NaN; "NaN" seconds gave a
          time of NaN. Both are now a clear error naming the line.
        - Command line: every parse built a new root command, and each root stays registered as a parent of the shared options,
          so parse number k walked all earlier roots: 10 000 parses took 12 s instead of 3 s. One root serves every parse now.
        - Venue pack: a marker list with a key given twice threw ArgumentException out of the import plan, and a text escaping
          half a surrogate pair threw InvalidOperationException out of the import plan and out of the pack check's marker reader
          (at start-up with --content). The plan now gives its clear error (FormatException); the check reports that entry.
          A finding that quoted the file could carry its line break into the log; findings are one line each now.
        - Scenario timeline: two waits of 20 000 000 s overflowed the count of planned frames (OverflowException). The count is
          a real number now, and the program refuses a scenario that waits more than a day, at the line that passes it.
        """;

    public string Name => "fuzz";

    public string Description =>
        "Every reader of outside data fed mutated inputs from the seeds in tests/fuzz-seeds (bit flips, odd bytes, cuts, "
        + "doubled ranges, splices, the reader's own tokens, huge numbers, deep nesting, strings up to 1 MB). A crash is an "
        + "exception out of the reader, a wrong fallback an answer other than the one it promises, a hang an input over 2 s.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Each target is given this same seed and count. The seed is repeated in the closing line
        // of the report, so that the run can be asked for again.
        int seed = EnvInt("LBAR_FUZZ_SEED", DefaultSeed);
        int inputs = EnvInt("LBAR_FUZZ_INPUTS", DefaultInputs);
        // Null, when the variable is unset, means every reader. Otherwise "a, b" becomes the two
        // names without the space, and a value of nothing but commas becomes an empty array, which
        // selects no reader at all.
        var only = Environment.GetEnvironmentVariable("LBAR_FUZZ_TARGETS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var failures = Path.Combine(Path.GetTempPath(), "lbar-fuzz-failures");
        var runner = new FuzzRunner { FailureFolder = failures };
        var reports = new List<FuzzReport>();
        foreach (var target in FuzzTargets.All)
        {
            // Names are compared exactly, including case; a listed name that matches no target
            // adds nothing to the report.
            if (only is not null && !only.Contains(target.Name)) continue;
            // Progress is written to standard error so that it does not end up between the lines
            // of the report in writer.
            Console.Error.WriteLine($"fuzz {target.Name}: {inputs} inputs...");
            var report = runner.Run(target, inputs, seed);
            reports.Add(report);
            // A failing reader is described as soon as it is done, since the others may still take
            // long. The same description is written again at the end of the report.
            if (!report.Clean) Console.Error.WriteLine(report.Describe());
        }

        writer.WriteLine("| reader | inputs | crashes | wrong fallbacks | hangs | slowest input ms | run s | largest input | outcomes | fallback checked |");
        writer.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in reports)
        {
            // The outcomes become one table cell, each as its key followed by its count and parted
            // by commas.
            var outcomes = string.Join(", ", r.Outcomes.Select(o => $"{o.Key} {o.Value}"));
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Target} | {r.Inputs} | {r.Crashes} | {r.Violations} | {r.Hangs} | {Timings.Format(r.SlowestMilliseconds)} | {r.TotalSeconds:F1} | {Bytes(r.LargestInputBytes)} | {outcomes} | {r.Fallback} |"));
        }
        writer.WriteLine();
        // The sums cover the readers that ran, so a run narrowed by LBAR_FUZZ_TARGETS gives
        // smaller totals. With no reports they are all 0.
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Seed {seed}; {reports.Sum(r => r.Inputs)} inputs in all, {reports.Sum(r => r.Crashes)} crashes, {reports.Sum(r => r.Violations)} wrong fallbacks, {reports.Sum(r => r.Hangs)} hangs."));
        writer.WriteLine();
        writer.WriteLine(FoundAndFixed);
        // Only readers with something to show get a block. The fences keep line breaks and
        // Markdown signs in the description as they are.
        foreach (var r in reports.Where(r => !r.Clean))
        {
            writer.WriteLine();
            writer.WriteLine("```");
            writer.WriteLine(r.Describe());
            writer.WriteLine("```");
        }
    }

    /// <summary>
    /// The unit changes at 1 048 576 bytes: 1 572 864 reads 1.5 MB and 2 048 reads 2 KB. Kilobytes
    /// are rounded to whole numbers, so 100 bytes reads 0 KB and one byte less than a megabyte
    /// reads 1024 KB.
    /// </summary>
    private static string Bytes(long n) => n >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{n / (double)(1 << 20):F1} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{n / 1024.0:F0} KB");

    /// <summary>
    /// An unset variable, text that is no number, a value too large for an int, zero and negatives
    /// all give the fallback without a message. Group separators are not accepted either, so
    /// "100,000" gives the fallback too. A seed of 0 therefore cannot be chosen.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
}
