using Lbar.Desktop.Device;
using Lbar.Desktop.Location;
using Lbar.Engine.Headless;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Location;

/// <summary>What each location source says while the app waits for its fix, and that it says nothing once the fix is there.</summary>
public sealed class LocationWaitReasonTests : IDisposable
{
    private const string Version = GpsdTestTools.VersionReport;
    private const string Fix = GpsdTestTools.FixReport;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the cases do
    /// not share track files.
    /// </summary>
    private readonly TempFolder folder = new("wait-reason");

    public void Dispose() => folder.Dispose();

    /// <summary>What the stand-in gpsd says on each connection, and whether it hangs up after.</summary>
    private static (string[] Lines, bool Hold) Gpsd(string what) => what switch
    {
        "no receiver" => ([Version, """{"class":"DEVICES","devices":[]}"""], true),
        "no fix" => ([Version, """{"class":"TPV","device":"/dev/pts/1","mode":1}"""], true),
        "a fix without a place" => ([Version, """{"class":"TPV","mode":3,"lon":2.5}"""], true),
        "only its version" => ([Version], true),
        "no gpsd at all" => (["SSH-2.0-OpenSSH_9.2"], true),
        "a fix, then hangs up" => ([Version, Fix], false),
        "a fix" => ([Version, Fix], true),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    /// <summary>
    /// Attribute arguments must be constants, so {0} stands for the port until the server has
    /// chosen one. A null reason means that WaitReason has to become null.
    /// </summary>
    [Theory]
    [InlineData("no receiver", "gpsd at 127.0.0.1:{0} has no GPS receiver attached")]
    [InlineData("no fix", "the GPS receiver has no fix yet (gpsd reports mode 1)")]
    [InlineData("a fix without a place", "the GPS receiver reports a fix without a usable position")]
    [InlineData("only its version", "gpsd at 127.0.0.1:{0} answers; waiting for a fix from the GPS receiver")]
    [InlineData("no gpsd at all", "what answers at 127.0.0.1:{0} does not speak gpsd's protocol")]
    [InlineData("a fix, then hangs up", "gpsd at 127.0.0.1:{0} closed the connection; reconnecting")]
    [InlineData("a fix", null)]
    public void Gpsd_says_what_stands_between_it_and_a_fix(string server, string? reason)
    {
        using var gpsd = new GpsdFakeServer();
        // Set before the provider starts; with no scripts given, it applies from the first
        // connection on.
        gpsd.Afterwards = Gpsd(server);
        using var provider = new GpsdLocationProvider("127.0.0.1", gpsd.Port, new CapturedLog())
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(80),
        };
        // Start has not been called, so the provider must say that it has not asked, and not blame
        // gpsd.
        Assert.Equal($"gpsd at 127.0.0.1:{gpsd.Port} has not been asked yet", provider.WaitReason);

        provider.Start();
        // Null is kept apart because string.Format throws on a null format.
        string? expected = reason is null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, gpsd.Port);
        GpsdTestTools.Eventually(() => gpsd.Accepted > 0 && provider.WaitReason == expected, Patience, $"\"{expected}\" (now \"{provider.WaitReason}\")");
        // A null reason must come with a position; silence without one would leave the user with
        // no explanation.
        if (expected is null) Assert.NotEqual(0, provider.Latitude);
    }

    [Fact]
    public void Gpsd_that_is_not_running_refuses_the_connection_and_says_so()
    {
        int port = GpsdTestTools.FreePort();
        using var provider = new GpsdLocationProvider("127.0.0.1", port, new CapturedLog()) { FirstRetryDelay = TimeSpan.FromMilliseconds(20) };
        provider.Start();
        // The attempt count alone does not show that the refusal has been noted, so both are
        // polled together.
        GpsdTestTools.Eventually(() => provider.ConnectionAttempts >= 1 && provider.WaitReason == $"gpsd at 127.0.0.1:{port} refuses the connection", Patience, $"the refusal (now \"{provider.WaitReason}\")");
        Assert.Equal(0, provider.Latitude);
    }

    [Theory]
    [InlineData("gpx", "waiting for the first fix from the GPX track walk.gpx")]
    [InlineData("nmea", "waiting for the first fix from the NMEA track walk.nmea")]
    [InlineData("sim", "the simulated location has not been started")]
    [InlineData("mock", "the mock location has not been started")]
    [InlineData("equator", "the GPX track equator.gpx is at latitude 0 here, which counts as no fix")]
    public void A_replay_or_a_simulated_device_waits_only_until_it_is_started(string kind, string beforeStart)
    {
        var clock = new VirtualClock();
        var log = new CapturedLog();
        // The replays go through LocationSources.Create and real files, as a source text would;
        // the simulated ones are built directly. Any kind not named here becomes the mock.
        Lbar.Engine.Platform.ILocationProvider provider = kind switch
        {
            "gpx" => LocationSources.Create("gpx:" + Track("walk.gpx", -38.16566), log, clock),
            "equator" => LocationSources.Create("gpx:" + Track("equator.gpx", 0), log, clock),
            "nmea" => LocationSources.Create("nmea:" + folder.Write("walk.nmea", string.Join("\r\n", GpsdTestTools.WalkLog(-38.16566, 145.13239, seconds: 5, degreesPerSecond: 0.00001)) + "\r\n"), log, clock),
            "sim" => new SimulatedLocation(-38.16566, 145.13239),
            _ => new SimulatedLocation(-38.16566, 145.13239, "mock") { Fixed = true },
        };
        // Here the expected text is the one after Start, despite the parameter's name: the track
        // is playing, but its latitude of 0 reads as no fix. The checks below expect null after
        // Start, so the case ends here.
        if (kind == "equator")
        {
            provider.Start();
            Assert.Equal(beforeStart, provider.WaitReason);
            return;
        }
        Assert.Equal(beforeStart, provider.WaitReason);
        provider.Start();
        // The clock has not moved since Start, so the first point must count at once, at track
        // time 0.
        Assert.Null(provider.WaitReason);
        // Three seconds in, both tracks are still running: the NMEA log lasts 4 s, the GPX track
        // 10 s.
        clock.Advance(3);
        Assert.Null(provider.WaitReason);
    }

    /// <summary>
    /// Both points have the same latitude and differ by 0.0001° of longitude over 10 s, so the
    /// equator track stays at latitude 0 from end to end. The invariant culture keeps the decimal
    /// point that GPX needs.
    /// </summary>
    private string Track(string name, double lat) => folder.Write(name, $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
          <trkpt lat="{lat.ToString(System.Globalization.CultureInfo.InvariantCulture)}" lon="145.13239"><time>2026-12-22T22:00:00Z</time></trkpt>
          <trkpt lat="{lat.ToString(System.Globalization.CultureInfo.InvariantCulture)}" lon="145.13249"><time>2026-12-22T22:00:10Z</time></trkpt>
        </trkseg></trk></gpx>
        """);
}
