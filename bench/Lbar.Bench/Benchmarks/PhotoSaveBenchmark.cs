/*
 * Photographs a ghost repeatedly in a headless game scene and times the save, which completes in
 * the background while frames go on. Measure sets up a world on the test world's services with a
 * synthetic screen capture, and Populate fills its scene. Each trial enters the interaction mode,
 * presses the button and steps frames until the save task completes, keeping the slowest one. It
 * then encodes and writes the same snapshot synchronously, for comparison. Step drives everything:
 * it advances the shared virtual clock but measures real time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.Scenes;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// A successful photo from the press to its file on disk, at a 540- and a 1080-pixel-wide screen: how long
/// until the file is written, and the longest frame while it is (the frame thread must not stall).
/// </summary>
public sealed class PhotoSaveBenchmark : IBenchmark
{
    private const int Trials = 12;

    public string Name => "photo-save";

    public string Description =>
        "Photo button to photo file: press-to-file time and the longest frame while the PNG is encoded and written, at 540 and 1080 pixels, "
        + "with the cost the same encode and write would add to one frame if done on the frame thread.";

    public void Run(TextWriter writer)
    {
        writer.WriteLine("| photo px | press to file median ms | p99 ms | longest frame during it median ms | max ms | frame with the capture median ms | encode + write on the frame thread median ms | file KiB |");
        writer.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (int width in new[] { 540, 1080 }) Measure(writer, width);
        writer.WriteLine();
        writer.WriteLine("The screen is portrait (width × 16/9) and reads as a noisy, camera-like picture. The world is stepped headless at 60 fps on a virtual clock; "
            + "frame times are the real time of each whole frame. A frame samples the writer every step, so the press-to-file figure is rounded up to the next frame. "
            + $"{Trials} photos per size after two warm-up photos; files go to a temporary folder with the atomic, flushed write of the data folder.");
    }

    private static void Measure(TextWriter writer, int width)
    {
        // The marker stands 10 m north of the camera that Populate places at (1000, 1, 1000), and
        // its id matches the ghost1 character created there.
        const string markerList = "{\"ghost1\":{\"id\":\"ghost1\",\"marker_type\":\"ghost\",\"popupHeading\":{\"en\":\"Ghost\"},\"lonLat\":[145.13,-38.16],\"worldX\":1000,\"worldZ\":1010}}";
        using var t = new TestWorld(resourceFolders: [LbarApp.BuiltInResourcesPath], name: "bench-photo");
        LBARGlobalSettings.Of(t.World).runInDemoMode = false;
        LBARGlobalSettings.Of(t.World).markersConfig = markerList;
        LbarApp.RegisterTemplates(t.Resources);
        // Integer arithmetic gives exact portrait sizes, 540 × 960 and 1080 × 1920; the world's
        // screen below must have the same size for the capture to fill it.
        var capture = new CameraLikeCapture(width, width * 16 / 9);
        var p = t.Platform;
        // Every service comes from the test world except the screen capture. The clock is
        // therefore shared, and advancing the test world's clock moves this world too.
        var platform = new PlatformServices
        {
            Clock = p.Clock, Log = p.Log, Preferences = p.Preferences, Location = p.Location, Attitude = p.Attitude,
            Compass = p.Compass, Permissions = p.Permissions, Files = p.Files, Resources = p.Resources, Png = p.Png,
            Device = p.Device, Cameras = p.Cameras, Share = p.Share, WebViews = p.WebViews, ScreenCapture = capture, WebRequest = p.WebRequest, Toast = p.Toast,
        };
        var scenes = new SceneLibrary();
        scenes.Add("Photo", Populate);
        var world = new World(platform, scenes);
        world.Screen.Width = width;
        world.Screen.Height = width * 16 / 9;
        world.OpenSceneNow("Photo");
        // Roots[0] is the manager because Populate creates it first.
        var manager = world.ActiveScene!.Roots[0].GetComponent<GameMapManager>()!;
        Step(t, world);
        var photo = world.Find("PhotoButton")!.GetComponent<TakePhoto>()!;
        photo.IgnorePhotoTesting = true;
        var marker = manager.markerData["ghost1"];

        var toFile = new Timings(Trials);
        var longest = new Timings(Trials);
        var captureFrame = new Timings(Trials);
        var inline = new Timings(Trials);
        long bytes = 0;
        // Trials -2 and -1 are warm-ups that go through every step, the inline write included, and
        // are dropped before the results are added.
        for (int trial = -2; trial < Trials; trial++)
        {
            // All trials photograph the same marker, so its visited flag is cleared and the
            // interaction mode entered again before each press.
            marker.isVisited = false;
            manager.activateCharacterInteractionMode(marker);
            Step(t, world);
            // Started before the press, so the press-to-file time includes TakeSnap itself, which
            // the frame times do not.
            long start = Stopwatch.GetTimestamp();
            photo.TakeSnap();
            // The frame after the press takes the capture. It also seeds the worst frame, so the
            // longest frame is never below it.
            double captureMs = Step(t, world);
            double worst = captureMs;
            // The save task must exist after that one frame. It is then polled between frames and
            // never waited on, and the frames run back to back without sleeping.
            var save = photo.LastSave ?? throw new InvalidOperationException("The photo was not saved.");
            while (!save.IsCompleted) worst = Math.Max(worst, Step(t, world));
            // Taken before the next step, so that the extra frame does not count towards the file
            // time.
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The task has completed, so reading its result does not block; false means that the
            // write failed, and ends the benchmark.
            if (!save.Result) throw new InvalidOperationException("The photo file could not be written.");
            Step(t, world);
            var snapshot = photo.snapshot!;
            long inlineStart = Stopwatch.GetTimestamp();
            var png = platform.Png.Encode(snapshot);
            // Written beside the photo under another name, so the saved file stays as the game
            // wrote it and its size can be read below.
            platform.Files.WriteAllBytes(marker.SavedFilePath() + ".inline", png);
            double inlineMs = Stopwatch.GetElapsedTime(inlineStart).TotalMilliseconds;
            if (trial < 0) continue;
            toFile.Add(ms);
            longest.Add(worst);
            captureFrame.Add(captureMs);
            inline.Add(inlineMs);
            // Overwritten by each counted trial: the table shows the last photo's size, in whole
            // KiB rounded down.
            bytes = new FileInfo(marker.SavedFilePath()).Length;
        }
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {width} | {Timings.Format(toFile.Median)} | {Timings.Format(toFile.P99)} | {Timings.Format(longest.Median)} | {Timings.Format(longest.Max)} | "
            + $"{Timings.Format(captureFrame.Median)} | {Timings.Format(inline.Median)} | {bytes / 1024} |"));
    }

    /// <summary>One frame at 60 fps on the virtual clock; its real duration in milliseconds.</summary>
    private static double Step(TestWorld t, World world)
    {
        // The clock moves on before the timer starts, so the measured time holds only the input
        // and world frame.
        t.Clock.Advance(1.0 / 60.0);
        long start = Stopwatch.GetTimestamp();
        world.Input.BeginFrame();
        world.Frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Builds the smallest scene the photo flow runs in. The manager must be created first, as
    /// Measure takes it from the first root, and the photo screens are added last, when the manager
    /// and the panels exist.
    /// </summary>
    private static void Populate(Scene s)
    {
        var manager = s.CreateObject("GameMapManager").AddComponent<GameMapManager>();
        var camera = s.CreateObject("ARCamera");
        camera.AddComponent<Camera>();
        camera.LocalPosition = new Vector3(1000, 1, 1000);
        s.CreateObject("ARMapMarkers");
        var characters = s.CreateObject("ARGameCharacters");
        var ghost = s.CreateObject("ghost1", characters);
        ghost.LocalPosition = new Vector3(1000, 0, 1010);
        // The ghost starts hidden, at the position the marker list gives for it.
        ghost.SetActive(false);
        foreach (var name in new[] { "ARGameNavPanel", "ARMarkerDetailsPanel", "ARCharacterInteractionPanel" })
        {
            var o = s.CreateObject(name);
            o.AddComponent<Canvas>();
            o.AddComponent<RectLayout>().Stretch();
        }
        s.Roots.First(r => r.Name == "ARCharacterInteractionPanel").AddComponent<InteractionPanel>();
        PhotoScreens.AddToGame(s, manager);
    }

    /// <summary>A drawn frame like a camera's: a sky-to-ground gradient with sensor noise, so the PNG compresses as photos do.</summary>
    private sealed class CameraLikeCapture : IScreenCapture
    {
        private readonly Texture frame;

        public CameraLikeCapture(int width, int height)
        {
            frame = new Texture(width, height, TextureFormat.Rgb24);
            // The fixed seed gives the same picture on every run, so encode times and file sizes
            // can be compared between runs.
            var random = new Random(7);
            var px = frame.Pixels;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 3;
                    float f = (float)y / height;
                    // Next(-12, 13) yields -12 to 12. The top row is centred on (90, 140, 220) and
                    // the bottom row is close to (170, 110, 70), so red spans 78 to 182 and blue
                    // 58 to 232, within a byte even before the clamp.
                    px[i] = (byte)Math.Clamp(90 + 80 * f + random.Next(-12, 13), 0, 255);
                    px[i + 1] = (byte)Math.Clamp(140 - 30 * f + random.Next(-12, 13), 0, 255);
                    px[i + 2] = (byte)Math.Clamp(220 - 150 * f + random.Next(-12, 13), 0, 255);
                }
            }
        }

        /// <summary>
        /// Copies a rectangle whose y counts up from the bottom of the screen, while the rows are
        /// stored from the top. Parts beyond the frame's top, bottom or right edge are left as the
        /// new texture has them; x must not be negative.
        /// </summary>
        public Texture ReadPixels(int x, int y, int width, int height)
        {
            // A fresh texture per read, as the desktop's capture makes one.
            var t = new Texture(width, height, TextureFormat.Rgb24);
            for (int row = 0; row < height; row++)
            {
                // A full read of 960 rows from y = 0 maps row 0 to source row 0; a read of the
                // lower 480 rows maps row 0 to source row 480.
                int sourceRow = frame.Height - 1 - (y + height - 1 - row);
                if (sourceRow < 0 || sourceRow >= frame.Height) continue;
                int columns = Math.Min(width, frame.Width - x);
                if (columns <= 0) continue;
                // Offsets and counts are in bytes, three per pixel; source and target have their
                // own row widths, so each row is copied separately.
                Buffer.BlockCopy(frame.Pixels, (sourceRow * frame.Width + x) * 3, t.Pixels, row * width * 3, columns * 3);
            }
            return t;
        }
    }
}
