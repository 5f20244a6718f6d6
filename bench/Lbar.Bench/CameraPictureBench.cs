/*
 * Measures what handing camera frames to an app loop costs the calling thread. Run needs ffmpeg on
 * the PATH and works through each picture size at each app rate, one Case at a time. Case opens a
 * test source, waits for decoding to begin, notes the counters, then calls DeliverFrames at the
 * app's pace and prints one line of results.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Desktop.Camera;
using Lbar.Engine.Headless;

namespace Lbar.Bench;

/// <summary>
/// The main thread's cost of the camera picture: ffmpeg's test source at 30 frames a second, taken by an app
/// loop at 60 and at 15 frames a second, for 640 × 480 and 1280 × 720. Reports the hand-over time per app
/// frame, the bytes it allocates, and the frames decoded, shown and dropped.
/// </summary>
public static class CameraPictureBench
{
    public const string Name = "camera";

    public static int Run(double secondsPerCase = 5)
    {
        // Comparing with true also sends an unset PATH, where the expression is null, down the
        // "not installed" branch.
        if (Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "ffmpeg"))) != true)
        {
            Console.WriteLine("camera: ffmpeg is not installed (Debian package ffmpeg); nothing measured");
            return 1;
        }
        foreach (var (w, h) in new[] { (640, 480), (1280, 720) })
        {
            foreach (int appFps in new[] { 60, 15 })
            {
                Case(w, h, appFps, secondsPerCase);
            }
        }
        return 0;
    }

    private static void Case(int width, int height, int appFps, double seconds)
    {
        var log = new CapturedLog();
        using var cameras = CameraSources.Create(CameraSources.Test, log);
        var source = (FfmpegCameraSource)cameras.Open(CameraSources.TestDeviceName, width, height, 30);
        source.Play();
        // Start-up is kept out of the figures: up to 20 s pass here until a first frame is
        // decoded, and one delivery runs before the counters are read.
        var startWait = Stopwatch.StartNew();
        while (source.DecodedFrames == 0 && startWait.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        cameras.DeliverFrames();
        long decoded0 = source.DecodedFrames, dropped0 = source.DroppedFrames, delivered0 = source.DeliveredFrames;

        var costs = new List<double>();
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        double frame = 1.0 / appFps;
        int n = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Due times count from the clock's start, not from the previous frame, so delays don't
            // add up. At 60 frames a second the third is due at 50 ms; a late one runs without
            // sleeping.
            double due = ++n * frame;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // This counter covers the current thread only, so allocations on other threads stay
            // out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            cameras.DeliverFrames();
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        source.Stop();
        // Percentile and the maximum, read from the last element, both need ascending order.
        costs.Sort();
        long decoded = source.DecodedFrames - decoded0, delivered = source.DeliveredFrames - delivered0, dropped = source.DroppedFrames - dropped0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"camera {width}x{height} source 30 fps, app {appFps} fps, {elapsed:0.0} s: hand-over median {Percentile(costs, 0.5):0.0000} ms, p99 {Percentile(costs, 0.99):0.0000} ms, max {costs[^1]:0.000} ms; {allocated / (double)costs.Count:0} B allocated per app frame; decoded {decoded} ({decoded / elapsed:0.0}/s), shown {delivered}, dropped {dropped} ({(decoded == 0 ? 0 : 100.0 * dropped / decoded):0.0} %)"));
    }

    /// <summary>
    /// Takes the element at p times the count, rounded down. With 75 costs, p = 0.99 gives index
    /// 74, the last one, so p99 then equals the maximum.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
