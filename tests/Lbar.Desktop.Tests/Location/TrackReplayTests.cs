/*
 * Checks how LocationSources.Create turns a source text into a provider, and how GPX and NMEA
 * files become tracks that replay on a VirtualClock. Good tracks are started and compared at
 * chosen clock times, or their points are read straight from the reader. Bad files and bad source
 * texts must throw a LocationSourceException from Create itself, before Start, with a message that
 * tells the user which file, line or value is at fault. Expected messages are matched by a
 * fragment, so rewording one in the readers means changing it here too.
 */
using Lbar.Desktop.Location;
using Lbar.Engine.Headless;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Location;

public sealed class TrackReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files of the same name in different cases
    /// do not meet.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lbar-track-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the full path, since the tests put it into the source text and look for it again in
    /// the error.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Points at 0, 10 and 30 s in two segments: 0.0001° north, then 0.0002° east. The break
    /// between the segments is walked like any other stretch, so at 20 s the longitude is halfway,
    /// 145.13249.
    /// </summary>
    private const string TimedGpx = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="walk recorder" xmlns="http://www.topografix.com/GPX/1/1">
          <trk><name>venue walk</name>
            <trkseg>
              <trkpt lat="-38.16566" lon="145.13239"><time>2026-12-22T22:00:00Z</time></trkpt>
              <trkpt lat="-38.16556" lon="145.13239"><time>2026-12-22T22:00:10Z</time></trkpt>
            </trkseg>
            <trkseg>
              <trkpt lat="-38.16556" lon="145.13259"><time>2026-12-22T22:00:30Z</time></trkpt>
            </trkseg>
          </trk>
        </gpx>
        """;

    /// <summary>
    /// Track time is the speed times the seconds since Start: 4 × 1.25 and 0.5 × 10 both give 5 s,
    /// halfway along the first stretch, at -38.16561. At 300 s the track is long over and its last
    /// point holds.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -38.16566, 145.13239)]
    [InlineData(1, 5, -38.16561, 145.13239)]
    [InlineData(1, 10, -38.16556, 145.13239)]
    [InlineData(1, 20, -38.16556, 145.13249)]
    [InlineData(1, 30, -38.16556, 145.13259)]
    [InlineData(1, 300, -38.16556, 145.13259)]
    [InlineData(4, 1.25, -38.16561, 145.13239)]
    [InlineData(4, 5, -38.16556, 145.13249)]
    [InlineData(0.5, 10, -38.16561, 145.13239)]
    public void A_gpx_track_replays_on_the_runs_clock_at_its_speed_factor(double speed, double seconds, double lat, double lon)
    {
        var clock = new VirtualClock();
        // The clock already stands at 100 s, past the track's 30 s, so a replay that counted from
        // the clock's zero and not from Start would show the last point straight away.
        clock.Advance(100);
        // The speed is written with the invariant culture, as a decimal comma from the machine's
        // settings would change the source text.
        var replay = LocationSources.Create($"gpx:{Write("walk.gpx", TimedGpx)}@{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}", new CapturedLog(), clock);
        Assert.Equal((0.0, 0.0), (replay.Latitude, replay.Longitude));

        replay.Start();
        clock.Advance(seconds);

        Assert.Equal(lat, replay.Latitude, 9);
        Assert.Equal(lon, replay.Longitude, 9);
    }

    [Fact]
    public void The_end_of_the_track_is_told_once_and_the_walk_stays_there()
    {
        var clock = new VirtualClock();
        var log = new CapturedLog();
        var replay = LocationSources.Create($"gpx:{Write("walk.gpx", TimedGpx)}", log, clock);
        replay.Start();
        // 2400 frames of 1/60 s make 40 s. The track ends at 30 s, so some 600 reads follow, any
        // of which could repeat the message.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            clock.Advance(1.0 / 60);
            _ = replay.Latitude;
        }

        Assert.Equal("replay walk.gpx", replay.SourceName);
        Assert.Equal(-38.16556, replay.Latitude, 9);
        Assert.Equal(1, log.Count("replay walk.gpx: the track has ended; staying at its last point"));
    }

    [Fact]
    public void A_gpx_track_without_times_is_walked_at_walking_pace()
    {
        // 0.0001° of latitude is 11.12 m on the mean sphere: 7.94 s at 1.4 m/s.
        string path = Write("untimed.gpx", """
            <gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
            <trkpt lat="0" lon="10"/><trkpt lat="0.0001" lon="10"/>
            </trkseg></trk></gpx>
            """);
        var log = new CapturedLog();
        // The reader itself fills in the missing times, so its points are checked directly and no
        // clock is needed.
        var points = GpxTrackReader.Read(path, log);

        Assert.Equal(2, points.Count);
        Assert.Equal(11.1195 / 1.4, points[1].Seconds, 2);
        // The log has to say that the pace was assumed, or the made-up times would pass for
        // recorded ones.
        Assert.Contains(log.Lines, l => l.Contains("replaying the track at walking pace", StringComparison.Ordinal));
    }

    [Fact]
    public void An_nmea_log_replays_its_fixes_once_each_across_midnight()
    {
        // Starts at 23:59:58, so the sentences read 23:59:58, 23:59:59, 00:00:00 and 00:00:01; the
        // points must still count up from 0 to 3 s.
        var lines = GpsdTestTools.WalkLog(-38.16566, 145.13239, seconds: 4, degreesPerSecond: 0.0001, startSecondOfDay: 86_400 - 2);
        // A valid sentence without a position, put between the GGA and the RMC of the first
        // second: it must be skipped without splitting the pair.
        lines.Insert(1, GpsdTestTools.Checksummed("GPGSV,1,1,01,10,45,120,40"));
        lines.Insert(0, "# recorded on the boardwalk");
        // Quality 0 here and status V in the next line both say there is no fix, though the
        // sentences carry coordinates. Neither may add a point.
        lines.Add(GpsdTestTools.Checksummed("GPGGA,000002.00,3809.0000,S,14507.0000,E,0,00,,,M,,M,,"));
        lines.Add(GpsdTestTools.Checksummed("GPRMC,000003.00,V,3809.0000,S,14507.0000,E,,,231226,,,N"));
        var points = NmeaLogReader.Parse(lines, "walk.nmea");

        // Eight sentences with a fix give four points, because the GGA and the RMC of the same
        // second count as one.
        Assert.Equal([0.0, 1, 2, 3], points.Select(p => Math.Round(p.Seconds, 6)));
        Assert.Equal(-38.16566, points[0].Latitude, 6);
        Assert.Equal(-38.16566 + 0.0003, points[3].Latitude, 6);
        Assert.Equal(145.13239, points[3].Longitude, 6);
    }

    public static TheoryData<string, int, string> BadNmea => new()
    {
        { "$GPGGA,220000.00,3809.9396,S,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,*7C", 2, "checksum mismatch: the sentence says 7C, its characters give 7B" },
        { "$GPGGA,220000.00,3809.9396,S,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,", 2, "the sentence has no checksum" },
        { "$GPGGA,220000.00,3809.9396,S,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,*ZZ", 2, "is not two hex digits" },
        { "\u0001\u0002binary noise from a serial line", 2, "not an NMEA sentence" },
        { "hello", 2, "not an NMEA sentence" },
        { GpsdTestTools.Checksummed("GPGGA,220000.00,38x9.9396,S,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,"), 2, "the angle \"38x9.9396\" is not a number" },
        { GpsdTestTools.Checksummed("GPGGA,220000.00,3869.9396,S,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,"), 2, "out of range" },
        { GpsdTestTools.Checksummed("GPGGA,220000.00,3809.9396,Q,14507.9434,E,1,08,0.9,10.0,M,0.0,M,,"), 2, "the hemisphere \"Q\" is not N or S" },
        { GpsdTestTools.Checksummed("GPRMC,2261,A,3809.9396,S,14507.9434,E,0.5,0.0,221226,,,A"), 2, "the time \"2261\" is not hhmmss" },
        { GpsdTestTools.Checksummed("GPGGA,220000.00,3809.9396"), 2, "fewer than its fix needs" },
    };

    [Theory]
    [MemberData(nameof(BadNmea))]
    public void A_bad_nmea_sentence_stops_start_up_naming_file_and_line(string bad, int line, string why)
    {
        // Takes just the GGA of a one-second walk. Good sentences before and after the bad one
        // show that the file is refused for that line, not for want of a fix.
        string good = GpsdTestTools.WalkLog(-38.16566, 145.13239, 1, 0)[0];
        string path = Write("bad.nmea", good + "\r\n" + bad + "\r\n" + good + "\r\n");

        var e = Assert.Throws<LocationSourceException>(() => LocationSources.Create($"nmea:{path}", new CapturedLog(), new VirtualClock()));

        Assert.Equal(path, e.FilePath);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{path}:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, int, string> BadFiles => new()
    {
        { "nmea", "", 0, "no valid GGA or RMC fix" },
        { "nmea", GpsdTestTools.Checksummed("GPGSA,A,3,10,,,,,,,,,,,,2.0,1.0,1.7") + "\n", 0, "no valid GGA or RMC fix" },
        { "gpx", "<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<trk><trkseg>\n<trkpt lat=\"1\" lon=\"2\">\n</trkseg></trk></gpx>", 4, "not readable as GPX" },
        { "gpx", "<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\"></gpx>", 0, "no track or route points" },
        { "gpx", "just some text", 1, "not readable as GPX" },
        { "gpx", "<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<trk><trkseg>\n<trkpt lat=\"91\" lon=\"2\"/></trkseg></trk></gpx>", 3, "latitude must be" },
    };

    /// <summary>Each element on a line of its own, so the line of the one too deep is its depth plus one.</summary>
    private static string Nested(int levels) =>
        "<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<extensions>\n"
        + string.Concat(Enumerable.Repeat("<a>\n", levels)) + string.Concat(Enumerable.Repeat("</a>\n", levels)) + "</extensions>\n</gpx>";

    public static TheoryData<string, string, int, string> HostileGpx => new()
    {
        { "a document type", "<?xml version=\"1.0\"?>\n<!DOCTYPE gpx [<!ENTITY a \"aaaa\">]>\n<gpx version=\"1.1\" creator=\"t\">&a;</gpx>", 2, "the file declares a document type" },
        // 30 000 levels are some 210 KB; read whole they took the memory of the machine.
        { "30 000 nested extensions", Nested(30_000), GpxTrackReader.MaxDepth + 1, $"nest more than {GpxTrackReader.MaxDepth} levels deep" },
        { "10 000 nested extensions", Nested(10_000), GpxTrackReader.MaxDepth + 1, $"nest more than {GpxTrackReader.MaxDepth} levels deep" },
    };

    [Theory]
    [MemberData(nameof(HostileGpx))]
    public void A_hostile_gpx_file_is_refused_at_its_line_before_it_is_built(string what, string text, int line, string why)
    {
        string path = Write("hostile.gpx", text);

        var e = Assert.Throws<LocationSourceException>(() => LocationSources.Create($"gpx:{path}", new CapturedLog(), new VirtualClock()));

        // Assert.True is used for its message, which names the failing row; Assert.Equal would
        // print two bare numbers.
        Assert.True(line == e.Line, $"{what}: {e.Message}");
        Assert.StartsWith($"{path}:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // The XML library's advice to its programmer is no help to whoever wrote the file.
        Assert.DoesNotContain("DtdProcessing", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_nesting_within_the_bound_still_replays()
    {
        // Twenty levels inside extensions, themselves inside gpx, make 22. The text "<trk>" occurs
        // once in TimedGpx, as trkseg and trkpt do not match it, so the block goes in just once.
        string nested = TimedGpx.Replace("<trk>", "<extensions>" + string.Concat(Enumerable.Repeat("<a>", 20)) + string.Concat(Enumerable.Repeat("</a>", 20)) + "</extensions><trk>", StringComparison.Ordinal);
        var replay = Assert.IsType<TrackReplayProvider>(LocationSources.Create($"gpx:{Write("nested.gpx", nested)}", new CapturedLog(), new VirtualClock()));
        // The points of both segments are there, so the extensions were passed over without losing
        // any of the track.
        Assert.Equal(3, replay.PointCount);
    }

    [Theory]
    [InlineData("gpx", "pipe", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("nmea", "pipe", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("nmea", "/dev/zero", "it is a device, not a regular file")]
    [InlineData("gpx", "/dev/zero", "it is a device, not a regular file")]
    [InlineData("gpx", "folder", "it is a folder, not a file")]
    public void A_track_that_is_not_a_regular_file_is_refused_instead_of_blocking_or_filling_memory(string kind, string file, string why)
    {
        // "pipe" and "folder" stand for things made in the test's own folder, with the kind as
        // extension; other values are used as the path itself.
        string path = file switch
        {
            "pipe" => Path.Combine(folder, "walk." + kind),
            "folder" => Directory.CreateDirectory(Path.Combine(folder, "walk." + kind)).FullName,
            _ => file,
        };
        // Opening a FIFO for reading waits for a writer, and none comes here, so the kind of file
        // has to be found out before it is opened.
        if (file == "pipe") TempFolder.MakeFifo(path);

        var e = Assert.Throws<LocationSourceException>(() => LocationSources.Create($"{kind}:{path}", new CapturedLog(), new VirtualClock()));

        // No line number follows the path, as nothing has been read from the file.
        Assert.StartsWith($"{path}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_track_file_is_a_clear_start_up_error(string kind, string text, int line, string why)
    {
        string path = Write("track." + kind, text);

        var e = Assert.Throws<LocationSourceException>(() => LocationSources.Create($"{kind}:{path}", new CapturedLog(), new VirtualClock()));

        Assert.Equal(path, e.FilePath);
        Assert.True(line == e.Line, e.Message + " / " + e.InnerException);
        Assert.StartsWith(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("gpsd", "127.0.0.1", 2947)]
    [InlineData("gpsd:", "127.0.0.1", 2947)]
    [InlineData("gpsd:gps.local", "gps.local", 2947)]
    [InlineData("gpsd:10.0.0.5:29470", "10.0.0.5", 29470)]
    [InlineData("gpsd::29470", "127.0.0.1", 29470)]
    [InlineData("gpsd:[::1]:2950", "::1", 2950)]
    [InlineData("gpsd:[::1]", "::1", 2947)]
    public void Gpsd_addresses(string source, string host, int port)
    {
        var gpsd = Assert.IsType<GpsdLocationProvider>(LocationSources.Create(source, new CapturedLog(), new VirtualClock()));
        Assert.Equal((host, port), (gpsd.Host, gpsd.Port));
        // Create must not start the provider, so these rows contact no host and gps.local need not
        // exist.
        Assert.False(gpsd.IsStarted);
        Assert.Equal($"gpsd {host}:{port}", gpsd.SourceName);
    }

    /// <summary>
    /// The files in the speed rows do not exist, yet the speed is what must be reported, so it is
    /// checked before the file is looked for. 1e-300 is above zero and still refused: the allowed
    /// range begins higher than that. "gpsd:::1" is an IPv6 address without brackets, whose colons
    /// could not be told from the one before a port.
    /// </summary>
    [Theory]
    [InlineData("gpsd:host:0", "not a number from 1 to 65535")]
    [InlineData("gpsd:host:70000", "not a number from 1 to 65535")]
    [InlineData("gpsd:host:port", "not a number from 1 to 65535")]
    [InlineData("gpsd:::1", "in brackets")]
    [InlineData("gpsd:[::1", "no closing")]
    [InlineData("gpx:", "needs a file")]
    [InlineData("nmea:/no/such/walk.nmea", "no such file")]
    [InlineData("gpx:/no/such/walk.gpx@0", "bad speed \"0\"")]
    [InlineData("gpx:/no/such/walk.gpx@-1", "bad speed \"-1\"")]
    [InlineData("nmea:/no/such/walk.nmea@1e-300", "bad speed \"1e-300\"")]
    [InlineData("gpx:/no/such/walk.gpx@1e9", "bad speed \"1e9\"")]
    [InlineData("gpx:/no/such/walk.gpx@NaN", "bad speed \"NaN\"")]
    [InlineData("galileo", "unknown location source")]
    public void Bad_source_texts_are_rejected_with_a_reason(string source, string why)
    {
        var e = Assert.Throws<LocationSourceException>(() => LocationSources.Create(source, new CapturedLog(), new VirtualClock()));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_named_with_an_at_sign_keeps_its_name()
    {
        string path = Write("walk@home.gpx", TimedGpx);
        var replay = Assert.IsType<TrackReplayProvider>(LocationSources.Create($"gpx:{path}", new CapturedLog(), new VirtualClock()));
        // What follows the at sign, "home.gpx", is no number, so it stays part of the name and the
        // speed is 1.
        Assert.Equal(("walk@home.gpx", 1.0), (replay.Name, replay.Speed));

        // With two at signs the last one introduces the speed, and the first remains in the name.
        var faster = Assert.IsType<TrackReplayProvider>(LocationSources.Create($"gpx:{path}@2.5", new CapturedLog(), new VirtualClock()));
        Assert.Equal(2.5, faster.Speed);
        // The factor appears in the name when it is not 1; the replay at normal speed earlier in
        // this class is plain "replay walk.gpx".
        Assert.Equal("replay walk@home.gpx ×2.5", faster.SourceName);
    }
}
