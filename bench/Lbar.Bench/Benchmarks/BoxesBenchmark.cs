/*
 * Starts the desktop program once per crate count to store its records and again to measure it,
 * then prints one table. Run sends each start through Retried, which gives it an X server, to
 * Launch, which waits for the first logged frame, samples the process tree from /proc until the
 * measured stretch ends and has ReadFrames pick the matching lines of the frame log. The log's
 * first column and Launch's own readings are both Unix milliseconds, so they can be compared
 * directly. Both starts for a count share a data directory, so their order matters.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Desktop.Scenes;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The real program in its window on the "BoxesBench" scene at 8 to 10 000 crates, in real time at its
/// 60 frames a second: the CPU of all its processes, its memory, its start, and per frame the main
/// thread's CPU and the frame time, read from /proc and from the program's own frame log.
/// </summary>
public sealed class BoxesBenchmark : IBenchmark
{
    /// <summary>
    /// Counted from the first frame: a first frame at time T gives a measured stretch from T + 3000
    /// ms to T + 23 000 ms. The text printed by Run spells these seconds out, so it has to change
    /// with the constants.
    /// </summary>
    private const double WarmUpSeconds = 3;
    private const double MeasuredSeconds = 20;
    private static readonly int[] Counts = [8, 100, 1000, 10_000];

    public string Name => "boxes";

    public string Description =>
        "The lbar program (next to the benchmark, 540 × 960 window on the X server in DISPLAY or an Xvfb of its own, LP_NUM_THREADS=" + RendererThreads.Count + ") "
        + "on the BoxesBench scene: N textured, lit, spinning crates anchored around the venue, a 640 × 480 camera picture made on the CPU every frame, "
        + $"the view turning once in 20 s. One unmeasured run per N first (it stores the anchored objects' records), then {MeasuredSeconds:0} s measured after {WarmUpSeconds:0} s of warm-up.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var program = Path.Combine(AppContext.BaseDirectory, "Lbar.Desktop");
        var display = XServer.Ensure();
        var folder = Path.Combine(Path.GetTempPath(), "lbar-boxes-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var rows = new List<string>();
        try
        {
            foreach (int n in Counts)
            {
                var data = Path.Combine(folder, "data" + n);
                // The log name differs from the measured run's: WaitForFirstFrame takes the first
                // data line it finds, so an old log would be mistaken for a new start.
                Retried(ref display, d => Launch(program, d.Name, data, Path.Combine(folder, $"warm{n}.log"), n, measure: false));
                var r = Retried(ref display, d => Launch(program, d.Name, data, Path.Combine(folder, $"frames{n}.log"), n, measure: true));
                rows.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {n} | {r.CpuPercent:0.0} | {r.PssPeakMiB:0} | {r.FirstFrameMs:0} | {Timings.Format(r.MainCpu.Median)} / {Timings.Format(r.MainCpu.P99)} | {Timings.Format(r.Interval.Median)} / {Timings.Format(r.Interval.P99)} | {Timings.Format(r.Work.Median)} / {Timings.Format(r.Work.P99)} | {r.Fps:0.0} | {r.Drawn.Median:0} ({r.Drawn.Percentile(0):0}–{r.Drawn.Max:0}) | {r.DrawCalls.Median:0} |"));
            }
        }
        finally
        {
            display.Dispose();
            Directory.Delete(folder, recursive: true);
        }
        writer.WriteLine("| boxes | CPU % (all processes, 100 = one core) | PSS peak MiB | process start to first frame ms | main-thread CPU per frame ms p50 / p99 | frame time ms p50 / p99 | frame work ms p50 / p99 | fps | objects drawn per frame median (min–max) | draw calls |");
        writer.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows) writer.WriteLine(row);
        writer.WriteLine();
        writer.WriteLine("CPU: utime + stime of the program and every process below it from /proc/PID/stat, between 3 s and 23 s after its first frame. PSS: the largest sum of Pss from /proc/PID/smaps_rollup over the same processes, sampled every 100 ms from the start. Per frame, from the program's `--frame-log`: the main thread's CPU (CLOCK_THREAD_CPUTIME_ID) from one presented frame to the next, which includes the host's frame pacing (a sleep until the frame is due, before the finished picture is handed over); the frame time from one presented frame to the next; the frame work from the frame's start to its finished picture (input, the engine's frame, drawing and the software renderer finishing it; without the pacer's wait and the hand-over that follows it, which the log has as columns of their own); objects drawn are the meshes, sprites, texts and lines that passed the view's culling. The first frame counts from just before the process is started to the first frame's presentation (the second run of each N, with the records stored).");
    }

    /// <summary>
    /// A run, tried again on a fresh X server when the program could not start on this one: on a shared
    /// machine other runs' X servers come and go and may take the display's number.
    /// </summary>
    private static Result Retried(ref XServer display, Func<XServer, Result> run)
    {
        // Up to three tries. Only a program that ended before its first frame is tried again; a
        // timeout or a later exit goes straight to the caller, as does the third failure.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return run(display);
            }
            catch (StartFailedException) when (attempt < 3)
            {
                display.Dispose();
                // Written through the ref, so later runs use the new server and Run's finally
                // disposes that one.
                display = XServer.Ensure();
            }
        }
    }

    private static Result Launch(string program, string display, string data, string frameLog, int count, bool measure)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        RendererThreads.Apply(start);
        start.Environment[BoxesBenchScene.CountVariable] = count.ToString(CultureInfo.InvariantCulture);
        foreach (var a in (string[])["--scene", BoxesBenchScene.Name, "--data-dir", data, "--grant-permissions", "--window", "540x960", "--frame-log", frameLog]) start.ArgumentList.Add(a);
        // Wall-clock time, not a Stopwatch, because it is subtracted from the Unix milliseconds in
        // the frame log. It is read before the start so that the process's creation counts.
        long t0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("lbar did not start");
        // The output handlers run on other threads while WaitForFirstFrame may read the lines for
        // its message, hence the concurrent queue. Reading both streams also keeps the program
        // from blocking on a full pipe.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) said.Enqueue(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) said.Enqueue(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var result = new Result();
        try
        {
            long firstFrame = WaitForFirstFrame(p, frameLog, TimeSpan.FromSeconds(60), said);
            result.FirstFrameMs = firstFrame - t0;
            if (!measure)
            {
                // Long enough for the scene to have stored every record and to settle.
                Thread.Sleep(TimeSpan.FromSeconds(2));
                return result;
            }
            double peak = 0;
            double cpuStart = double.NaN, cpuEnd = double.NaN;
            long from = firstFrame + (long)(WarmUpSeconds * 1000), to = from + (long)(MeasuredSeconds * 1000);
            while (true)
            {
                long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                var tree = ProcessTree(p.Id);
                peak = Math.Max(peak, tree.Sum(Pss));
                if (double.IsNaN(cpuStart) && now >= from) cpuStart = tree.Sum(CpuSeconds);
                if (now >= to)
                {
                    cpuEnd = tree.Sum(CpuSeconds);
                    break;
                }
                if (p.HasExited) throw new InvalidOperationException($"lbar ended early (exit {p.ExitCode}) with {count} boxes");
                Thread.Sleep(100);
            }
            // CPU seconds over wall seconds: 15 s used in 20 s gives 75, and more than one busy
            // core goes above 100.
            result.CpuPercent = (cpuEnd - cpuStart) / MeasuredSeconds * 100;
            result.PssPeakMiB = peak / 1024;
            ReadFrames(frameLog, from, to, result);
            return result;
        }
        finally
        {
            // Needed on success too, since the program is still running when its measured stretch
            // ends. Waiting for the exit means Run does not delete the folder while the program is
            // writing to it.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>
    /// Polls the frame log every 5 ms and returns the first column of its first line that is
    /// neither empty nor a # line, which is that frame's time in Unix milliseconds.
    /// </summary>
    private static long WaitForFirstFrame(Process p, string frameLog, TimeSpan limit, IEnumerable<string> said)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < limit)
        {
            if (File.Exists(frameLog))
            {
                // FileShare.ReadWrite is needed because the program still has the log open for
                // writing.
                using var reader = new StreamReader(new FileStream(frameLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                string? line;
                while ((line = reader.ReadLine()) is not null)
                {
                    if (line.StartsWith('#') || line.Length == 0) continue;
                    return long.Parse(line.AsSpan(0, line.IndexOf(' ')), CultureInfo.InvariantCulture);
                }
            }
            if (p.HasExited)
            {
                // The overload without a timeout also waits until the redirected output has been
                // read to its end, so the message below has the program's last words.
                p.WaitForExit();
                throw new StartFailedException($"lbar ended (exit {p.ExitCode}) before its first frame: {string.Join(" / ", said)}");
            }
            Thread.Sleep(5);
        }
        throw new InvalidOperationException("no first frame within " + limit);
    }

    /// <summary>
    /// Takes the frames stamped between from and to, both ends included. Columns used: 0 time, 1
    /// interval, 2 main-thread CPU, 3 work, 4 objects drawn, 6 draw calls.
    /// </summary>
    private static void ReadFrames(string frameLog, long from, long to, Result result)
    {
        using var reader = new StreamReader(new FileStream(frameLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        string? line;
        int frames = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.StartsWith('#')) continue;
            var f = line.Split(' ');
            // Skips empty lines and a line that has too few columns because it is only partly
            // written.
            if (f.Length < 7) continue;
            long at = long.Parse(f[0], CultureInfo.InvariantCulture);
            if (at < from || at > to) continue;
            frames++;
            double interval = double.Parse(f[1], CultureInfo.InvariantCulture);
            // A frame without a finite interval or CPU value still counts towards the fps and the
            // other columns.
            if (double.IsFinite(interval)) result.Interval.Add(interval);
            double work = double.Parse(f[3], CultureInfo.InvariantCulture);
            result.Work.Add(work);
            double cpu = double.Parse(f[2], CultureInfo.InvariantCulture);
            if (double.IsFinite(cpu)) result.MainCpu.Add(cpu);
            result.Drawn.Add(int.Parse(f[4], CultureInfo.InvariantCulture));
            result.DrawCalls.Add(int.Parse(f[6], CultureInfo.InvariantCulture));
        }
        result.Fps = frames / ((to - from) / 1000.0);
    }

    /// <summary>The process and every process below it, by the children lists of its threads.</summary>
    private static List<int> ProcessTree(int root)
    {
        var all = new List<int> { root };
        // The list grows while it is walked, so each child found is searched in turn; a foreach
        // would throw on the change. A process that has gone stays in the list, and CpuSeconds and
        // Pss give 0 for it.
        for (int i = 0; i < all.Count; i++)
        {
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{all[i]}/task"))
                {
                    // The kernel lists children under the thread that started them, so the threads
                    // are read one by one and their lists joined.
                    var children = File.ReadAllText(Path.Combine(task, "children"));
                    foreach (var c in children.Split(' ', StringSplitOptions.RemoveEmptyEntries)) all.Add(int.Parse(c, CultureInfo.InvariantCulture));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile.
            }
        }
        return all;
    }

    /// <summary>utime + stime in seconds (clock ticks of 1/100 s), and the same of its waited-for children.</summary>
    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold spaces; the fields after it are plain.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The cut drops the pid and the name, so f[0] is the third field of the stat line and
            // f[11] to f[14] are utime, stime, cutime and cstime. Counting waited-for children
            // keeps the CPU of a child that has ended, as its ticks move to the parent. With 250 +
            // 50 ticks and no such children the result is 3.0 s.
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)
                + long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Proportional set size in KiB.</summary>
    private static double Pss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                if (!line.StartsWith("Pss:", StringComparison.Ordinal)) continue;
                // A line such as "Pss: 2048 kB" gives 2048. The colon in the prefix keeps out
                // longer names such as Pss_Anon.
                return double.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile.
        }
        return 0;
    }

    private sealed class StartFailedException(string message) : Exception(message);

    /// <summary>
    /// Filled in by Launch and ReadFrames; after an unmeasured run only FirstFrameMs is set, the
    /// other numbers stay 0 and the Timings empty.
    /// </summary>
    private sealed class Result
    {
        public double CpuPercent;
        public double PssPeakMiB;
        public double FirstFrameMs;
        public double Fps;
        public Timings MainCpu { get; } = new();
        public Timings Interval { get; } = new();
        public Timings Work { get; } = new();
        public Timings Drawn { get; } = new();
        public Timings DrawCalls { get; } = new();
    }
}
