using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lbar.Core;
using Lbar.Desktop.Composition;
using Xunit.Abstractions;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// The program itself, in its window, is killed with SIGKILL while a content maker saves a placement
/// again and again in the setup panel. A save counts as acknowledged once the panel said "Saved" and the
/// next step began; after each kill the store must pass its integrity check, open as it is, and hold the
/// last acknowledged placement or the one in flight, never an older one.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class AppKillTests(ITestOutputHelper output)
{
    private const int Kills = 12;
    private const int SavesPerRun = 400;
    private const string Record = "rock_1_demo_initParams";

    private static double Latitude(long i) => -38.14 - i * 1e-5;

    private static string Typed(long i) => Latitude(i).ToString("F5", CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task A_killed_program_loses_no_acknowledged_save_and_leaves_no_damaged_store()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var folder = new TempFolder("app-kill");
        var data = folder.File("data");
        var store = Path.Combine(data, DesktopPlatform.PreferencesFile);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var stopwatch = Stopwatch.StartNew();
        long next = 0, lastAcknowledged = -1;
        int acks = 0, inFlightFound = 0;

        for (int run = 0; run < Kills; run++)
        {
            var (script, ackLines) = Scenario(next, SavesPerRun);
            var scenario = folder.Write($"saves-{run}.lbar", script);
            int killAfter = random.Next(1, 40);
            int done = await RunAndKill(folder.Path, data, scenario, ackLines, killAfter, random.Next(0, 400_000));
            string context = $"run {run} of seed {seed}, first save {next}, killed after {done} acknowledgements";
            if (done > 0) lastAcknowledged = next + done - 1;
            acks += done;
            long inFlight = next + done;

            long? stored = ReadBack(store, context);
            if (lastAcknowledged >= 0)
            {
                Assert.True(stored is { } s && (s == lastAcknowledged || s == inFlight), $"the store holds save {stored?.ToString(CultureInfo.InvariantCulture) ?? "none"}, expected {lastAcknowledged} or {inFlight} ({context})");
            }
            if (stored == inFlight)
            {
                inFlightFound++;
                lastAcknowledged = inFlight;
            }
            next = inFlight + 1;
        }

        var figures = string.Create(CultureInfo.InvariantCulture,
            $"program killed {Kills} times in its window while saving, acknowledged saves {acks}, lost acknowledged saves 0, "
            + $"integrity ok {Kills}/{Kills}, save in flight found done {inFlightFound}, seed {seed}, {stopwatch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine(figures);
        Assert.True(acks > 0, "no save was ever acknowledged: " + figures);
        var results = Environment.GetEnvironmentVariable("LBAR_CRASH_RESULTS");
        if (!string.IsNullOrEmpty(results)) File.AppendAllText(results, figures + "\n");
    }

    /// <summary>Into the demo's setup panel, then one save after another; the line numbers whose start acknowledges each save.</summary>
    private static (string Script, int[] AckLines) Scenario(long first, int saves)
    {
        var lines = new List<string>
        {
            "expect-scene Start within 1",
            "tap SetupToggle",
            "tap StartDemoButton",
            "expect-scene LBARDemo within 15",
            "expect-active ToolbarPanel within 2",
            "tap OpenSetupPanelButton",
            "expect-active SetupPanel",
        };
        var acks = new int[saves];
        for (int k = 0; k < saves; k++)
        {
            lines.Add("tap TargetLat");
            lines.Add("type " + Typed(first + k));
            lines.Add("tap SaveButton");
            lines.Add("expect-text ValidationStatusText Saved");
            // Save k is acknowledged when the step after its "Saved" begins.
            acks[k] = lines.Count + 1;
        }
        lines.Add("wait 1");
        return (string.Join('\n', lines) + "\n", acks);
    }

    private static async Task<int> RunAndKill(string workingDirectory, string data, string scenario, int[] ackLines, int killAfter, int spin)
    {
        using var process = LbarProgram.StartInWindow(workingDirectory,
            "--scene", "Start", "--data-dir", data, "--grant-permissions", "--window", $"{EndToEndRun.WindowWidth}x{EndToEndRun.WindowHeight}", "--script", scenario);
        var wanted = new HashSet<string>(ackLines.Select(l => $"(line {l}):"), StringComparer.Ordinal);
        int acknowledged = 0;
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var transcript = new StringBuilder();
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (transcript) transcript.AppendLine(line);
                if (!line.StartsWith("step ", StringComparison.Ordinal)) continue;
                int at = line.IndexOf("(line ", StringComparison.Ordinal);
                int end = at < 0 ? -1 : line.IndexOf("):", at, StringComparison.Ordinal);
                if (end < 0 || !wanted.Contains(line[at..(end + 2)])) continue;
                if (Interlocked.Increment(ref acknowledged) >= killAfter) enough.TrySetResult();
            }
            enough.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();
        await enough.Task.WaitAsync(TimeSpan.FromSeconds(90));
        // A moment more or less, so the kill lands anywhere within a save.
        Thread.SpinWait(spin);
        bool exitedByItself = process.HasExited;
        int seen = Volatile.Read(ref acknowledged);
        process.Kill();
        await process.WaitForExitAsync();
        await reading;
        string all;
        lock (transcript) all = transcript.ToString();
        Assert.False(exitedByItself, $"the program stopped by itself:\n{all}\n{await errors}");
        // Lines that arrived after the count was taken were printed before the kill as well.
        return Math.Max(seen, Volatile.Read(ref acknowledged));
    }

    /// <summary>The save number the stored placement came from, read as the app reads it after the store's own checks.</summary>
    private static long? ReadBack(string store, string context)
    {
        if (!File.Exists(store)) return null;
        using var prefs = RefusingStore.OpenWhole(store, context);
        if (!prefs.HasKey(Record)) return null;
        var record = LBARObjectParameters.FromJson(prefs.GetString(Record));
        Assert.True(record is not null, $"the record under '{Record}' does not read ({context})");
        return (long)Math.Round((-38.14 - record.targetLatitude) / 1e-5);
    }
}
