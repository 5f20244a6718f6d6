/*
 * Times a SQLite preferences store on a file of its own and writes the results as a Markdown
 * table. Run first fills one open store with mixed small writes, large writes and reads, then
 * closes it and times reopening the same file. The phases depend on that order, since the reads
 * need keys the writes left behind and the reopenings need a filled file. All rows are printed
 * after the last measurement, so output is never part of a timing.
 */
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;

namespace Lbar.Bench.Benchmarks;

/// <summary>The SQLite preferences store on a file in the temp folder: single writes, a large text, reads.</summary>
public sealed class PreferencesBenchmark : IBenchmark
{
    public string Name => "prefs";

    public string Description =>
        "The SQLite preferences store (WAL, synchronous FULL, one transaction per write) on a file in the temp folder: "
        + "1 000 single writes, one 20 KB text written 50 times, 1 000 reads, opening an existing file.";

    public void Run(TextWriter writer)
    {
        // Eight hex digits of a new GUID keep runs apart, so each starts without an existing
        // database.
        var folder = Path.Combine(Path.GetTempPath(), "lbar-bench-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "prefs.db");
            var log = new CapturedLog();
            var writes = new Timings(1000);
            var ints = new Timings(1000);
            var floats = new Timings(1000);
            var texts = new Timings(1000);
            var large = new Timings(50);
            var reads = new Timings(1000);
            var largeText = new string('x', 20 * 1024);
            using (var prefs = new SqlitePreferences(path, log))
            {
                // Warm-up: the statements are prepared and the file and WAL exist.
                for (int i = 0; i < 20; i++) prefs.SetInt($"warm{i}", i);
                for (int i = 0; i < 1000; i++)
                {
                    // Steps 0 to 999 give 334 ints, 333 floats and 333 texts. As 3 and 100 share
                    // no factor, each kind reaches all its 100 keys within 300 steps; later writes
                    // overwrite them.
                    switch (i % 3)
                    {
                        case 0:
                            Measure(() => prefs.SetInt($"int{i % 100}", i), writes, ints);
                            break;
                        case 1:
                            Measure(() => prefs.SetFloat($"float{i % 100}", i + 0.25f), writes, floats);
                            break;
                        default:
                            Measure(() => prefs.SetString($"text{i % 100}", "{\"lat\":-38.16566,\"lon\":145.13239,\"visits\":" + i + "}"), writes, texts);
                            break;
                    }
                }
                // The appended number makes each value differ from the one it replaces under the
                // same key.
                for (int i = 0; i < 50; i++) large.Measure(() => prefs.SetString("GameMarkersState", largeText + i));
                for (int i = 0; i < 1000; i++) reads.Measure(() => prefs.GetString($"text{i % 100}"));
            }
            var open = new Timings(20);
            // One timing covers both the constructor and Dispose.
            for (int i = 0; i < 20; i++) open.Measure(() => new SqlitePreferences(path, log).Dispose());

            writer.WriteLine("| operation | count | median ms | p99 ms | max ms | total ms |");
            writer.WriteLine("|---|---|---|---|---|---|");
            Row(writer, "single write (int, float, short text in turn)", writes);
            Row(writer, "  of which int", ints);
            Row(writer, "  of which float", floats);
            Row(writer, "  of which short text", texts);
            Row(writer, "write of a 20 KB text", large);
            Row(writer, "read of a short text", reads);
            Row(writer, "open an existing store (integrity check) and close", open);
            writer.WriteLine();
            writer.WriteLine($"Log lines during the run: {log.Lines.Count}. Disk: the temp folder ({Path.GetTempPath()}).");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Files one duration under both the overall and the per-type timings, so the three type rows
    /// add up to the first row.
    /// </summary>
    private static void Measure(Action write, Timings all, Timings ofType)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        write();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        all.Add(ms);
        ofType.Add(ms);
    }

    private static void Row(TextWriter w, string what, Timings t) =>
        w.WriteLine($"| {what} | {t.Count:N0} | {Timings.Format(t.Median)} | {Timings.Format(t.P99)} | {Timings.Format(t.Max)} | {Timings.Format(t.Total)} |");
}
