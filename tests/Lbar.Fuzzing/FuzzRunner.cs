/*
 * Runs one fuzz target over its seeds and then over mutated inputs, and sorts what happens into a
 * FuzzReport. Run times each call of the target's Read and turns exceptions into violations or
 * crashes, while Note groups failures by kind and Keep writes the first input of each to disk. A
 * background watchdog shares the current input and its start time with the loop; a start time of 0
 * tells it that no input is being read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lbar.Fuzzing;

/// <summary>
/// Feeds a target its mutated inputs one after another on the calling thread. An input that takes longer
/// than the hang limit counts as a hang; one that never returns stops the process after the give-up
/// limit, with the input kept, since a thread stuck in a loop cannot be taken back.
/// </summary>
public sealed class FuzzRunner
{
    /// <summary>
    /// Measured only once the read has returned, so a slow input still keeps its own outcome and is
    /// counted as a hang besides.
    /// </summary>
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan GiveUpLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Where the first input of each failure kind is kept; null keeps none.</summary>
    public string? FailureFolder { get; init; }

    public FuzzReport Run(FuzzTarget target, int inputs, int seed)
    {
        ArgumentNullException.ThrowIfNull(target);
        var seeds = SeedCorpus.Load(target.Name);
        var mutator = new Mutator(seed, seeds, target.Tokens);
        var report = new FuzzReport { Target = target.Name, Fallback = target.Fallback, Seed = seed };
        long started = 0;
        byte[]? current = null;
        using var stop = new CancellationTokenSource();
        var watchdog = new Thread(() =>
        {
            // The wait doubles as the timer: it returns false after 250 ms, which leads to a
            // check, and true once Run cancels, which ends the thread.
            while (!stop.Token.WaitHandle.WaitOne(250))
            {
                long s = Interlocked.Read(ref started);
                if (s == 0 || Stopwatch.GetElapsedTime(s) < GiveUpLimit) continue;
                var kept = Keep(target.Name, "hang", Volatile.Read(ref current) ?? []);
                // FailFast ends the process without running finally blocks, so the input has to be
                // on disk before this call and the session's clean-up does not happen.
                Environment.FailFast($"fuzz {target.Name}: an input has not returned for {GiveUpLimit.TotalSeconds} s (seed {seed}); kept in {kept ?? "(not kept)"}");
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();

        var total = Stopwatch.StartNew();
        using (target.Session?.Invoke())
        {
            for (int i = 0; i < inputs; i++)
            {
                // The seeds go first as they are: among them are the inputs that once crashed a reader.
                var data = i < seeds.Count ? seeds[i] : mutator.Next();
                // Seeds are never repaired, so they reach the reader byte for byte. The coin is
                // tossed only for targets with a Repair, and it draws from the mutator's own
                // random numbers.
                if (i >= seeds.Count && target.Repair is not null && mutator.Random.Next(2) == 0) data = target.Repair(data);
                // The input is published before its start time, so a watchdog that sees the new
                // time also finds the matching bytes to keep.
                Volatile.Write(ref current, data);
                report.LargestInputBytes = Math.Max(report.LargestInputBytes, data.Length);
                long start = Stopwatch.GetTimestamp();
                Interlocked.Exchange(ref started, start);
                string outcome;
                try
                {
                    outcome = target.Read(data);
                }
                catch (FuzzContractException e)
                {
                    report.Violations++;
                    Note(report, target.Name, "wrong fallback: " + e.Message, e.Message, data);
                    outcome = "wrong fallback";
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The kind joins the exception type with the place it came from, so many
                    // inputs that fail at one spot become one entry with a count.
                    report.Crashes++;
                    Note(report, target.Name, $"{e.GetType().FullName} at {Where(e)}", e.Message, data);
                    outcome = "crash";
                }
                Interlocked.Exchange(ref started, 0);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                report.SlowestMilliseconds = Math.Max(report.SlowestMilliseconds, ms);
                if (ms > HangLimit.TotalMilliseconds)
                {
                    report.Hangs++;
                    Note(report, target.Name, "hang", string.Create(CultureInfo.InvariantCulture, $"{ms:F0} ms for one input"), data);
                }
                report.Outcomes[outcome] = report.Outcomes.GetValueOrDefault(outcome) + 1;
                report.Inputs++;
            }
        }
        report.TotalSeconds = total.Elapsed.TotalSeconds;
        stop.Cancel();
        watchdog.Join();
        return report;
    }

    private void Note(FuzzReport report, string target, string kind, string message, byte[] data)
    {
        if (report.Failures.TryGetValue(kind, out var known))
        {
            known.Count++;
            return;
        }
        report.Failures[kind] = new FuzzFailure { Message = message, Preview = Preview(data), SavedTo = Keep(target, kind, data), Count = 1 };
    }

    private string? Keep(string target, string kind, byte[] data)
    {
        if (FailureFolder is null) return null;
        Directory.CreateDirectory(FailureFolder);
        // A kind can hold spaces, colons and message text, so eight hex digits of its hash stand
        // for it in the file name.
        var name = $"{target}-{(uint)StringComparer.Ordinal.GetHashCode(kind):x8}-{data.Length}.bin";
        var path = Path.Combine(FailureFolder, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>The innermost frame of the reader's own code, or the first frame there is.</summary>
    private static string Where(Exception e)
    {
        // Frames run from the throw outwards. When a library call throws inside a reader, the
        // library's frames are passed over and the reader's method is named; this project's own
        // namespace is passed over too.
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        foreach (var f in frames)
        {
            var type = f.GetMethod()?.DeclaringType;
            if (type?.Namespace?.StartsWith("Lbar", StringComparison.Ordinal) == true && type.Namespace != typeof(FuzzRunner).Namespace)
            {
                return type.FullName + "." + f.GetMethod()?.Name;
            }
        }
        var first = frames.Length > 0 ? frames[0].GetMethod() : null;
        return first is null ? "(no frame)" : first.DeclaringType?.FullName + "." + first.Name;
    }

    private static string Preview(byte[] data)
    {
        // A cut at 160 bytes may split a character; the decoder then puts a replacement character
        // there and does not throw. Control characters are spelled out, a line feed as \x0a, to
        // keep the preview on one line.
        var text = Encoding.UTF8.GetString(data, 0, Math.Min(data.Length, 160));
        var b = new StringBuilder(text.Length + 16);
        foreach (char c in text) b.Append(c < ' ' ? $"\\x{(int)c:x2}" : c.ToString());
        if (data.Length > 160) b.Append(CultureInfo.InvariantCulture, $"... ({data.Length} bytes)");
        return b.ToString();
    }
}
