/*
 * Times anchored objects in three ways and writes one table row per case: opening a scene on the
 * in-memory store, opening it on a SQLite file through the first frame, and running frames while
 * the camera moves. World prepares a started location, AddScene builds the objects, and Record
 * supplies the stored form of the same objects. The three agree through the name "bench_" plus the
 * index, which links object, uid and preference key. The timing methods finish their set-up before
 * starting the stopwatch; Run takes the medians, except for LockedFrame, which returns its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The cost of the geo core at scale, headless: opening a scene that places 10 000 anchored objects
/// (from stored records, and with no record so each makes and stores its own), and one frame with
/// 1 000 objects whose locks are worked out because the camera moves every frame. The same scene opens
/// on the SQLite store of a file as well, timed to the end of its first frame, as the window would show it.
/// </summary>
public sealed class AnchoredObjectsBenchmark : IBenchmark
{
    private const double StartLat = -38.16566;
    private const double StartLon = 145.13239;

    public string Name => "anchored-objects";

    public string Description =>
        "Placing 10 000 anchored objects when their scene opens (records read from the in-memory preferences store, "
        + "or made from the scene placement and stored), the same on the SQLite store of a file in the temp folder from opening "
        + "the scene to the end of its first frame (records stored: the file a first opening left behind), and the frame time "
        + "with 1 000 locked objects while the camera walks; headless world, fixed 60 fps virtual clock, median of several runs.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine("| case | objects | median | per object |");
        writer.WriteLine("|---|---:|---:|---:|");
        foreach (var stored in new[] { true, false })
        {
            var times = new List<double>();
            for (int run = 0; run < 7; run++) times.Add(Placement(10000, stored));
            double ms = Median(times);
            writer.WriteLine(Row(stored ? "scene open, records stored" : "scene open, no records (made and stored)", 10000, ms));
        }
        var folder = Path.Combine(Path.GetTempPath(), "lbar-bench-anchored-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // The discarded first run leaves made.db with the records stored; the stored cases
            // start from copies of it, so no timed run changes the source.
            var made = Path.Combine(folder, "made.db");
            FileBackedFirstFrame(made, 10000);
            foreach (var stored in new[] { true, false })
            {
                var times = new List<double>();
                for (int run = 0; run < 5; run++)
                {
                    // A path of its own for each run, such as run0-False.db, means that the case
                    // without records starts on a new store each time.
                    var path = Path.Combine(folder, $"run{run}-{stored}.db");
                    if (stored) CopyStore(made, path);
                    times.Add(FileBackedFirstFrame(path, 10000));
                }
                writer.WriteLine(Row(stored ? "file store: scene open to first frame, records stored" : "file store: scene open to first frame, no records (made and stored)", 10000, Median(times)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        // One untimed pass first, so tiered compilation has settled before either case is measured.
        LockedFrame(1000, engaged: false);
        foreach (var engaged in new[] { false, true })
        {
            double ms = LockedFrame(1000, engaged);
            writer.WriteLine(Row(engaged ? "frame, camera moving, locks engaged" : "frame, camera moving, locks set, viewer far", 1000, ms));
        }
    }

    /// <summary>
    /// Milliseconds times 1000 over the count gives microseconds each: 50 ms for 10 000 objects
    /// prints as 5.00 µs.
    /// </summary>
    private static string Row(string what, int count, double ms) =>
        string.Create(CultureInfo.InvariantCulture, $"| {what} | {count} | {ms:F2} ms | {ms * 1000 / count:F2} µs |");

    /// <summary>
    /// Sorts the caller's list in place and takes the element at Count / 2: index 3 of 7, and the
    /// upper middle one, index 270, of 540. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Lays objects on a grid 100 wide with 0.0001° steps: i = 1234 gives column 34 and row 12, so
    /// offsets of -0.0016° in latitude and -0.0038° in longitude. With 1 000 objects only the rows
    /// -50 to -41 are used.
    /// </summary>
    private static LBARObjectParameters Record(int i, float locks)
    {
        double lat = StartLat + (i % 100 - 50) * 0.0001;
        double lon = StartLon + (i / 100 - 50) * 0.0001;
        return new LBARObjectParameters("bench_" + i)
        {
            targetLatitude = lat,
            targetLongitude = lon,
            coordinateY = 2,
            initialRotationY = i % 3 == 0 ? 360 : 45,
            scaleX = 1, scaleY = 1, scaleZ = 1,
            distanceChangeLockDistance = locks,
            displayDirectionLockDistance = locks,
        };
    }

    private static TestWorld World(SqlitePreferences? preferences = null)
    {
        var t = new TestWorld(name: "bench", preferences: preferences);
        var settings = LBARGlobalSettings.Of(t.World);
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(StartLat, StartLon);
        t.Location.Start();
        t.Location.Set(StartLat, StartLon);
        return t;
    }

    private static void AddScene(Scene scene, int count)
    {
        var camera = scene.CreateObject("ARCamera");
        camera.AddComponent<Camera>();
        camera.LocalPosition = new Vector3(0, 1, 0);
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("bench_" + i);
            o.LocalPosition = new Vector3(0, 1.5f, 0);
            var a = o.AddComponent<LBARObjectNew>();
            a.uid = "bench_" + i;
            a.objectLatitude = StartLat + i * 1e-6;
            a.objectLongitude = StartLon + i * 1e-6;
        }
    }

    private static double Placement(int count, bool stored)
    {
        using var t = World();
        if (stored)
        {
            // Written before the stopwatch starts, so that storing these records is not part of
            // the time.
            for (int i = 0; i < count; i++) t.Preferences.SetString("bench_" + i + "_initParams", Record(i, 10).ToJson());
        }
        t.Scenes.Add("Bench", s => AddScene(s, count));
        var watch = Stopwatch.StartNew();
        t.Open("Bench");
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Opens the scene on the store in that file and runs its first frame; the time taken, the store's own opening left out.</summary>
    private static double FileBackedFirstFrame(string path, int count)
    {
        var log = new CapturedLog();
        double ms;
        // Closing this store before the check below opens the same file makes the check look at
        // what reached the disk. The stopwatch has stopped by then, so the closing is not in the
        // time.
        using (var prefs = new SqlitePreferences(path, log))
        {
            if (!prefs.IsPersistent) throw new InvalidOperationException($"the store in '{path}' is not on disk: {string.Join('\n', log.Lines)}");
            using var t = World(prefs);
            t.Scenes.Add("Bench", s => AddScene(s, count));
            var watch = Stopwatch.StartNew();
            t.Open("Bench");
            t.Frame();
            watch.Stop();
            ms = watch.Elapsed.TotalMilliseconds;
            // Any line in the world's log fails the benchmark, since a scene that complained may
            // not have done the work being timed.
            if (t.Log.Lines.Count > 0) throw new InvalidOperationException("the scene opened with log lines: " + string.Join('\n', t.Log.Lines));
        }
        using (var check = new SqlitePreferences(path, log))
        {
            for (int i = 0; i < count; i++)
            {
                if (!check.HasKey(LBARObjectParameters.InitDefaultParamsKey("bench_" + i))) throw new InvalidOperationException($"object {i}'s record is not in the file");
            }
        }
        return ms;
    }

    /// <summary>
    /// SQLite in write-ahead mode can keep committed changes in the -wal file, so a copy of the
    /// main file alone could lack records. The target must not exist, as File.Copy refuses to
    /// overwrite.
    /// </summary>
    private static void CopyStore(string from, string to)
    {
        File.Copy(from, to);
        if (File.Exists(from + "-wal")) File.Copy(from + "-wal", to + "-wal");
    }

    /// <summary>
    /// Record puts the first 1 000 objects at least 0.0041° west of the start, some 350 m, so the
    /// lock distance of 10 or 5000 decides which case runs.
    /// </summary>
    private static double LockedFrame(int count, bool engaged)
    {
        using var t = World();
        for (int i = 0; i < count; i++) t.Preferences.SetString("bench_" + i + "_initParams", Record(i, engaged ? 5000 : 10).ToJson());
        t.Scenes.Add("Bench", s => AddScene(s, count));
        t.Open("Bench");
        var camera = t.Find("ARCamera");
        var times = new List<double>();
        for (int frame = 0; frame < 600; frame++)
        {
            camera.Position = new Vector3(frame * 0.02f, 1, frame * 0.01f);
            var watch = Stopwatch.StartNew();
            t.Frame();
            watch.Stop();
            // The first 60 frames warm up and are dropped, leaving 540 samples.
            if (frame >= 60) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }
}
