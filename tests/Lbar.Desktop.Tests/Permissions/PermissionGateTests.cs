/*
 * Builds whole desktop platforms from command-line arguments and checks what reaches the app
 * before and after each permission answer. Run parses the arguments and joins a virtual clock and
 * a log to the platform; the tests then request, answer, and advance the clock or deliver frames
 * by hand. Runs that share a data directory share the stored answers, which models a restart,
 * while a new directory models a fresh install. Sockets and ffmpeg work in real time whatever the
 * virtual clock says, so results that depend on them are polled with Eventually.
 */
using Lbar.App;
using Lbar.Desktop.Cli;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Permissions;
using Lbar.Desktop.Platform;
using Lbar.Engine.Platform;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Permissions;

/// <summary>
/// The location and the camera as the app gets them from the platform a command line builds: a refused
/// permission holds back every source, the next run asks again, and an allow lets the held start through.
/// </summary>
public sealed class PermissionGateTests : IDisposable
{
    /// <summary>
    /// Lines in gpsd's JSON protocol: the VERSION greeting, and below it a TPV report whose mode 3
    /// means a 3D fix.
    /// </summary>
    private const string Version = """{"class":"VERSION","release":"3.22","rev":"3.22","proto_major":3,"proto_minor":14}""";
    private const string Fix = """{"class":"TPV","device":"/dev/pts/1","mode":3,"lat":-38.16566,"lon":145.13239,"eph":4.5}""";
    /// <summary>
    /// The limit handed to each Eventually wait. It is wide because a source may have to connect or
    /// start a process first.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder folder = new("permission-gate");

    /// <summary>
    /// The runs are using locals inside the tests, so they are closed before the folder holding
    /// their data goes.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// One start of the program, without its window or frame loop: time and camera frames move only
    /// when a test moves them.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run(string dataDir, params string[] args)
        {
            // Parse returns null for arguments it refuses; throwing with the exit code makes a
            // mistyped test argument fail here and not as a puzzling null later.
            var options = CommandLine.Parse([.. args, "--data-dir", dataDir], LbarApp.CreateScenes(), TextWriter.Null, out int exit)
                ?? throw new InvalidOperationException($"the command line was refused ({exit})");
            Log = new DesktopLog(null, echoToConsole: false);
            // Clock comes from a property initializer, which runs before the constructor body, but
            // Log is assigned in the body and so has to come before this line.
            Platform = DesktopPlatform.Build(options, Clock, Log);
        }

        public VirtualClock Clock { get; } = new();
        public DesktopLog Log { get; }
        public DesktopPlatform Platform { get; }
        /// <summary>
        /// This is the provider the app sees, behind the permission. Platform.Location is the
        /// source itself, and the tests compare the two to show that a held start never reached it.
        /// </summary>
        public ILocationProvider Location => Platform.Services.Location;
        public DesktopPermissions Permissions => Platform.Permissions;

        /// <summary>What the start-up scene does: ask, then start the provider without waiting for the answer.</summary>
        public void StartLocationAsTheAppDoes()
        {
            Platform.Services.Permissions.RequestPermission(Permission.FineLocation);
            Location.Start();
        }

        public void Dispose() => Platform.Dispose();
    }

    /// <summary>
    /// Turns a kind into the value for --location, writing the track or log file it needs into the
    /// test folder. The port matters to gpsd alone; sim and mock pass through unchanged.
    /// </summary>
    private string LocationArgument(string kind, int gpsdPort)
    {
        switch (kind)
        {
            case "gpx":
                // Two points ten seconds and 0.0001 degree of latitude apart, about 11 m, which is
                // a brisk walk.
                return "gpx:" + folder.Write("walk.gpx", """
                    <?xml version="1.0" encoding="UTF-8"?>
                    <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
                      <trkpt lat="-38.16566" lon="145.13239"><time>2026-12-22T22:00:00Z</time></trkpt>
                      <trkpt lat="-38.16556" lon="145.13239"><time>2026-12-22T22:00:10Z</time></trkpt>
                    </trkseg></trk></gpx>
                    """);
            case "nmea":
                // Join puts CR LF between the sentences only, so the last one gets its own line
                // end here.
                return "nmea:" + folder.Write("walk.nmea", string.Join("\r\n", GpsdTestTools.WalkLog(-38.16566, 145.13239, seconds: 5, degreesPerSecond: 0.00001)) + "\r\n");
            case "gpsd":
                return $"gpsd:127.0.0.1:{gpsdPort}";
            default:
                return kind;
        }
    }

    [Theory]
    [InlineData("sim")]
    [InlineData("mock")]
    [InlineData("gpx")]
    [InlineData("nmea")]
    [InlineData("gpsd")]
    public void A_refused_location_gives_no_fix_from_any_source_and_the_next_run_asks_again(string kind)
    {
        // Started for every kind, so that the count of accepted connections can be checked below
        // in all cases.
        using var gpsd = new GpsdFakeServer();
        gpsd.Afterwards = ([Version, Fix], true);
        string location = LocationArgument(kind, gpsd.Port);
        // The refused, next and third runs use this one directory, so each sees what the earlier
        // ones stored.
        string data = folder.File("data-" + kind);

        using (var refused = new Run(data, "--location", location))
        {
            refused.StartLocationAsTheAppDoes();
            Assert.Equal([Permission.FineLocation], refused.Permissions.Pending);
            refused.Permissions.Answer(Permission.FineLocation, allowed: false);
            // Sixty steps of 0.5 s make 30 virtual seconds, longer than the 10 s track and the 5 s
            // log, so a replay that had started would have shown a position by now.
            for (int i = 0; i < 60; i++)
            {
                refused.Clock.Advance(0.5);
                Assert.Equal((0.0, 0.0, 0.0), (refused.Location.Latitude, refused.Location.Longitude, refused.Location.Accuracy));
            }
            // The source itself never ran: no track was replayed and gpsd was never contacted.
            Assert.False(refused.Platform.Location.IsStarted);
            Assert.Equal(0, gpsd.Accepted);
            // Within the run the answer stands; the app asking again shows no second prompt.
            refused.Platform.Services.Permissions.RequestPermission(Permission.FineLocation);
            Assert.Empty(refused.Permissions.Pending);
        }

        using var next = new Run(data, "--location", location);
        next.StartLocationAsTheAppDoes();
        Assert.Equal([Permission.FineLocation], next.Permissions.Pending);
        // Start has already been called, yet the position stays at zero while the prompt is open.
        Assert.Equal(0.0, next.Location.Latitude);
        // Allowed after the app has started the provider: the held start goes through.
        next.Permissions.Answer(Permission.FineLocation, allowed: true);
        // Each try advances virtual time, which the replayed and simulated sources need, while the
        // polling gives gpsd's socket real time to answer.
        GpsdTestTools.Eventually(() =>
        {
            next.Clock.Advance(0.1);
            return next.Location.Latitude != 0;
        }, Patience, $"a fix from {kind} once allowed");
        Assert.True(next.Platform.Location.IsStarted);

        // Opened while the previous run is still alive, so the allow must already be stored. No
        // answer is given and no time passes: the start goes straight through.
        using (var third = new Run(data, "--location", location))
        {
            third.StartLocationAsTheAppDoes();
            Assert.Empty(third.Permissions.Pending);
            Assert.True(third.Platform.Location.IsStarted);
        }

        // --grant-permissions answers yes without a prompt on a fresh install.
        using var granted = new Run(folder.File("granted-" + kind), "--location", location, "--grant-permissions");
        granted.StartLocationAsTheAppDoes();
        Assert.Empty(granted.Permissions.Pending);
        Assert.True(granted.Platform.Location.IsStarted);
    }

    [Theory]
    [InlineData("sim")]
    [InlineData("gpsd")]
    public void The_location_says_it_waits_for_the_permission_and_asking_again_after_a_refusal_brings_the_prompt_back(string kind)
    {
        // A free port has no server behind it, so the gpsd case ends in a refused connection once
        // the permission is out of the way.
        int port = GpsdTestTools.FreePort();
        using var run = new Run(folder.File("data-again-" + kind), "--location", kind == "gpsd" ? $"gpsd:127.0.0.1:{port}" : kind);
        // The reason moves through not started, waiting, refused, waiting again, and finally the
        // source's own state; the permission's reason comes before the source's while it is
        // unanswered or refused.
        Assert.Equal("the location has not been started", run.Location.WaitReason);
        run.StartLocationAsTheAppDoes();
        Assert.Equal("waiting for the location permission", run.Location.WaitReason);

        run.Permissions.Answer(Permission.FineLocation, allowed: false);
        Assert.Equal("location permission refused", run.Location.WaitReason);
        Assert.True(run.Platform.Services.Permissions.IsRefused(Permission.FineLocation));

        // A plain RequestPermission leaves a refusal standing for the run. This call clears it and
        // queues the prompt again, with no second Start from the app.
        run.Platform.Services.Permissions.RequestPermissionAgain(Permission.FineLocation);
        Assert.Equal([Permission.FineLocation], run.Permissions.Pending);
        Assert.False(run.Platform.Services.Permissions.IsRefused(Permission.FineLocation));
        Assert.Equal("waiting for the location permission", run.Location.WaitReason);

        run.Permissions.Answer(Permission.FineLocation, allowed: true);
        // Allowed, the source's own state is what stands in the way, if anything does.
        string? expected = kind == "gpsd" ? $"gpsd at 127.0.0.1:{port} refuses the connection" : null;
        // The simulation has nothing left to wait for, hence null. With gpsd the reason appears
        // only after a connection attempt has failed, so it is polled.
        GpsdTestTools.Eventually(() => run.Location.WaitReason == expected, Patience, $"\"{expected}\" (now \"{run.Location.WaitReason}\")");
    }

    [SkippableTheory]
    [InlineData("sim", SimulatedCameraWidth)]
    [InlineData("test", 640)]
    public void A_refused_camera_delivers_no_frames_and_one_allowed_later_starts_the_source(string camera, int width)
    {
        // The test camera needs ffmpeg, so the case is skipped before any run is built; the
        // simulated one runs everywhere.
        if (camera == "test") Skip.If(GpsdTestTools.FindOnPath("ffmpeg") is null, "ffmpeg is not installed");
        string data = folder.File("data-" + camera);
        using (var refused = new Run(data, "--camera", camera))
        {
            var cameras = refused.Platform.Services.Cameras;
            refused.Platform.Services.Permissions.RequestPermission(Permission.Camera);
            var source = cameras.Open(cameras.Devices[0].Name, 640, 640, 30);
            // Play comes before the answer, as in an app that does not wait for it.
            source.Play();
            refused.Permissions.Answer(Permission.Camera, allowed: false);
            for (int i = 0; i < 30; i++)
            {
                refused.Platform.Cameras.DeliverFrames();
                // A source reports 16 by 16 until its first real frame, so the size alone tells a
                // held camera from a running one.
                Assert.Equal((16, 16), (source.Width, source.Height));
            }
            Assert.Empty(refused.Platform.Cameras.Playing);
            // Opened may be null when no simulated camera was opened, which counts as not playing.
            Assert.False(refused.Platform.SimulatedCameras.Opened?.IsPlaying ?? false);
            Assert.DoesNotContain(source.Texture.Pixels, b => b != 0);
            // The black picture says why it is black.
            Assert.Equal("camera permission refused", source.FailureReason);
            // The picture's ground stays the source's own, so the guiding path lies on the simulated ground.
            Assert.Equal(camera == "sim" ? 0f : null, source.GroundHeight);
        }

        using var next = new Run(data, "--camera", camera);
        var nextCameras = next.Platform.Services.Cameras;
        next.Platform.Services.Permissions.RequestPermission(Permission.Camera);
        Assert.Equal([Permission.Camera], next.Permissions.Pending);
        var played = nextCameras.Open(nextCameras.Devices[0].Name, 640, 480, 30);
        // Taken before Play and before the answer, to compare with the texture after real frames
        // arrive.
        var texture = played.Texture;
        played.Play();
        Assert.Equal(16, played.Width);
        Assert.Equal("waiting for the camera permission", played.FailureReason);
        next.Permissions.Answer(Permission.Camera, allowed: true);
        GpsdTestTools.Eventually(() =>
        {
            next.Platform.Cameras.DeliverFrames();
            return played.Width == width;
        }, Patience, $"the {camera} camera's first frame once allowed");
        // The first frame changes the size but not the texture object, so a caller that fetched it
        // early still shows the live picture.
        Assert.Same(texture, played.Texture);
        Assert.Null(played.FailureReason);
        played.Stop();

        using var granted = new Run(folder.File("granted-" + camera), "--camera", camera, "--grant-permissions");
        var grantedCameras = granted.Platform.Services.Cameras;
        var free = grantedCameras.Open(grantedCameras.Devices[0].Name, 640, 480, 30);
        // No permission is requested in this run at all; the command-line grant has to be enough
        // for Play.
        free.Play();
        Assert.Empty(granted.Permissions.Pending);
        GpsdTestTools.Eventually(() =>
        {
            granted.Platform.Cameras.DeliverFrames();
            return free.Width == width;
        }, Patience, $"the {camera} camera's first frame with every permission granted");
        free.Stop();
    }

    /// <summary>
    /// A constant because attribute arguments must be known at compile time. The simulated camera
    /// delivers 720 wide although 640 is asked for.
    /// </summary>
    private const int SimulatedCameraWidth = 720;
}
