using System.Diagnostics;
using Lbar.App;
using Lbar.Scenes;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The app started as a user starts it, from a fresh process each time: until its first frame is drawn,
/// and until the first frame of the game scene, going through the screens of a first run and of a
/// returning player with the simulated location. The scenario runner prints a line once a frame is
/// drawn, so the time is read from the process's own output as it arrives.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    private const int Runs = 7;

    public string Name => "cold-start";

    public string Description =>
        "Process start (the lbar program next to the benchmark, 540x960 window on the X server in DISPLAY, or an Xvfb of its own) "
        + "to the first drawn frame of the first scene, and to the first frame of the game scene: " + Runs + " runs each after one warm-up, a new data folder per first run.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var program = Path.Combine(AppContext.BaseDirectory, "Lbar.Desktop");
        var root = Checkout.Find() ?? throw new InvalidOperationException("the cold start needs the checkout's scenarios folder");
        using var display = XServer.Ensure();
        var folder = Path.Combine(Path.GetTempPath(), "lbar-cold-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var empty = Path.Combine(folder, "first-frame.txt");
            File.WriteAllText(empty, "# nothing: the run ends after its first frame\n");
            // Copied next to the run's data, where their screenshots then land.
            var firstRun = Path.Combine(folder, "first-run.lbar");
            var secondRun = Path.Combine(folder, "second-run.lbar");
            File.Copy(Path.Combine(root, "scenarios", "first-run.lbar"), firstRun);
            File.Copy(Path.Combine(root, "scenarios", "second-run.lbar"), secondRun);

            var firstFrame = new Timings();
            var firstFrameEmpty = new Timings();
            var gameFirstRun = new Timings();
            var gameReturning = new Timings();
            for (int i = 0; i <= Runs; i++)
            {
                var data = Path.Combine(folder, "data" + i);
                // The first scene ("Continue") on a data folder that has never seen the app.
                var a = Launch(program, display.Name, data, empty, ["--scene", LbarApp.FirstScene], "scenario:");
                var b = Launch(program, display.Name, data + "-game", firstRun, [], "expect-scene " + GameScene.Name);
                var c = Launch(program, display.Name, data + "-game", secondRun, [], "expect-scene " + GameScene.Name);
                if (i == 0) continue;
                firstFrameEmpty.Add(a.Target);
                firstFrame.Add(b.FirstFrame);
                gameFirstRun.Add(b.Target);
                gameReturning.Add(c.Target);
            }
            writer.WriteLine("| from process start to | median ms | min ms | max ms |");
            writer.WriteLine("|---|---|---|---|");
            Row(writer, "the first drawn frame of the first scene (\"Continue\", empty data folder)", firstFrameEmpty);
            Row(writer, "the first drawn frame of a first run (the slides)", firstFrame);
            Row(writer, "the first frame of the game scene, first run (three slides tapped, start-up, first fix)", gameFirstRun);
            Row(writer, "the first frame of the game scene, returning player (continue, notice, start-up)", gameReturning);
            writer.WriteLine();
            writer.WriteLine("The scenario steps between the screens run at the program's fixed step as fast as frames are drawn, so the game-scene figures are start-up and drawing work, not a person's reading time. The program is started through its native launcher; .NET's own start-up is included.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double FirstFrame, double Target) Launch(string program, string display, string data, string script, string[] extra, string marker)
    {
        // The scenarios' screenshots land in the working folder: the run's own, not the checkout.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(script)! };
        start.Environment["DISPLAY"] = display;
        foreach (var a in (string[])["--data-dir", data, "--grant-permissions", "--window", "540x960", "--script", script, .. extra]) start.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("lbar did not start");
        var errors = p.StandardError.ReadToEndAsync();
        double first = -1, target = -1;
        bool waitingForPass = false;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The runner's first line comes once the first frame is drawn; log lines before it are the start-up's.
            if (first < 0 && (line.StartsWith("step ", StringComparison.Ordinal) || line.StartsWith("scenario:", StringComparison.Ordinal))) first = ms;
            if (target < 0 && marker == "scenario:" && line.StartsWith(marker, StringComparison.Ordinal)) target = ms;
            if (target < 0 && line.Contains(marker, StringComparison.Ordinal)) waitingForPass = true;
            else if (waitingForPass && target < 0 && line.Trim() == "passed") target = ms;
        }
        p.WaitForExit();
        if (first < 0 || target < 0) throw new InvalidOperationException($"lbar ended without reaching \"{marker}\" (exit {p.ExitCode}): {errors.GetAwaiter().GetResult()}");
        return (first, target);
    }

    private static void Row(TextWriter w, string what, Timings t) =>
        w.WriteLine($"| {what} | {Timings.Format(t.Median)} | {Timings.Format(t.Percentile(0))} | {Timings.Format(t.Max)} |");
}
