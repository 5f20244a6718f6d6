/*
 * Measures what the engine spends on a headless frame when the behaviours themselves do next to
 * nothing. Run has Measure time three scene sizes and then one scene with a canvas added. Measure
 * builds the world through Populate, warms it up, and reads a timestamp around each frame and the
 * allocation and collection counters around the whole loop. Ticker is the behaviour under test: it
 * adds up frame time, and some instances also keep a routine going.
 */
using System.Collections;
using System.Diagnostics;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;
using Lbar.Engine.UI;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The engine's own cost of a headless frame for a scene of many small behaviours: groups of ten objects
/// (a parent and nine children), each with one behaviour whose frame call does almost nothing, one in ten
/// running a stepped routine. Timed per frame after a warm-up; managed bytes allocated by steady-state frames.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";

    public string Description =>
        "Engine cost per headless frame at 60 fps for 100, 1 000 and 10 000 behaviours (median and p99 after a warm-up), "
        + "and managed bytes allocated per steady-state frame (the aim is 0).";

    public void Run(TextWriter writer)
    {
        writer.WriteLine("| scene | behaviours | frames timed | median ms/frame | p99 ms/frame | median ns per behaviour | bytes allocated per frame | collections while timed |");
        writer.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (int n in new[] { 100, 1_000, 10_000 }) Measure(writer, n, uiElements: 0);
        Measure(writer, 1_000, uiElements: 200);
        writer.WriteLine();
        writer.WriteLine("Warm-up: at least 300 frames and 1.5 s before timing. Each frame: the clock steps 1/60 s, physics steps from the accumulated time, frame, routine, after-frame calls, UI layout and the end of the frame. "
            + "The last row adds a canvas of 200 laid-out UI elements.");
    }

    private static void Measure(TextWriter writer, int behaviours, int uiElements)
    {
        using var t = new TestWorld(name: "bench");
        t.Build(s => Populate(s, behaviours, uiElements));
        // The largest scene gets fewer frames to keep its run short. Its p99 therefore rests on
        // about the 6 slowest of 600 samples, against about 30 of 3 000 for the others.
        int frames = behaviours >= 10_000 ? 600 : 3_000;
        // Long enough for tiered compilation to settle on its final code, whatever the scene size.
        var warmUp = Stopwatch.StartNew();
        for (int i = 0; i < 300 || warmUp.Elapsed < TimeSpan.FromSeconds(1.5); i++) t.Frame();

        var timings = new Timings(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Read after the forced collection, so that one is not counted. The generation 0 count
        // also rises with collections of older generations, so it covers them all.
        int collectionsBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Only the frame lies between the two timestamps; storing the sample comes after the
            // time has been taken. The allocation counter, by contrast, spans the whole loop.
            long start = Stopwatch.GetTimestamp();
            t.Frame();
            timings.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - collectionsBefore;

        string scene = uiElements > 0 ? $"with a canvas of {uiElements} UI elements" : "behaviours only";
        // The median is turned from milliseconds to nanoseconds and shared among the behaviours:
        // 0.05 ms over 1 000 gives 50 ns. In the canvas row the divisor is still the behaviours
        // alone, so the cost of the UI elements is spread over them.
        writer.WriteLine($"| {scene} | {behaviours:N0} | {frames:N0} | {Timings.Format(timings.Median)} | {Timings.Format(timings.P99)} | "
            + $"{Timings.Format(timings.Median * 1e6 / behaviours)} | {Timings.Format((double)allocated / frames)} | {collections} |");
    }

    private static void Populate(Scene s, int behaviours, int uiElements)
    {
        // Each group holds one parent and nine children, so 100 behaviours make 10 groups. The
        // count has to be a multiple of ten: 105 would still build 100, while the table would
        // divide by 105.
        for (int g = 0; g < behaviours / 10; g++)
        {
            var parent = s.CreateObject($"Group{g}");
            parent.AddComponent<Ticker>();
            for (int c = 0; c < 9; c++)
            {
                var child = s.CreateObject($"Item{g}.{c}", parent);
                var ticker = child.AddComponent<Ticker>();
                // The flag is set after AddComponent returns, and OnStart reads it just once, so
                // this relies on OnStart being called later. Only the first child of a group gets
                // it, which makes one in ten.
                if (c == 0) ticker.RunsRoutine = true;
            }
        }
        if (uiElements == 0) return;
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < uiElements; i++)
        {
            var o = s.CreateObject($"Ui{i}", canvas);
            // With 200 elements the second argument runs from -500 to 495 in steps of 5. Images
            // and texts alternate, half of each.
            o.AddComponent<RectLayout>().Centered(0, i * 5 - 500, 300, 60);
            if (i % 2 == 0) o.AddComponent<Image>();
            else o.AddComponent<Text>().Value = "label";
        }
    }

    /// <summary>The smallest behaviour that still reads the frame's time, so the engine's own cost shows.</summary>
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One instance serves all tickers. A Wait created on each round of the routine would show
        /// up in the bytes per frame, which are meant to come from the engine.
        /// </summary>
        private static readonly Wait HalfSecond = Wait.Seconds(0.5);

        public bool RunsRoutine { get; set; }

        public double Elapsed { get; private set; }

        public int Beats { get; private set; }

        public override void OnStart()
        {
            // The enumerator is created here once, during the warm-up, and not again while frames
            // are timed.
            if (RunsRoutine) StartRoutine(Beat());
        }

        public override void OnFrame() => Elapsed += Engine.Time.DeltaTime;

        private IEnumerator Beat()
        {
            // The routine never ends, so the engine has it to step throughout the timed frames.
            // Each round yields twice, the shared wait and then null, and neither allocates. At
            // 1/60 s a frame the wait alone takes about 30 frames.
            while (true)
            {
                yield return HalfSecond;
                Beats++;
                yield return null;
            }
        }
    }
}
