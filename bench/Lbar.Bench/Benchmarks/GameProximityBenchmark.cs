/*
 * Times the location game's proximity check and its billboard updates without a window, for three
 * marker counts. Run calls Measure for each count. Measure puts a list from Spiral into the
 * settings, builds a small scene with Populate and finds the manager and camera in it. It then
 * warms up and times the checks alone, whole frames with the camera moving, and whole frames with
 * it still, in that order. A final check of the manager's state guards the figures before the row
 * is written.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The location game's per-marker costs: the 2-second proximity check over every unvisited marker, and
/// the billboards' per-frame update with the camera walking (every billboard placed again, its distance
/// text rebuilt) and standing still (a comparison and a turn each).
/// </summary>
public sealed class GameProximityBenchmark : IBenchmark
{
    public string Name => "game-proximity";

    public string Description =>
        "Cost of one proximity check and of a frame of billboard updates (camera walking and standing) for 10, 1 000 and 10 000 game markers, "
        + "median and p99, with managed bytes allocated.";

    public void Run(TextWriter writer)
    {
        writer.WriteLine("| markers | check median ms | check p99 ms | check ns per marker | check bytes | walking frame median ms | walking p99 ms | walking ns per billboard | walking bytes per frame | standing frame median ms | standing ns per billboard |");
        writer.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (int n in new[] { 10, 1_000, 10_000 }) Measure(writer, n);
        writer.WriteLine();
        writer.WriteLine("Markers lie on a spiral 100 m to 3 km from the player, none in range, so every check measures all of them and the normal view stays up. "
            + "A frame is the whole headless frame (the session manager's gate, every billboard, the engine), stepped at 60 fps; walking moves the camera 2.5 cm a frame. "
            + "Bytes are managed allocations on the frame thread; a distance text is made only the first time any billboard shows it, so walking on makes almost none.");
    }

    private static void Measure(TextWriter writer, int markers)
    {
        using var t = new TestWorld(resourceFolders: [LbarApp.BuiltInResourcesPath], name: "bench-game");
        // Settings and templates are set before Build, so the manager finds the marker list when
        // the scene is created.
        LBARGlobalSettings.Of(t.World).runInDemoMode = false;
        LBARGlobalSettings.Of(t.World).markersConfig = Spiral(markers);
        LbarApp.RegisterTemplates(t.Resources);
        t.Build(Populate);
        // The manager is taken as the first root object, which holds because Populate creates it
        // first. Putting another object before it would give null here and fail at the first use
        // below.
        var manager = t.World.ActiveScene!.Roots[0].GetComponent<GameMapManager>()!;
        var camera = t.Find("ARCamera");
        // The largest table gets fewer rounds and frames, to keep its run time in bounds.
        int rounds = markers >= 10_000 ? 200 : 2_000;
        int frames = markers >= 10_000 ? 300 : 1_500;

        var warmUp = Stopwatch.StartNew();
        // At least 200 passes and at least one second. Each pass runs both the check and a walking
        // frame, so the code of both is warm before either is timed.
        for (int i = 0; i < 200 || warmUp.Elapsed < TimeSpan.FromSeconds(1); i++)
        {
            manager.CheckProximityAndUpdateState();
            Step(t, camera, walking: true);
        }

        // Small tables are timed in batches, so a sample is well above the clock's resolution.
        int batch = Math.Max(1, 20_000 / markers);
        var check = new Timings(rounds);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int k = 0; k < batch; k++) manager.CheckProximityAndUpdateState();
            // The time of the batch is divided by its size, so a sample is the mean of one check.
            // The batch is 2 000 checks for 10 markers, 20 for 1 000 and 2 for 10 000, about 20
            // 000 marker measurements each. The p99 is thus one of batch means, in which a single
            // slow check is smoothed out.
            check.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / batch);
        }
        // Divided by all checks made, not by the rounds: 2 000 rounds of 20 are 40 000 checks.
        double checkBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / ((double)rounds * batch);

        var walking = new Timings(frames);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) walking.Measure(() => Step(t, camera, walking: true));
        double walkingBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        // Standing follows walking and starts where the camera stopped, so the billboards have
        // been placed and their texts made already.
        var standing = new Timings(frames);
        for (int i = 0; i < frames; i++) standing.Measure(() => Step(t, camera, walking: false));

        // If the manager had switched to a character interaction, or had not taken in the whole
        // list, the times would belong to other work than the table names. The run then fails
        // instead of writing a misleading row.
        if (manager.isInCharacterInteractionMode || manager.markerData.Count != markers) throw new InvalidOperationException("The benchmark scene is not in the normal view with every marker.");
        // The per-marker figures are the median in nanoseconds over the marker count: 0.2 ms over
        // 10 000 is 20 ns. For frames this shares out the whole frame, the engine's fixed cost
        // included, so with 10 markers that fixed part weighs most.
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {markers:N0} | {Timings.Format(check.Median)} | {Timings.Format(check.P99)} | {Timings.Format(check.Median * 1e6 / markers)} | {Timings.Format(checkBytes)} | "
            + $"{Timings.Format(walking.Median)} | {Timings.Format(walking.P99)} | {Timings.Format(walking.Median * 1e6 / markers)} | {Timings.Format(walkingBytes)} | "
            + $"{Timings.Format(standing.Median)} | {Timings.Format(standing.Median * 1e6 / markers)} |"));
    }

    private static void Step(TestWorld t, SceneObject camera, bool walking)
    {
        // Moved before the frame, so the billboards see a new camera position in this very frame.
        // Without the move, the frame measures the standing case.
        if (walking) camera.Position += new Vector3(0, 0, 0.025f);
        t.Frame();
    }

    private static string Spiral(int n)
    {
        var b = new StringBuilder("{");
        for (int i = 0; i < n; i++)
        {
            // Goes from 0 to 1 over the list, which puts the first marker at 100 and the last at 3
            // 000. The lower bound of 1 avoids 0 divided by 0 for a single marker.
            double f = (double)i / Math.Max(1, n - 1);
            double r = 100 + 2900 * f;
            double a = i * 2.399963;
            if (i > 0) b.Append(',');
            // All markers share one lonLat; the spiral is in worldX and worldZ, and marker 0 gets
            // 0.00 and 100.00. The invariant culture keeps the decimal point, without which the
            // JSON would break.
            b.Append(CultureInfo.InvariantCulture,
                $"\"g{i}\":{{\"id\":\"g{i}\",\"marker_type\":\"ghost\",\"popupHeading\":{{\"en\":\"Ghost {i}\"}},\"lonLat\":[145.13,-38.16],\"worldX\":{r * Math.Sin(a):F2},\"worldZ\":{r * Math.Cos(a):F2}}}");
        }
        return b.Append('}').ToString();
    }

    private static void Populate(Scene s)
    {
        // This object has to stay the first one created, as Measure takes the manager from the
        // first root.
        s.CreateObject("GameMapManager").AddComponent<GameMapManager>();
        var camera = s.CreateObject("ARCamera");
        camera.AddComponent<Camera>();
        // The camera starts within a metre of the spiral's centre, so the nearest marker is about
        // 99.5 away at first.
        camera.LocalPosition = new Vector3(0.5f, 1, 0.5f);
        s.CreateObject("ProgressText").AddComponent<Text>();
        s.CreateObject("ARMapMarkers");
        s.CreateObject("ARGameCharacters");
        s.CreateObject("ARMarkerDetailsPanel");
        s.CreateObject("ARGameNavPanel");
        s.CreateObject("ARCharacterInteractionPanel").AddComponent<InteractionPanel>();
    }
}
