using System.Diagnostics;
using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Files;
using Lbar.Game;
using Lbar.SaveWriter;
using Xunit.Abstractions;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// A process saving progress, placement records and photos through the app's own code is killed with
/// SIGKILL at a random moment, 200 times, on one data folder. After each kill the store must pass SQLite's
/// integrity check and open as it is, every save the process was told was done must be there (only the
/// save in flight may or may not be), and every photo file must decode to exactly one whole photo.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output)
{
    private const int Kills = 200;
    private const long Absent = -1;

    [Fact]
    public async Task A_killed_app_loses_no_acknowledged_save_and_leaves_no_damaged_store_or_half_photo()
    {
        using var folder = new TempFolder("save-crash");
        await KillAgainAndAgain(folder.Path, Kills, diskFills: false);
    }

    /// <summary>
    /// The same on a small disk that fills up while the app saves (a real tmpfs): saves are refused, the
    /// app goes on, and a refused save changes nothing, while every acknowledged one is still there.
    /// </summary>
    [SkippableFact]
    public async Task A_killed_app_on_a_disk_that_fills_up_loses_no_acknowledged_save_and_keeps_no_refused_one()
    {
        Skip.If(HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        using var folder = new TempFolder("save-crash-full");
        using var tmpfs = HostileDisk.Tmpfs(folder.Path, "2m");
        await KillAgainAndAgain(folder.Path, Kills / 4, diskFills: true);
    }

    private async Task KillAgainAndAgain(string data, int kills, bool diskFills)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Lbar.SaveWriter.dll");
        Assert.True(File.Exists(writer), $"the writer is built next to the tests: {writer}");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var stopwatch = Stopwatch.StartNew();
        var png = new ManagedPngCodec();

        // For each key (progress key, record key, photo file), the save numbers it may hold now.
        var allowed = new Dictionary<string, HashSet<long>>(StringComparer.Ordinal);
        long next = 0;
        int acks = 0, checks = 0, inFlightFound = 0, photosChecked = 0, leftoverTemps = 0, tempsThatDecode = 0, killedInPhoto = 0, refusals = 0;
        var acksByKind = new Dictionary<string, int>(StringComparer.Ordinal);
        var refusedByKind = new Dictionary<string, int>(StringComparer.Ordinal);
        var filler = Path.Combine(data, "filler");

        for (int run = 0; run < kills; run++)
        {
            // Room again at each start; the disk fills after a few saves of the run.
            if (File.Exists(filler)) File.Delete(filler);
            int killAfter = random.Next(10) == 0 ? 0 : random.Next(1, 60);
            int? fillAfter = diskFills ? random.Next(0, 10) : null;
            if (fillAfter is not null) killAfter = fillAfter.Value + random.Next(5, 60);
            var done = await RunAndKill(writer, data, next, killAfter, random.Next(0, 400_000), fillAfter);
            if (File.Exists(filler)) File.Delete(filler);
            string context = $"run {run} of seed {seed}, first save {next}, killed after {done.Count} answers";
            for (int k = 0; k < done.Count; k++)
            {
                Assert.Equal(next + k, done[k].Index);
                Assert.Equal(SaveSchedule.Kind(done[k].Index), done[k].Kind);
                if (done[k].Refused)
                {
                    // A refused save may not show up anywhere: the key keeps what it may hold already.
                    refusedByKind[done[k].Kind] = refusedByKind.GetValueOrDefault(done[k].Kind) + 1;
                    refusals++;
                    continue;
                }
                allowed[SaveSchedule.Key(done[k].Index)] = [done[k].Index];
                acksByKind[done[k].Kind] = acksByKind.GetValueOrDefault(done[k].Kind) + 1;
                acks++;
            }
            long inFlight = next + done.Count;
            var inFlightKey = SaveSchedule.Key(inFlight);
            if (!allowed.TryGetValue(inFlightKey, out var set)) allowed[inFlightKey] = set = [Absent];
            set.Add(inFlight);
            if (SaveSchedule.Kind(inFlight) == "photo") killedInPhoto++;
            next = inFlight + 1;

            var found = ReadBack(data, png, context);
            foreach (var key in found.Keys) Assert.True(allowed.ContainsKey(key), $"'{key}' was never saved ({context})");
            foreach (var (key, values) in allowed)
            {
                long actual = found.GetValueOrDefault(key, Absent);
                Assert.True(values.Contains(actual), $"'{key}' holds save {actual}, expected one of {string.Join(" or ", values)} ({context})");
                if (values.Count == 1) checks++;
                if (key.EndsWith(GameNavMarker.PhotoFileSuffix, StringComparison.Ordinal) && actual != Absent) photosChecked++;
                allowed[key] = [actual];
            }
            if (found.GetValueOrDefault(inFlightKey, Absent) == inFlight) inFlightFound++;

            // Temporary files of a photo cut short stay behind under their own names; the game never reads them.
            var temps = Directory.Exists(Path.Combine(data, "private"))
                ? Directory.GetFiles(Path.Combine(data, "private"), "*.tmp-*")
                : [];
            leftoverTemps = temps.Length;
            tempsThatDecode = temps.Count(t => png.Decode(File.ReadAllBytes(t)) is not null);
        }

        var kinds = string.Join(", ", acksByKind.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        var refusedKinds = string.Join(", ", refusedByKind.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        var refusedPart = diskFills ? string.Create(CultureInfo.InvariantCulture, $"refused saves {refusals} ({refusedKinds}), refused saves found in the store 0, ") : "";
        var figures = string.Create(CultureInfo.InvariantCulture,
            $"{(diskFills ? "on a disk that fills up: " : "")}kills {kills}, acknowledged saves {acks} ({kinds}), lost acknowledged saves 0, {refusedPart}"
            + $"key values checked against their last acknowledgement {checks}, "
            + $"integrity ok {kills}/{kills}, photo files checked whole {photosChecked}, killed with a photo in flight {killedInPhoto}, save in flight found done {inFlightFound}, "
            + $"temporary photo files left behind {leftoverTemps} (of which whole pictures {tempsThatDecode}), seed {seed}, {stopwatch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine(figures);
        if (diskFills) Assert.True(refusals > 0, "the disk never refused a save: " + figures);
        var results = Environment.GetEnvironmentVariable("LBAR_CRASH_RESULTS");
        if (!string.IsNullOrEmpty(results)) File.AppendAllText(results, figures + "\n");
    }

    /// <summary>The save number each key holds now, read as the app reads it, after the store's own checks.</summary>
    private static Dictionary<string, long> ReadBack(string folder, ManagedPngCodec png, string context)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var db = Path.Combine(folder, "prefs.db");
        if (File.Exists(db))
        {
            using var prefs = RefusingStore.OpenWhole(db, context);
            if (prefs.HasKey(GameProgress.PreferenceKey)) found[GameProgress.PreferenceKey] = SaveSchedule.ProgressNumber(prefs.GetString(GameProgress.PreferenceKey));
            for (long i = 1; i < 16; i += 3)
            {
                var key = SaveSchedule.Key(i);
                if (!prefs.HasKey(key)) continue;
                var record = LBARObjectParameters.FromJson(prefs.GetString(key));
                Assert.True(record is not null, $"the record under '{key}' does not read ({context})");
                found[key] = (long)record.coordinateY;
            }
        }
        var photos = Path.Combine(folder, "private");
        foreach (var id in SaveSchedule.MarkerIds)
        {
            var file = Path.Combine(photos, GameNavMarker.PhotoFileName(id));
            if (!File.Exists(file)) continue;
            var picture = png.Decode(File.ReadAllBytes(file));
            Assert.True(picture is not null, $"the photo '{file}' does not decode ({context})");
            long number = SaveSchedule.PictureNumber(picture);
            Assert.True(number >= 0, $"the photo '{file}' is not one whole saved picture ({context})");
            found[GameNavMarker.PhotoFileName(id)] = number;
        }
        return found;
    }

    /// <param name="fillAfter">After this many answers the disk is filled up under the running writer; null leaves it be.</param>
    private static async Task<List<(long Index, string Kind, bool Refused)>> RunAndKill(string writer, string folder, long first, int killAfter, int spin, int? fillAfter = null)
    {
        bool filled = false;
        void FillWhenDue(int lines)
        {
            if (fillAfter is not { } after || filled || lines < after) return;
            filled = true;
            HostileDisk.FillUp(folder);
        }
        // Up to a few milliseconds more, so the kill lands anywhere within a save, a photo's encoding and its rename included.
        var lines = await KilledWriter.RunAndKill([writer, folder, first.ToString(CultureInfo.InvariantCulture)], killAfter, spin, FillWhenDue);
        var done = new List<(long, string, bool)>(lines.Length);
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 3);
            done.Add((long.Parse(parts[0], CultureInfo.InvariantCulture), parts[1], parts.Length == 3 && parts[2] == "refused"));
        }
        return done;
    }
}
