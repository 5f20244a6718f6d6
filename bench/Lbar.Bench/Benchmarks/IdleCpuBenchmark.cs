using System.Diagnostics;
using System.Globalization;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// What an idle window costs: the lbar program started as a user starts it (no scenario, so it paces
/// its frames to the device's rate on the real clock), left alone on a screen, and its process CPU
/// time (every thread's, the software renderer's included) read from /proc over ten seconds.
/// </summary>
public sealed class IdleCpuBenchmark : IBenchmark
{
    private const int Runs = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    // USER_HZ: the unit of the times in /proc/PID/stat, 100 on every Linux the program runs on.
    private const double TicksPerSecond = 100;

    public string Name => "idle-cpu";

    public string Description =>
        "Process CPU time (user + system, all threads, from /proc/PID/stat) of the lbar program at 540x960 left idle on a screen, "
        + "over " + Measured.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s after " + Settle.TotalSeconds.ToString(CultureInfo.InvariantCulture)
        + " s of start-up, without a scenario (frames paced to the device's 60 fps on the real clock): " + Runs + " runs per screen, median. Linux only.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (!OperatingSystem.IsLinux())
        {
            writer.WriteLine("Reads /proc: Linux only.");
            return;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "Lbar.Desktop");
        using var display = XServer.Ensure();
        writer.WriteLine("| screen | process CPU ms per second (median) | min | max | of which the frame thread (median) |");
        writer.WriteLine("|---|---|---|---|---|");
        Row(writer, program, display.Name, "the first screen (\"Continue\", empty data folder)", []);
        Row(writer, program, display.Name, "the game scene, player standing still", ["--scene", "ARGame"]);
        writer.WriteLine();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"} (the software renderer's threads). The rest of the process time is the software renderer's threads drawing every frame."));
    }

    private static void Row(TextWriter writer, string program, string display, string label, string[] extra)
    {
        var process = new Timings(Runs);
        var frameThread = new Timings(Runs);
        for (int i = 0; i < Runs; i++)
        {
            var (all, main) = MeasureStarted(program, display, extra);
            process.Add(all);
            frameThread.Add(main);
        }
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {Timings.Format(process.Median)} | {Timings.Format(process.Percentile(0))} | {Timings.Format(process.Max)} | {Timings.Format(frameThread.Median)} |"));
    }

    // On a shared machine an X server of the same number may come and go under the program while it starts;
    // a start that fails is tried again, a run that ends while measured is not.
    private static (double Process, double FrameThread) MeasureStarted(string program, string display, string[] extra)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Measure(program, display, extra);
            }
            catch (StartFailedException) when (attempt < 3)
            {
            }
        }
    }

    private sealed class StartFailedException(string message) : Exception(message);

    /// <summary>CPU milliseconds per second of wall time the idle program spends, all of it and on its frame (main) thread.</summary>
    private static (double Process, double FrameThread) Measure(string program, string display, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "lbar-idle-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in (string[])["--data-dir", data, "--grant-permissions", "--window", "540x960", .. extra]) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("lbar did not start");
        // Drained so a chatty log never blocks the program on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(Settle);
            if (p.HasExited) throw new StartFailedException($"lbar ended during start-up (exit {p.ExitCode})");
            // The frame loop runs on the main thread, whose thread id is the process id.
            string all = $"/proc/{p.Id}/stat", main = $"/proc/{p.Id}/task/{p.Id}/stat";
            long before = CpuTicks(all), mainBefore = CpuTicks(main);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(Measured);
            long after = CpuTicks(all), mainAfter = CpuTicks(main);
            double seconds = clock.Elapsed.TotalSeconds;
            if (p.HasExited) throw new InvalidOperationException($"lbar ended while measured (exit {p.ExitCode})");
            return ((after - before) / TicksPerSecond * 1000 / seconds, (mainAfter - mainBefore) / TicksPerSecond * 1000 / seconds);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>utime + stime of a process or thread, in clock ticks.</summary>
    private static long CpuTicks(string statFile)
    {
        var stat = File.ReadAllText(statFile);
        // The command name in parentheses may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line; the state (field 3) is the first after the name.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
