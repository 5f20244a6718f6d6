/*
 * Measures how long the main thread spends taking the newest camera picture, then hands over to
 * CameraUploadCases and CameraProgramRun for the upload and the whole program. Case opens ffmpeg's
 * test source, waits for its first picture, and then calls DeliverFrames in a paced loop, timing
 * each call. The source's counters run on from its start, so the figures for a case are
 * differences from readings taken just before the loop. Without ffmpeg on the PATH none of the
 * three parts runs.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Desktop.Camera;
using Lbar.Engine.Headless;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The main thread's cost of the camera picture: ffmpeg's test source at 30 frames a second, taken by an app
/// loop at 60 and at 15 frames a second, for 640 × 480 and 1280 × 720; then uploading it to the GPU, and the
/// whole program with the picture shown.
/// </summary>
public sealed class CameraPictureBenchmark : IBenchmark
{
    private const double SecondsPerCase = 5;

    public string Name => "camera";

    public string Description =>
        "Per-frame main-thread cost of the camera picture (handing ffmpeg's newest rgba frame to the texture) for ffmpeg's "
        + "30 fps test source at 640 × 480 and 1280 × 720, taken by an app drawing 60 or 15 frames a second; bytes allocated "
        + "per app frame; frames decoded, shown and dropped. Then the upload to the GPU by layout and path in a 540 × 960 window, "
        + "and the lbar program's CPU with the simulated camera and with ffmpeg's test picture.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "ffmpeg"))) != true)
        {
            writer.WriteLine("ffmpeg is not installed (Debian package ffmpeg); nothing measured.");
            return;
        }
        writer.WriteLine("| picture | app fps | seconds | median ms/frame | p99 ms/frame | max ms | bytes allocated per frame | decoded (per s) | shown | dropped |");
        writer.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (w, h) in new[] { (640, 480), (1280, 720) })
        {
            foreach (int appFps in new[] { 60, 15 }) Case(writer, w, h, appFps);
        }
        writer.WriteLine();
        writer.WriteLine("The app loop paces itself with the wall clock and times only the hand-over (a buffer swap, no copy); the upload "
            + "to the GPU is measured in the next table, and ffmpeg decodes in a process of its own. "
            + "Dropped frames are the ones a newer frame replaced before the app took them.");
        writer.WriteLine();
        writer.WriteLine("### Upload to the GPU");
        writer.WriteLine();
        CameraUploadCases.Run(writer);
        writer.WriteLine();
        writer.WriteLine("### The program in its window");
        writer.WriteLine();
        CameraProgramRun.Run(writer);
    }

    private static void Case(TextWriter writer, int width, int height, int appFps)
    {
        using var cameras = CameraSources.Create(CameraSources.Test, new CapturedLog());
        var source = (FfmpegCameraSource)cameras.Open(CameraSources.TestDeviceName, width, height, 30);
        source.Play();
        var startWait = Stopwatch.StartNew();
        while (source.DecodedFrames == 0 && startWait.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        // The first picture is taken untimed, and the counters are read after it, so start-up is
        // left out of the results.
        cameras.DeliverFrames();
        long decoded0 = source.DecodedFrames, dropped0 = source.DroppedFrames, delivered0 = source.DeliveredFrames;

        var costs = new List<double>();
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        double frame = 1.0 / appFps;
        int n = 0;
        while (clock.Elapsed.TotalSeconds < SecondsPerCase)
        {
            // Each frame has a due time counted from the start, so delays do not add up: at 60 fps
            // frame 1 is due at 16.7 ms and frame 60 at 1 s. A late frame runs at once without
            // sleeping.
            double wait = ++n * frame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Counts this thread only, so allocations on other threads are left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // At 60 app frames a second about half the calls find no new picture, and at 15 about
            // half the pictures are replaced before being taken; the costs hold both kinds of
            // call.
            cameras.DeliverFrames();
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        source.Stop();
        // Percentile and costs[^1], the maximum, both need the sorted order.
        costs.Sort();
        long decoded = source.DecodedFrames - decoded0, delivered = source.DeliveredFrames - delivered0, dropped = source.DroppedFrames - dropped0;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {width} × {height} | {appFps} | {elapsed:0.0} | {Percentile(costs, 0.5):0.0000} | {Percentile(costs, 0.99):0.0000} | {costs[^1]:0.000} | {allocated / (double)costs.Count:0} | {decoded} ({decoded / elapsed:0.0}) | {delivered} | {dropped} ({(decoded == 0 ? 0 : 100.0 * dropped / decoded):0.0} %) |"));
    }

    /// <summary>
    /// Takes the element at p times the count: of 300 sorted costs, 0.99 gives index 297. The Min
    /// keeps p = 1 inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
