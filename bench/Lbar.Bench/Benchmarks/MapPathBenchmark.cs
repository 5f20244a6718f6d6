/*
 * Times two pieces of map mode in headless worlds and writes a table row per input size.
 * PathUpdate builds a zig-zag path, then moves the camera and calls the path's update directly,
 * once untimed and once timed with its allocations. MarkerMessage builds a JSON message once, then
 * processes it in a new world per run together with the frame that follows. Both keep world
 * building outside the timed part, and the marker half also checks that every marker produced a
 * billboard.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;
using Lbar.Map;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// Map mode's per-frame and per-message costs: the guiding path recomputed and drawn for paths of
/// 10, 1 000 and 100 000 corners while the camera walks, and a "marker_data" message turned into
/// billboards for 10, 100 and 1 000 markers.
/// </summary>
public sealed class MapPathBenchmark : IBenchmark
{
    public string Name => "map-path";

    public string Description =>
        "The guiding path's per-frame update (nearest segment, line points, destination marker) for paths of 10, 1 000 and "
        + "100 000 corners while the camera walks on and off the path (timed on a second walk over the same steps), and a \"marker_data\" message of 10, 100 and 1 000 "
        + "markers turned into billboards (parse, clone, first placement); headless world, one thread.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine("| path corners | frames | median | p95 | allocated per steady frame |");
        writer.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (int n in new[] { 10, 1_000, 100_000 }) writer.WriteLine(PathUpdate(n));
        writer.WriteLine();
        writer.WriteLine("| markers in one message | runs | median | p95 | per marker |");
        writer.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (int n in new[] { 10, 100, 1_000 }) writer.WriteLine(MarkerMessage(n));
    }

    private static string PathUpdate(int n)
    {
        using var world = new TestWorld(name: "bench-path");
        NavPathManager? path = null;
        // Roots[0] is the camera because it is the first object created in the scene; Step moves
        // this object, so it must stay first.
        var camera = world.Build(scene =>
        {
            scene.CreateObject("ARCamera").AddComponent(new Camera());
            var o = scene.CreateObject("ARNavigationPath");
            path = o.AddComponent<NavPathManager>();
            scene.CreateObject("MainVisualNavPath", o).AddComponent(new LineRenderer());
            scene.CreateObject("WalkToPathVisualNavPath", o).AddComponent(new LineRenderer());
            scene.CreateObject("DestinationMarker", o).AddComponent(new SpriteRenderer());
        }).Roots[0];
        world.Frame();
        if (path is null) throw new InvalidOperationException("The path was not built.");
        path.Object.SetActive(true);

        // A zig-zag walk north: corners 10 m apart, alternately 0 and 8 m east.
        var nodes = new List<NavPathNode>(n);
        // The first corners are (1000, 1000), (1008, 1010) and (1000, 1020), so each segment is
        // about 12.8 m long for 10 m of progress north.
        for (int i = 0; i < n; i++) nodes.Add(new NavPathNode(0, 0) { worldX = 1000f + (i % 2) * 8f, worldZ = 1000f + i * 10f });
        path.initForPathDirections(new NavPathCurrentDirections { navPathNodes = [.. nodes] }, null);

        // The walk always spans the whole path, so the step length differs: about 0.045 m per
        // frame for 10 corners, 5 m for 1 000 and 5 000 m for 100 000, where each frame jumps some
        // 500 corners.
        int frames = n >= 100_000 ? 200 : 2_000;
        var times = new Timings(frames);
        // n corners have n - 1 gaps of 10 m: 10 corners make 90 m.
        float length = (n - 1) * 10f;
        // A first walk over the same steps warms up and shows every distance text once: the timed walk is
        // the steady state, whose frames show only texts seen before.
        for (int i = 0; i < frames; i++) Step(path, camera, i, frames, length);
        // Read after the warm-up walk, and for this thread only: work done on another thread would
        // not show in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Timed by hand rather than with a closure, so the allocation figure is the path's own.
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(path, camera, i, frames, length);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // Integer division rounds down, so a total of less than one byte per frame shows as 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return string.Create(CultureInfo.InvariantCulture, $"| {n} | {frames} | {Timings.Format(times.Median)} ms | {Timings.Format(times.Percentile(95))} ms | {bytes} B |");
    }

    // The camera walks along the path, stepping off it every so often so both kinds of line are drawn.
    private static void Step(NavPathManager path, Lbar.Engine.Objects.SceneObject camera, int i, int frames, float length)
    {
        // Starts at the first corner and stops one step short of the last, since i never reaches
        // frames.
        float along = length * i / frames;
        // Steps 0 to 49 walk at x = 1002, within the zig-zag's 1000 to 1008; steps 50 to 99 walk
        // at x = 1035, at least 27 m east of it. Then the pattern repeats.
        float side = i % 100 < 50 ? 2f : 35f;
        camera.Position = new Vector3(1000f + side, 1f, 1000f + along);
        // Called directly and not through a world frame, so the time leaves out the rest of the
        // engine's frame.
        path.UpdatePath();
    }

    private static string MarkerMessage(int n)
    {
        var message = new StringBuilder("{\"response_id\":\"marker_data\",\"markerData\":{");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) message.Append(',');
            // The invariant culture keeps a point in the coordinates; a decimal comma would split
            // a number in two inside the JSON array. Keys and ids differ for each i, so n entries
            // stand for n separate markers.
            message.Append(CultureInfo.InvariantCulture, $"\"k{i}\":{{\"id\":\"poi-{i}\",\"marker_type\":\"map_icons/cafe\",\"popupHeading\":\"Place {i}\",\"lonLat\":[{145.13 + i * 1e-5},{-38.16 - i * 1e-5}]}}");
        }
        message.Append("}}");
        var text = message.ToString();

        int runs = n >= 1_000 ? 20 : 100;
        var times = new Timings(runs);
        for (int r = 0; r < runs; r++)
        {
            // A new world for each run makes every marker new again; in a reused world the
            // billboards of the run before would already exist.
            using var world = new TestWorld(resourceFolders: [LbarApp.BuiltInResourcesPath], name: "bench-markers");
            LbarApp.RegisterTemplates(world.Resources);
            MapManager? manager = null;
            world.Build(scene =>
            {
                scene.CreateObject("ARCamera").AddComponent(new Camera());
                manager = scene.CreateObject("ARMap").AddComponent<MapManager>();
                scene.CreateObject("ARMapMarkers");
            });
            world.Frame();
            if (manager is null) throw new InvalidOperationException("The manager was not built.");
            // The frame is timed with the message so that the billboards' first placement is part
            // of the cost.
            times.Measure(() =>
            {
                manager.ProcessMapWebViewMessage(text);
                world.Frame();
            });
            // A run that made too few or too many billboards fails instead of giving a time for
            // different work.
            if (manager.Billboards.Count != n) throw new InvalidOperationException($"{manager.Billboards.Count} billboards for {n} markers.");
        }
        // The median is in milliseconds, so times 1000 and divided by n gives microseconds each: 5
        // ms for 100 markers is 50 µs.
        return string.Create(CultureInfo.InvariantCulture, $"| {n} | {runs} | {Timings.Format(times.Median)} ms | {Timings.Format(times.Percentile(95))} ms | {Timings.Format(times.Median * 1000 / n)} µs |");
    }
}
