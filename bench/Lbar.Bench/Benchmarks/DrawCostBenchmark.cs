/*
 * Times the desktop renderer on generated scenes and writes one Markdown table row per scene size.
 * Run opens a single window and hands it to Measure for each size in turn. Measure builds a fresh
 * TestWorld, lets Populate fill its scene, warms up and then times 600 frames. Both times of a
 * frame come from WindowedFrames.Frame, while the allocation figure is the difference of the
 * thread's counter around the timed loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Scenes;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using EngineColor = Lbar.Engine.Rendering.Color;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The window's drawing cost per frame for scenes of 10, 100 and 1 000 sprites and as many lines, drawn by
/// the desktop renderer straight into a hidden 540 × 960 window, as the program draws. Needs a display
/// (run under xvfb-run); figures are for Mesa's software renderer unless a GPU is there.
/// </summary>
public sealed class DrawCostBenchmark : IBenchmark
{
    public string Name => "draw-cost";

    public string Description =>
        "Desktop renderer cost per frame at 540 × 960 for 10, 100 and 1 000 sprites plus as many three-point lines: "
        + "CPU time to submit the frame, the whole frame with presentation, and managed bytes allocated per frame.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        using var frames = WindowedFrames.Open("LBAR draw-cost", writer);
        // Without a window there is nothing to time, so the run ends before the header and leaves
        // no empty table in the report.
        if (frames is null) return;
        {
            writer.WriteLine("| sprites + lines | frames timed | submit median ms | submit p99 ms | frame median ms | frame p99 ms | bytes allocated per frame |");
            writer.WriteLine("|---|---|---|---|---|---|---|");
            foreach (int n in new[] { 10, 100, 1_000 }) Measure(writer, frames, n);
            writer.WriteLine();
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Each frame: the engine's frame, the renderer drawing background, scene and overlay straight into the window, as the program does, and presented (no frame cap). "
                + $"Submit = engine frame and draw calls up to the render batch flush; frame = all of it including presentation. LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}."));
        }
    }

    private static void Measure(TextWriter writer, WindowedFrames frames, int count)
    {
        using var t = new TestWorld(name: "draw-cost");
        // The size is set before Build, so code that reads the screen while the scene is created
        // already sees 540 × 960.
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        t.Build(scene => Populate(scene, count));
        const int Frames = 600;
        var warmUp = Stopwatch.StartNew();
        // The loop stops only when both limits are met. At 1 ms a frame it draws about 1 000
        // frames to fill the second; at 20 ms it has drawn 50 after a second and goes on to 120,
        // about 2.4 s.
        for (int i = 0; i < 120 || warmUp.Elapsed < TimeSpan.FromSeconds(1); i++) frames.Frame(t);
        var submit = new Timings(Frames);
        var whole = new Timings(Frames);
        // Garbage left by building the scene and warming up is collected now, so that it does not
        // bring on a collection inside the timed frames. Both Timings exist before the counter is
        // read, which keeps their construction out of the figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            var (s, w) = frames.Frame(t);
            submit.Add(s);
            whole.Add(w);
        }
        // The counter covers this thread only, so allocations made on other threads are not in the
        // figure. The division below is done in double: 300 bytes over 600 frames shows as 0.5,
        // not 0.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {count:N0} + {count:N0} | {Frames} | {Timings.Format(submit.Median)} | {Timings.Format(submit.P99)} | "
            + $"{Timings.Format(whole.Median)} | {Timings.Format(whole.P99)} | {Timings.Format((double)allocated / Frames)} |"));
    }

    private static void Populate(Scene scene, int count)
    {
        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        camera.AddComponent<Camera>();
        var disc = new Sprite(DesktopTestScene.Disc(64, new EngineColor(1f, 0.85f, 0.1f, 0.9f)), "disc");
        // The fixed seed gives the same layout on each run. Each pass draws five numbers, so the
        // first ten pairs of the 100 scene stand where those of the 10 scene do; adding or
        // reordering a draw moves everything after it and makes old figures incomparable.
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var s = scene.CreateObject($"Sprite{i}");
            s.LocalPosition = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 6 - 1, 4 + random.NextSingle() * 40);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = disc;
            // The orders repeat 0, 1, 2, so creation order is not already sorting order and the
            // renderer gets sprites of mixed layers.
            r.SortingOrder = i % 3;
            var l = scene.CreateObject($"Line{i}");
            var line = l.AddComponent<LineRenderer>();
            var p = new Vector3(random.NextSingle() * 16 - 8, 0.1f, 4 + random.NextSingle() * 40);
            line.SetPositions([p, p + new Vector3(0.5f, 1f, 1f), p + new Vector3(1.5f, 1.2f, 2f)]);
            line.ColorGradient = Gradient.Of(new EngineColor(0.1f, 0.4f, 1f), new EngineColor(0.1f, 1f, 0.6f, 0.5f));
        }
    }
}
