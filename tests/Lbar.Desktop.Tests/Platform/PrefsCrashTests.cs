using System.Diagnostics;
using System.Globalization;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.PrefsWriter;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// A writer process is killed with SIGKILL again and again, at a random write, on one preferences file.
/// After each kill the file must pass SQLite's integrity check and hold every write the writer had been
/// told was done; only the one write it was making when it died may or may not be there.
/// </summary>
public sealed class PrefsCrashTests(ITestOutputHelper output)
{
    private const int Kills = 100;
    private const string Absent = "(absent)";

    private sealed record Ack(long Index, string Key, string Type, string Value);

    [Fact]
    public async Task A_killed_writer_loses_no_acknowledged_write_and_never_leaves_a_damaged_file()
    {
        using var folder = new TempFolder("crash");
        var path = folder.File("prefs.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "Lbar.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"the writer is built next to the tests: {writer}");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var stopwatch = Stopwatch.StartNew();

        // For each key, the values it may hold now: its last acknowledged one, and the write in flight at the kill.
        var allowed = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        long next = 0;
        int totalAcks = 0, keysChecked = 0, integrityOk = 0, inFlightFound = 0, killedBeforeFirstAck = 0;

        for (int run = 0; run < Kills; run++)
        {
            int killAfter = random.Next(10) == 0 ? 0 : random.Next(1, 150);
            var acks = await RunAndKill(writer, path, next, killAfter, random.Next(0, 200_000));
            string context = $"run {run} of seed {seed}, first write {next}, killed after {acks.Count} acknowledgements";

            for (int k = 0; k < acks.Count; k++)
            {
                var a = acks[k];
                Assert.Equal(next + k, a.Index);
                Assert.Equal((WriteSchedule.Key(a.Index), WriteSchedule.Type(a.Index), WriteSchedule.Value(a.Index)), (a.Key, a.Type, a.Value));
                allowed[a.Key] = [$"{a.Type}|{a.Value}"];
            }
            totalAcks += acks.Count;
            if (acks.Count == 0) killedBeforeFirstAck++;
            long inFlight = next + acks.Count;
            var inFlightKey = WriteSchedule.Key(inFlight);
            var inFlightValue = $"{WriteSchedule.Type(inFlight)}|{WriteSchedule.Value(inFlight)}";
            if (!allowed.TryGetValue(inFlightKey, out var set)) allowed[inFlightKey] = set = [Absent];
            set.Add(inFlightValue);
            next = inFlight + 1;

            var stored = ReadRaw(path, out var integrity);
            Assert.True(integrity == "ok", $"integrity check after {context}: {integrity}");
            integrityOk++;
            foreach (var key in stored.Keys) Assert.True(allowed.ContainsKey(key), $"'{key}' was never written ({context})");
            foreach (var (key, values) in allowed)
            {
                var actual = stored.GetValueOrDefault(key, Absent);
                Assert.True(values.Contains(actual), $"'{key}' holds {actual}, expected one of {string.Join(" or ", values)} ({context})");
                if (values.Count == 1) keysChecked++;
                // What is in the file now must stay: the next kill may not take it away again.
                allowed[key] = [actual];
            }
            if (stored.GetValueOrDefault(inFlightKey) == inFlightValue) inFlightFound++;

            // And the store itself opens the file as it is, without setting anything aside.
            var log = new CapturedLog();
            using (var prefs = new SqlitePreferences(path, log))
            {
                Assert.True(prefs.IsPersistent && prefs.MovedAsideTo is null, $"{context}: {string.Join('\n', log.Lines)}");
            }
            Assert.Empty(log.Lines);
        }

        var figures = string.Create(CultureInfo.InvariantCulture,
            $"kills {Kills}, killed before the first acknowledgement {killedBeforeFirstAck}, acknowledged writes {totalAcks}, "
            + $"key values checked against their last acknowledgement {keysChecked}, integrity ok {integrityOk}/{Kills}, "
            + $"write in flight found committed {inFlightFound}, seed {seed}, {stopwatch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine(figures);
        Assert.Equal(Kills, integrityOk);
    }

    /// <summary>
    /// The same with a writer that defers most of its writes, as a scene's default placements are, and
    /// commits them at the end of each frame or with an ordinary write. After each kill the file must hold
    /// exactly the writes up to one commit: the last one reported, or the one being made; never a part of
    /// a frame, never less than was reported.
    /// </summary>
    [Fact]
    public async Task A_writer_killed_around_its_frames_commits_keeps_whole_frames_and_everything_reported()
    {
        using var folder = new TempFolder("crash-frames");
        var path = folder.File("prefs.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "Lbar.PrefsWriter.dll");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var stopwatch = Stopwatch.StartNew();

        // The file's rows as the last check found them, and the write that state ends with.
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        long next = 0;
        int totalAcks = 0, inFlightFound = 0, killedWithFrameWaiting = 0;

        for (int run = 0; run < Kills; run++)
        {
            int killAfter = random.Next(10) == 0 ? 0 : random.Next(1, 150);
            var acks = await RunAndKill(writer, path, next, killAfter, random.Next(0, 200_000), frames: true);
            string context = $"run {run} of seed {seed}, first write {next}, killed after {acks.Count} acknowledgements";

            for (int k = 0; k < acks.Count; k++)
            {
                var a = acks[k];
                Assert.Equal(next + k, a.Index);
                Assert.Equal((WriteSchedule.Key(a.Index), WriteSchedule.FrameType(a.Index), WriteSchedule.FrameValue(a.Index)), (a.Key, a.Type, a.Value));
            }
            totalAcks += acks.Count;

            // A commit reported only in part was still made whole: the state holds at least up to it.
            long committed = next - 1 + acks.Count;
            while (committed >= next && !WriteSchedule.IsCommitPoint(committed)) committed++;
            long inFlight = committed + 1;
            while (!WriteSchedule.IsCommitPoint(inFlight)) inFlight++;
            var reported = Applied(state, next, committed);
            var withInFlight = Applied(reported, committed + 1, inFlight);
            if (inFlight - committed > 1) killedWithFrameWaiting++;

            var stored = ReadRaw(path, out var integrity);
            Assert.True(integrity == "ok", $"integrity check after {context}: {integrity}");
            bool atReported = SameRows(stored, reported);
            bool atInFlight = SameRows(stored, withInFlight);
            Assert.True(atReported || atInFlight,
                $"the file holds neither the writes up to {committed} nor those up to {inFlight} ({context}): {Difference(stored, reported)}");
            if (atInFlight && !atReported) inFlightFound++;
            state = stored;
            next = (atReported ? committed : inFlight) + 1;

            var log = new CapturedLog();
            using (var prefs = new SqlitePreferences(path, log))
            {
                Assert.True(prefs.IsPersistent && prefs.MovedAsideTo is null, $"{context}: {string.Join('\n', log.Lines)}");
            }
            Assert.Empty(log.Lines);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills {Kills}, acknowledged writes {totalAcks}, killed with deferred writes waiting {killedWithFrameWaiting}, "
            + $"commit in flight found whole {inFlightFound}, seed {seed}, {stopwatch.Elapsed.TotalSeconds:F1} s"));
    }

    /// <summary>The rows after writes first..last of the frames schedule on top of these.</summary>
    private static Dictionary<string, string> Applied(Dictionary<string, string> rows, long first, long last)
    {
        var result = new Dictionary<string, string>(rows, StringComparer.Ordinal);
        for (long i = first; i <= last; i++) result[WriteSchedule.Key(i)] = $"{WriteSchedule.FrameType(i)}|{WriteSchedule.FrameValue(i)}";
        return result;
    }

    private static bool SameRows(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(row => b.TryGetValue(row.Key, out var v) && v == row.Value);

    private static string Difference(Dictionary<string, string> stored, Dictionary<string, string> expected) =>
        string.Join("; ", expected.Keys.Union(stored.Keys).Where(k => stored.GetValueOrDefault(k) != expected.GetValueOrDefault(k))
            .Select(k => $"'{k}' holds {Short(stored.GetValueOrDefault(k))}, reported {Short(expected.GetValueOrDefault(k))}"));

    private static string Short(string? row) => row is null ? Absent : row.Length > 40 ? row[..40] + "..." : row;

    private static async Task<List<Ack>> RunAndKill(string writer, string path, long first, int killAfter, int spin, bool frames = false)
    {
        string[] arguments = frames
            ? [writer, path, first.ToString(CultureInfo.InvariantCulture), "frames"]
            : [writer, path, first.ToString(CultureInfo.InvariantCulture)];
        // A few hundred microseconds more or less, so the kill lands anywhere within a write.
        var lines = await KilledWriter.RunAndKill(arguments, killAfter, spin);
        var acks = new List<Ack>(lines.Length);
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 4);
            acks.Add(new Ack(long.Parse(parts[0], CultureInfo.InvariantCulture), parts[1], parts[2], parts[3]));
        }
        return acks;
    }

    /// <summary>The file's rows as "type|value", read past the store's own code; and the integrity check's first line.</summary>
    private static Dictionary<string, string> ReadRaw(string path, out string integrity)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        integrity = "ok";
        // Killed before it made the file, or before it made the table: nothing was written yet.
        if (!File.Exists(path)) return rows;
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadWrite;Pooling=False");
        c.Open();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            integrity = check.ExecuteScalar() as string ?? "no answer";
            check.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
            if (check.ExecuteScalar() is 0L) return rows;
        }
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var type = reader.GetString(1);
            var value = type switch
            {
                "int" => ((int)reader.GetInt64(2)).ToString(CultureInfo.InvariantCulture),
                "float" => ((float)reader.GetDouble(2)).ToString("R", CultureInfo.InvariantCulture),
                _ => reader.GetString(2),
            };
            rows[reader.GetString(0)] = $"{type}|{value}";
        }
        return rows;
    }
}
