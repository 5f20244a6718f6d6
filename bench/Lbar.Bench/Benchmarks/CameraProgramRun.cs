/*
 * Runs the desktop program once per camera kind and works out its CPU use from the difference
 * between two /proc readings. Case starts the program in a data directory of its own, waits for
 * output that shows the picture is up, lets it settle, reads the counters, sleeps for Seconds and
 * reads them again. The ffmpeg child is found by name with ChildNamed and measured separately. The
 * program is stopped before its data directory is deleted, also when a step in between throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The lbar program as a person runs it, in the game scene in a 540 × 960 window, with the simulated camera
/// and with ffmpeg's test picture: CPU of the whole process and of its main thread over a stretch of play,
/// read from /proc, and of the ffmpeg it runs.
/// </summary>
internal static class CameraProgramRun
{
    public const double Seconds = 20;

    public static void Run(TextWriter writer)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Lbar.Desktop");
        if (!File.Exists(program))
        {
            writer.WriteLine("The lbar program is not next to the benchmark; nothing measured.");
            return;
        }
        using var display = XServer.Ensure();
        writer.WriteLine("| --camera | seconds | process CPU % | main thread CPU % | main thread ms per frame at 60 fps | ffmpeg CPU % |");
        writer.WriteLine("|---|---|---|---|---|---|");
        foreach (var camera in new[] { "sim", "test" }) Case(writer, program, display.Name, camera);
        writer.WriteLine();
        string threads = RendererThreads.Count;
        writer.WriteLine(
            $"Command: `Lbar.Desktop --data-dir NEW --grant-permissions --window 540x960 --scene ARGame --camera sim|test` with DISPLAY on an Xvfb and LP_NUM_THREADS={threads}; "
            + $"utime + stime from /proc/PID/stat and /proc/PID/task/PID/stat over {Seconds.ToString("0", CultureInfo.InvariantCulture)} s once the picture is shown (100 = one core). "
            + "The program draws at its 60 fps target, so the per-frame figure is the main thread's CPU over 60 × seconds frames. ffmpeg decodes in a process of its own.");
    }

    private static void Case(TextWriter writer, string program, string display, string camera)
    {
        // A new directory for each camera, so the second run does not start with what the first
        // one stored.
        var data = Directory.CreateTempSubdirectory("lbar-camera-run-").FullName;
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = display;
            RendererThreads.Apply(start);
            foreach (var a in (string[])["--data-dir", data, "--grant-permissions", "--window", "540x960", "--scene", "ARGame", "--camera", camera]) start.ArgumentList.Add(a);
            using var p = Process.Start(start) ?? throw new InvalidOperationException("lbar did not start");
            var shown = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                // With the simulated camera any line of output counts as a sign that it is up;
                // with the test camera only a line that reports a picture does.
                if (e.Data is { } line && (camera == "sim" || line.Contains(": picture ", StringComparison.Ordinal))) shown.Set();
            };
            // The lines are thrown away, but they must be read: a full pipe would block the
            // program.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // The result is not looked at: after 30 s without the line the run goes on, and a
                // program that has ended shows up in the check after the second reading.
                shown.Wait(TimeSpan.FromSeconds(30));
                // Past the scene's start-up, so only steady frames are counted.
                Thread.Sleep(TimeSpan.FromSeconds(5));
                int? ffmpeg = ChildNamed(p.Id, "ffmpeg");
                // On Linux the main thread's id equals the process id, so the call with p.Id twice
                // reads the main thread alone.
                double? proc0 = CpuClock.OfProcessMs(p.Id), main0 = CpuClock.OfProcessMs(p.Id, p.Id), ff0 = ffmpeg is { } f0 ? CpuClock.OfProcessMs(f0) : null;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(Seconds));
                double? proc1 = CpuClock.OfProcessMs(p.Id), main1 = CpuClock.OfProcessMs(p.Id, p.Id), ff1 = ffmpeg is { } f1 ? CpuClock.OfProcessMs(f1) : null;
                double ms = clock.Elapsed.TotalMilliseconds;
                // A missing reading or an exited program gives a row saying so instead of figures
                // built on half a run.
                if (proc0 is null || proc1 is null || main0 is null || main1 is null || p.HasExited)
                {
                    writer.WriteLine($"| {camera} | – | the program ended early (exit {(p.HasExited ? p.ExitCode : -1)}) | | | |");
                    return;
                }
                double mainMs = main1.Value - main0.Value;
                string ff = ff0 is { } a && ff1 is { } b ? (100 * (b - a) / ms).ToString("0.0", CultureInfo.InvariantCulture) : "–";
                // With 1500 ms of main-thread CPU over 20 s this prints 7.5 % and, over 20 × 60 =
                // 1200 frames, 1.25 ms per frame.
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {camera} | {ms / 1000:0.0} | {100 * (proc1.Value - proc0.Value) / ms:0.0} | {100 * mainMs / ms:0.0} | {mainMs / (ms / 1000 * 60):0.00} | {ff} |"));
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The first child process of <paramref name="parent"/> with that command name.</summary>
    private static int? ChildNamed(int parent, string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // First opening and last closing parenthesis, because the name between them may
                // itself hold either.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open || stat[(open + 1)..close] != name) continue;
                // After the name come the state and then the parent's id: "4321 (ffmpeg) S 4300"
                // gives fields[1] = 4300.
                var fields = stat[(close + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) == parent) return pid;
            }
            catch (IOException)
            {
                // Gone between the listing and the read.
            }
        }
        return null;
    }
}
