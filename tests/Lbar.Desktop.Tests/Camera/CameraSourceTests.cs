/*
 * Exercises the camera sources that CameraSources.Create builds for the test picture, a video
 * file, webcams and the host's simulated camera. Playback tests share one path: Create, Open a
 * device by name, Play, then poll while DeliverFrames moves the newest decoded frame into the
 * source's Texture. A source without a picture reports 16×16, so the tests read a width of 16 as
 * waiting and a larger one as a delivered picture. Restarts and failures are provoked through
 * FfmpegPath and FirstRetryDelay, which are set before Play. Clips, wrapper scripts and fake
 * device files live in a temporary folder that Dispose removes.
 */
using Lbar.Desktop.Camera;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tests.Camera;

public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// Upper limit for a polled condition, not a fixed wait: a slow machine may take longer to
    /// start ffmpeg without failing the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests that write the same file
    /// name, such as walk.mkv, do not meet in one folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lbar-camera-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its "using" cameras are already disposed. The
    /// delete is recursive because a test may leave files and a subfolder behind.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [FfmpegFact]
    public void The_test_source_delivers_frames_at_the_requested_rate_and_drops_late_ones()
    {
        var log = new CapturedLog();
        using var cameras = CameraSources.Create("test", log);
        Assert.Equal(CameraSources.TestDeviceName, cameras.Devices[0].Name);
        var source = Assert.IsType<FfmpegCameraSource>(cameras.Open(cameras.Devices[0].Name, 320, 240, 20));
        // Opening alone brings no picture: the size is the waiting 16×16, not the requested
        // 320×240, and nothing counts as playing yet.
        Assert.Equal((16, 16), (source.Width, source.Height));
        Assert.Empty(cameras.Playing);

        source.Play();
        // Polls the decoder's own counter and leaves DeliverFrames uncalled on purpose, so that
        // frames pile up against a reader that takes none.
        GpsdTestTools.Eventually(() => source.DecodedFrames >= 30, Patience, "30 frames of the test picture");

        var times = source.RecentFrameTimes;
        // A list of n times spans n − 1 intervals: 21 times covering one second give 20 frames a
        // second, not 21.
        double rate = (times.Count - 1) / (times[^1] - times[0]);
        // The request was 20 frames a second; the margin of 5 either way allows for uneven
        // scheduling.
        Assert.InRange(rate, 15, 25);
        // Nobody took a frame while 30 arrived: all but the newest were dropped, none queued.
        Assert.True(source.DroppedFrames >= 28, $"dropped {source.DroppedFrames}");
        // Decoding by itself does not touch what the reader sees: the size changes only with the
        // DeliverFrames call below.
        Assert.Equal(16, source.Width);

        // Taken before the delivery, so that the comparison below proves the texture was marked as
        // changed.
        int version = source.Texture.Version;
        Assert.Equal(1, cameras.DeliverFrames());
        Assert.Equal((320, 240), (source.Width, source.Height));
        Assert.True(source.Texture.Version > version);
        Assert.Contains(source.Texture.Pixels, b => b != 0);
        Assert.Contains("camera ffmpeg test source: picture 320×240", log.Lines);

        // The polled condition does the pumping itself, since the delivered count grows through
        // DeliverFrames. A poll that hands over nothing returns 0 and is simply tried again.
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() == 1 && source.DeliveredFrames >= 4, Patience, "frames handed over one by one");
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(cameras.Playing);
        // Even if a decoded frame was still waiting when Stop was called, it must not be handed
        // over afterwards.
        Assert.Equal(0, cameras.DeliverFrames());
    }

    [FfmpegFact]
    public void A_video_file_keeps_its_shape_and_plays_on()
    {
        string clip = Path.Combine(folder, "walk.mkv");
        // The test clip is written at 10 frames a second, so half a second holds 5 frames.
        CameraTestTools.WriteClip(clip, 320, 180, 0.5);
        var log = new CapturedLog();
        using var cameras = CameraSources.Create(clip, log);
        Assert.Equal(clip, cameras.Devices[0].Name);
        // Asks for a square 640×640 although the clip is 320×180; the size check below shows that
        // the file's own shape wins over the request.
        var source = cameras.Open(clip, 640, 640, 30);

        source.Play();
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() > 0 && source.Width > 16, Patience, "the clip's first frame");
        Assert.Equal((320, 180), (source.Width, source.Height));
        // Half a second of clip, looped: frames keep coming past its end.
        var ffmpeg = Assert.IsType<FfmpegCameraSource>(source);
        GpsdTestTools.Eventually(() => ffmpeg.DecodedFrames > 12, Patience, "frames after the clip's end");
        // One run means that the clip is repeated inside a single ffmpeg process, not by starting
        // ffmpeg again at each end.
        Assert.Equal(1, ffmpeg.Runs);
        source.Stop();
    }

    [FfmpegFact]
    public void The_picture_reaches_the_texture_upright_in_its_own_colours()
    {
        // Red above blue, with a green patch at the top left: swapped channels, a flip or a mirror all show.
        string clip = Path.Combine(folder, "bands.mkv");
        // The picture is 64×32: red rows 0 to 15, blue rows 16 to 31, and a 16×8 patch in the top
        // left corner. The patch is lime because that name means full green, which passes the 0.8
        // threshold below. Lossless RGB keeps the edges and colours from blending.
        CameraTestTools.WriteClip(clip, "color=c=red:s=64x32:r=10,format=rgb24,drawbox=x=0:y=16:w=64:h=16:color=blue:t=fill,drawbox=x=0:y=0:w=16:h=8:color=lime:t=fill", 0.5, lossless: true);
        using var cameras = CameraSources.Create(clip, new CapturedLog());
        var source = Assert.IsType<FfmpegCameraSource>(cameras.Open(clip, 640, 640, 30));

        source.Play();
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() > 0 && source.Width > 16, Patience, "the clip's first frame");
        // The texture is read after Stop, so this also relies on Stop leaving the last picture in
        // place.
        source.Stop();

        var texture = source.Texture;
        Assert.Equal((64, 32, Lbar.Engine.Rendering.TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        // Rows count from the top. At (4, 2) a flipped picture would show blue and a mirrored one
        // red; with red and blue swapped, (40, 2) would read blue.
        foreach (var (x, y, want) in new[] { (4, 2, "green"), (40, 2, "red"), (40, 12, "red"), (4, 20, "blue"), (60, 30, "blue") })
        {
            var c = texture.GetPixel(x, y);
            // Opacity is tested first, so a see-through pixel is not passed off as a good colour.
            // A colour that matches no name falls through to its own text, which then appears in
            // the failure message.
            string got = c.A < 0.99f ? "translucent" : c.R > 0.8f && c.G < 0.2f && c.B < 0.2f ? "red" : c.G > 0.8f && c.R < 0.2f && c.B < 0.2f ? "green" : c.B > 0.8f && c.R < 0.2f && c.G < 0.2f ? "blue" : c.ToString();
            Assert.True(got == want, $"({x}, {y}) is {got}, expected {want}");
        }
    }

    [FfmpegFact]
    public void The_same_three_buffers_serve_every_frame_and_every_restart()
    {
        using var cameras = CameraSources.Create("test", new CapturedLog());
        // Each run of this wrapper ends after a second, which forces the restarts the test needs.
        cameras.FfmpegPath = ShortLivedFfmpeg();
        cameras.FirstRetryDelay = TimeSpan.FromMilliseconds(100);
        var source = Assert.IsType<FfmpegCameraSource>(cameras.Open(CameraSources.TestDeviceName, 160, 120, 30));
        source.Play();
        // Counts arrays by identity, not by content: a reused buffer with a new picture counts
        // once, and two buffers with equal bytes count twice.
        var shown = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        int frames = 0;
        // Frames taken at once and frames taken late, through three runs of ffmpeg.
        GpsdTestTools.Eventually(() =>
        {
            // The width check leaves out the 16×16 waiting picture shown between runs, whose
            // pixels are not a camera frame.
            if (cameras.DeliverFrames() > 0 && source.Width == 160)
            {
                frames++;
                shown.Add(source.Texture.Pixels);
            }
            // At 30 frames a second a frame lasts about 33 ms. The 5 ms pause comes back before
            // the next frame, while the 60 ms pause lets a newer frame replace one that was not
            // taken.
            Thread.Sleep(frames % 2 == 0 ? 5 : 60);
            return frames >= 30 && source.Runs >= 3;
        }, Patience, "frames from three runs of ffmpeg");
        source.Stop();
        // More than 3 would mean that a frame or a restart allocated a new buffer; just 1 would
        // mean that the buffers do not take turns.
        Assert.InRange(shown.Count, 2, 3);
    }

    /// <summary>An ffmpeg that is cut off after a second, standing for a webcam pulled out while it plays.</summary>
    private string ShortLivedFfmpeg()
    {
        string wrapper = Path.Combine(folder, "short-ffmpeg");
        // "exec" lets timeout take the shell's place, so no shell stays in between, and KILL gives
        // ffmpeg no chance to finish in good order. The quoted "$@" passes arguments with spaces
        // or commas unchanged.
        File.WriteAllText(wrapper, "#!/bin/sh\nexec timeout -s KILL 1 ffmpeg \"$@\"\n");
        // Without the execute bit the script could not be started. The guard is there because
        // setting Unix modes is not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return wrapper;
    }

    [FfmpegFact]
    public void A_camera_that_disappears_goes_back_to_waiting_and_comes_back()
    {
        var log = new CapturedLog();
        using var cameras = CameraSources.Create("test", log);
        cameras.FfmpegPath = ShortLivedFfmpeg();
        // Keeps the gap between two runs long enough for the polling below to see the waiting
        // state.
        cameras.FirstRetryDelay = TimeSpan.FromMilliseconds(300);
        var source = Assert.IsType<FfmpegCameraSource>(cameras.Open(CameraSources.TestDeviceName, 320, 240, 20));
        source.Play();

        // Any count satisfies "DeliverFrames() >= 0"; it is there so that each poll pumps the
        // sources before the width is read. The three waits must stay in this order: picture,
        // waiting, picture again.
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() >= 0 && source.Width == 320, Patience, "the first picture");
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() >= 0 && source.Width == 16, Patience, "the waiting state after the camera went away");
        // IsPlaying tells that Play was asked for, not that a picture is there, so it stays true
        // while the source waits.
        Assert.True(source.IsPlaying);
        GpsdTestTools.Eventually(() => cameras.DeliverFrames() >= 0 && source.Width == 320 && source.Runs >= 2, Patience, "the picture after the camera came back");
        Assert.Null(source.FailureReason);

        // The loss is logged once, while the picture line comes once for each time the picture
        // appears: at the start and after the return.
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("camera ffmpeg test source: ffmpeg stopped (", StringComparison.Ordinal)));
        Assert.Equal(2, log.Count("camera ffmpeg test source: picture 320×240"));
        source.Stop();
    }

    [FfmpegFact]
    public void A_file_that_is_no_video_waits_and_says_why_once() => FailingSourceWaitsAndSaysWhyOnce("not a video", "ffmpeg stopped (", "no picture from walk.mp4: Invalid data found when processing input");

    /// <summary>
    /// A plain Fact, as it needs no installed ffmpeg: the helper points FfmpegPath at a file that
    /// does not exist.
    /// </summary>
    [Fact]
    public void A_missing_ffmpeg_waits_and_says_why_once() => FailingSourceWaitsAndSaysWhyOnce("no ffmpeg", "cannot start ffmpeg (", "no picture from walk.mp4: ffmpeg cannot start (");

    /// <summary>
    /// Shared body of the two failure tests. "what" selects the missing program when it is "no
    /// ffmpeg", "why" is how the log line goes on after the device name, and "failure" is how
    /// FailureReason begins.
    /// </summary>
    private void FailingSourceWaitsAndSaysWhyOnce(string what, string why, string failure)
    {
        string file = Path.Combine(folder, "walk.mp4");
        // The file has to exist, because Create already refuses a missing one; only its content is
        // wrong.
        File.WriteAllText(file, "this is not a video at all");
        var log = new CapturedLog();
        using var cameras = CameraSources.Create(file, log);
        cameras.FirstRetryDelay = TimeSpan.FromMilliseconds(20);
        if (what == "no ffmpeg") cameras.FfmpegPath = Path.Combine(folder, "no-such-ffmpeg");
        var source = Assert.IsType<FfmpegCameraSource>(cameras.Open(file, 640, 640, 30));

        source.Play();
        GpsdTestTools.Eventually(() => source.Runs >= 4, Patience, "several attempts to start the picture");
        // Pumping a source that has no frames must neither throw nor change the waiting size.
        for (int frame = 0; frame < 10; frame++) cameras.DeliverFrames();

        Assert.True(source.IsPlaying);
        Assert.Equal((16, 16), (source.Width, source.Height));
        // At least four attempts have failed by now, so a single line proves that repeats of the
        // same failure are not logged again.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"camera {file}: {why}", line, StringComparison.Ordinal);
        // The picture's note names the file as the player gave it, not ffmpeg's full path.
        Assert.StartsWith(failure, source.FailureReason, StringComparison.Ordinal);
        source.Stop();
        // The reason belongs to the current attempt to play, so Stop clears it.
        Assert.Null(source.FailureReason);
    }

    [Fact]
    public void The_chosen_source_is_listed_first_then_the_webcams_present_then_the_simulated_camera()
    {
        string dev = Path.Combine(folder, "dev");
        Directory.CreateDirectory(dev);
        // Sorted as text, video10 would come before video2, so the expected order needs the
        // number. videoX has no number and vhci is no video device; both must be left out.
        foreach (var n in new[] { "video10", "video2", "video0", "videoX", "vhci" }) File.WriteAllText(Path.Combine(dev, n), "");
        var sim = new NoCameras { Devices = [new CameraDeviceInfo("simulated", false)] };
        string clip = Path.Combine(folder, "walk.mkv");
        File.WriteAllText(clip, "");
        string video0 = Path.Combine(dev, "video0"), video2 = Path.Combine(dev, "video2"), video10 = Path.Combine(dev, "video10");

        // Creates the cameras afresh for each option against the same fake device folder and
        // simulated camera, so only the option changes the list.
        string[] Names(string? option) => [.. CameraSources.Create(option, new CapturedLog(), sim, dev).Devices.Select(d => d.Name)];

        Assert.Equal(["simulated", video0, video2, video10], Names(null));
        Assert.Equal(["simulated", video0, video2, video10], Names("sim"));
        Assert.Equal([CameraSources.TestDeviceName, video0, video2, video10, "simulated"], Names("test"));
        // A chosen webcam moves to the front and is not listed a second time in its usual place.
        Assert.Equal([video2, video0, video10, "simulated"], Names(video2));
        Assert.Equal([clip, video0, video2, video10, "simulated"], Names(clip));
        // With no simulated camera and no device folder, the chosen source is left alone in the
        // list and the missing folder raises no error.
        Assert.Equal([CameraSources.TestDeviceName], CameraSources.Create("test", new CapturedLog(), null, Path.Combine(folder, "none")).Devices.Select(d => d.Name));
    }

    [Theory]
    [InlineData("/dev/video97", "there is no such webcam")]
    [InlineData("/no/such/walk.mp4", "no such video file")]
    public void A_missing_camera_is_a_clear_start_up_error(string option, string why)
    {
        // The error comes from Create, before any device is opened, and starts with the option and
        // its value so that it can be shown to the user as it is.
        var e = Assert.Throws<CameraSourceException>(() => CameraSources.Create(option, new CapturedLog()));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("--camera " + option, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_simulated_cameras_sources_come_from_the_host()
    {
        var opened = new List<string>();
        var sim = new NoCameras
        {
            Devices = [new CameraDeviceInfo("simulated", false)],
            Opener = (name, w, h, fps) =>
            {
                // Records the request as text, so the check below covers the name, size and rate
                // passed on, and that the host was asked just once.
                opened.Add($"{name} {w}x{h}@{fps}");
                return new CameraSourceStub(name);
            },
        };
        using var cameras = CameraSources.Create("sim", new CapturedLog(), sim, Path.Combine(folder, "none"));

        var source = cameras.Open("simulated", 640, 640, 30);

        Assert.Equal("simulated", source.DeviceName);
        Assert.Equal(["simulated 640x640@30"], opened);
        // A name that is not among the devices is refused and does not fall back to another
        // camera.
        Assert.Throws<ArgumentException>(() => cameras.Open("elsewhere", 640, 640, 30));
    }

    /// <summary>
    /// Smallest source the host can return: it never plays, and its fixed 16×16 size agrees with
    /// its texture. The test reads only DeviceName, to see that the host's own object comes back.
    /// </summary>
    private sealed class CameraSourceStub(string name) : ICameraSource
    {
        public string DeviceName => name;
        public bool IsPlaying => false;
        public void Play() { }
        public void Stop() { }
        public int Width => 16;
        public int Height => 16;
        public int VideoRotationAngle => 0;
        public bool VideoVerticallyMirrored => false;
        public System.Numerics.Vector2? AutoFocusPoint { get; set; }
        public Lbar.Engine.Rendering.Texture Texture { get; } = new(16, 16);
        public long DroppedFrames => 0;
    }
}
