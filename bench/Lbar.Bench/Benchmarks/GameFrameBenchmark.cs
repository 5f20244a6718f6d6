/*
 * Times the real game scene in a window while a simulated player walks north, and writes one
 * Markdown row per set-up. Run opens the window and calls Measure for the packaged markers, for
 * the same with the simulated camera's world painted, and for a generated list of 1 000. Measure
 * prepares settings and location, opens the scene, warms up, walks the stretch once untimed and
 * then walks it again timed. Every step goes through Frame, which moves the latitude the caller
 * holds before it draws.
 */
using Lbar.Engine.Maths;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lbar.App;
using Lbar.Core;
using Lbar.Desktop.Device;
using Lbar.Engine.Headless;
using Lbar.Scenes;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// The game scene drawn by the desktop renderer at 540 × 960 while the player walks: the packaged venue and
/// a list of 1 000 markers around it.
/// </summary>
public sealed class GameFrameBenchmark : IBenchmark
{
    private const int Frames = 900;

    public string Name => "game-frame";

    public string Description =>
        "The game scene at 540 × 960 under the desktop renderer while the player walks, for the venue and for 1 000 markers: "
        + "CPU time per frame (engine frame and drawing, and with presentation), median and p99, and managed bytes allocated per frame "
        + "on the frame thread (the walk is timed the second time it is walked, so every distance text has been shown once).";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        using var frames = WindowedFrames.Open("LBAR game-frame", writer);
        if (frames is null) return;
        {
            writer.WriteLine("| markers | frames timed | frame CPU median ms | frame CPU p99 ms | with presentation median ms | with presentation p99 ms | bytes allocated per steady frame |");
            writer.WriteLine("|---|---|---|---|---|---|---|");
            // A null list makes Measure load the packaged one from the resources.
            Measure(writer, frames, "venue (8 ghosts, 4 others)", null, paintSimulatedCamera: false);
            Measure(writer, frames, "venue, with the simulated camera's world", null, paintSimulatedCamera: true);
            Measure(writer, frames, "1 000", Spiral(1000), paintSimulatedCamera: false);
            writer.WriteLine();
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Each frame: the clock steps 1/60 s, the player moves 2.5 cm north, the engine's frame, the renderer drawing the scene and its canvases straight into the window; "
                + $"presentation adds the software renderer finishing the picture and showing it. No camera device: the background is not painted, except in the row with the simulated camera's world, where the renderer paints it over the frame's picture as it paints it behind a scene. LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}."));
        }
    }

    private static void Measure(TextWriter writer, WindowedFrames frames, string label, string? markerList, bool paintSimulatedCamera)
    {
        using var t = new TestWorld(LbarApp.CreateScenes(), [LbarApp.BuiltInResourcesPath], name: "game-frame");
        LbarApp.RegisterTemplates(t.Resources);
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        var settings = LBARGlobalSettings.Of(t.World);
        // The marker list, the demo switch, the location and the start coordinate are all in place
        // before the scene is opened below, so it starts with them and not with defaults.
        settings.markersConfig = markerList ?? t.Resources.LoadText("game_configs/vm")!;
        settings.runInDemoMode = false;
        double lat = -38.16566, lon = 145.13239;
        t.Location.Start();
        t.Location.Set(lat, lon);
        settings.SetStartCoordinate(lat, lon);
        t.Open(GameScene.Name);
        // Called once the scene is open and before the warm-up, so the first painted frames are
        // not among the timed ones.
        if (paintSimulatedCamera) ShowVenue(frames, t);
        var warmUp = Stopwatch.StartNew();
        // Both limits have to be met: at least 240 frames and at least one second. The warm-up
        // already walks, 6 m or more, so the latitude has moved on when the start is taken.
        for (int i = 0; i < 240 || warmUp.Elapsed < TimeSpan.FromSeconds(1); i++) Frame(t, frames, ref lat, lon, paintSimulatedCamera);
        // The walk to be timed is walked once before, so that its frames are steady: every distance text they
        // show has been shown once (a text is made the first time it is needed, and kept).
        double start = lat;
        // 900 frames of 2.5 cm cover 22.5 m, the same stretch the timed loop covers.
        for (int i = 0; i < Frames; i++) Frame(t, frames, ref lat, lon, paintSimulatedCamera);
        // Back to 3 m before the start and walk up to it, so the timed walk begins in stride.
        lat = Geo.Offset(start, lon, 0, -0.025 * 120).Latitude;
        // 120 frames of 2.5 cm are the 3 m that were stepped back, so the approach ends at the
        // start.
        for (int i = 0; i < 120; i++) Frame(t, frames, ref lat, lon, paintSimulatedCamera);
        // The approach reaches the start only within rounding. Setting it exactly makes the timed
        // walk pass through the same latitudes as the untimed one, and so the same distances.
        lat = start;
        var cpu = new Timings(Frames);
        var whole = new Timings(Frames);
        // Collected before the counter is read, so that garbage from the earlier walks does not
        // bring on a collection during the timed one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            var (c, w) = Frame(t, frames, ref lat, lon, paintSimulatedCamera);
            cpu.Add(c);
            whole.Add(w);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {Frames} | {Timings.Format(cpu.Median)} | {Timings.Format(cpu.P99)} | "
            + $"{Timings.Format(whole.Median)} | {Timings.Format(whole.P99)} | {Timings.Format((double)allocated / Frames)} |"));
    }

    /// <summary>
    /// The latitude is passed by reference, so each call goes on from where the last one ended,
    /// through warm-up, untimed and timed walk alike. Returns the two times that
    /// WindowedFrames.Frame measured.
    /// </summary>
    private static (double Cpu, double Whole) Frame(TestWorld t, WindowedFrames frames, ref double lat, double lon, bool paintSimulatedCamera)
    {
        // The player walks 2.5 cm north a frame.
        lat = Geo.Offset(lat, lon, 0, 0.025).Latitude;
        // The new position is set before the frame is drawn, so the frame has a move to deal with
        // and the cost of walking shows.
        t.Location.Set(lat, lon);
        return frames.Frame(t, paintSimulatedCamera);
    }

    private static void ShowVenue(WindowedFrames frames, TestWorld t)
    {
        // The map comes from the map server's default data folder. The conversion to scene
        // positions looks up this world's settings on each call, so it follows their current
        // values.
        var map = Lbar.MapServer.VenueMap.Load(Lbar.MapServer.MapServerHost.DefaultDataFolder);
        frames.Renderer!.Scene.Venue = new SimulatedVenue(map, (lat, lon) => Lbar.Desktop.Tools.SceneGeo.SceneOf(LBARGlobalSettings.Of(t.World), lat, lon));
    }

    /// <summary>A marker list of ghosts on a spiral from 100 m to 3 km around the venue's start.</summary>
    private static string Spiral(int n)
    {
        var b = new StringBuilder("{");
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 for the first marker to 1 for the last, so of 1 000 markers number 0
            // lies at 100 m and number 999 at 3 000 m. The lower bound of 1 keeps a list of one
            // marker from dividing 0 by 0.
            double f = (double)i / Math.Max(1, n - 1);
            double r = 100 + 2900 * f;
            // Each marker is turned 2.399963 radians, about 137.5 degrees, from the one before,
            // which spreads them in all directions. Marker 0 has angle 0 and lies due north, as
            // the cosine goes into the northward offset.
            double a = i * 2.399963;
            var (lat, lon) = Geo.Offset(-38.16566, 145.13239, r * Math.Sin(a), r * Math.Cos(a));
            if (i > 0) b.Append(',');
            // The invariant culture is needed for valid JSON: with a decimal comma, the two
            // numbers of lonLat would read as four. Longitude comes first, and doubled braces
            // stand for single ones.
            b.Append(CultureInfo.InvariantCulture,
                $"\"g{i}\":{{\"id\":\"g{i}\",\"marker_type\":\"ghost\",\"popupHeading\":{{\"en\":\"Ghost {i}\"}},\"lonLat\":[{lon:F7},{lat:F7}]}}");
        }
        return b.Append('}').ToString();
    }
}
