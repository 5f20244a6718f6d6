/*
 * Checks how a line from gpsd is classified, how trouble is logged, and how GpsdLocationProvider
 * behaves against a scripted server, a refused port and, where gpsfake is installed, a real gpsd.
 * The provider reads in the background once started, so the tests first poll a counter through
 * GpsdTestTools.Eventually and assert on position and log after that. A server or a free port
 * comes before the provider, which needs the port number. The log is checked as closely as the
 * position: several tests compare the whole list of lines, so a new or reworded message breaks
 * them.
 */
using Lbar.Desktop.Location;
using Lbar.Engine.Headless;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Location;

public sealed class GpsdProviderTests
{
    /// <summary>
    /// Parses as kind Other, so a script can open with it without adding a fix or a line to the
    /// log.
    /// </summary>
    private const string Version = """{"class":"VERSION","release":"3.22","rev":"3.22","proto_major":3,"proto_minor":14}""";
    /// <summary>
    /// The eph of 4.5 is what the tests expect back as Accuracy; a fix without eph gives 0.
    /// </summary>
    private const string Fix3 = """{"class":"TPV","device":"/dev/pts/1","mode":3,"lat":-38.16566,"lon":145.13239,"eph":4.5}""";
    /// <summary>
    /// A ceiling, not a delay: the wait ends as soon as its condition holds, so a larger value
    /// slows failing runs alone.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Retries wait 20 to 80 ms, so tests that need half a dozen connections stay far below
    /// Patience. Pass a VirtualClock where the time between reports decides what is logged.
    /// </summary>
    private static GpsdLocationProvider Provider(int port, CapturedLog log, VirtualClock? clock = null) => new("127.0.0.1", port, log, clock)
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(80),
    };

    /// <summary>
    /// The last column is the mode the parser gives back, which can differ from the text: the
    /// string "3" counts as mode 0 and so as no fix. A latitude of 95 or a longitude of -181 keeps
    /// its mode but becomes BadPosition. An empty device list is NoDevices, while a list with one
    /// device is merely Other. JSON that is cut off, is not an object or has no class is
    /// Unreadable.
    /// </summary>
    [Theory]
    [InlineData(Fix3, GpsdReportKind.Fix, 3)]
    [InlineData("""{"class":"TPV","mode":2,"lat":1.5,"lon":2.5}""", GpsdReportKind.Fix, 2)]
    [InlineData("""{"class":"TPV","mode":1,"lat":1.5,"lon":2.5}""", GpsdReportKind.NoFix, 1)]
    [InlineData("""{"class":"TPV","mode":0}""", GpsdReportKind.NoFix, 0)]
    [InlineData("""{"class":"TPV","mode":3,"lon":2.5}""", GpsdReportKind.BadPosition, 3)]
    [InlineData("""{"class":"TPV","mode":3,"lat":95,"lon":2.5}""", GpsdReportKind.BadPosition, 3)]
    [InlineData("""{"class":"TPV","mode":2,"lat":1.5,"lon":-181}""", GpsdReportKind.BadPosition, 2)]
    [InlineData("""{"class":"TPV","mode":"3","lat":1.5,"lon":2.5}""", GpsdReportKind.NoFix, 0)]
    [InlineData("""{"class":"SKY","satellites":[]}""", GpsdReportKind.Other, 0)]
    [InlineData(Version, GpsdReportKind.Other, 0)]
    [InlineData("""{"class":"DEVICES","devices":[]}""", GpsdReportKind.NoDevices, 0)]
    [InlineData("""{"class":"DEVICES","devices":[{"class":"DEVICE","path":"/dev/pts/1"}]}""", GpsdReportKind.Other, 0)]
    [InlineData("""{"mode":3,"lat":1.5,"lon":2.5}""", GpsdReportKind.Unreadable, 0)]
    [InlineData("[1,2,3]", GpsdReportKind.Unreadable, 0)]
    [InlineData("$GPGGA,220000.00,3809.9396,S,14507.9434,E,1,08*7B", GpsdReportKind.Unreadable, 0)]
    [InlineData("""{"class":"TPV","mode":3,"lat":-38.1""", GpsdReportKind.Unreadable, 0)]
    public void Only_a_TPV_of_mode_2_or_3_with_a_position_is_a_fix(string line, GpsdReportKind kind, int mode)
    {
        var report = GpsdReport.Parse(line);
        Assert.Equal(kind, report.Kind);
        Assert.Equal(mode, report.Mode);
        // Holds in both directions: a BadPosition of mode 3 must carry no position either, or a
        // caller could take it for a place.
        Assert.Equal(kind == GpsdReportKind.Fix, report.Fix is not null);
    }

    [Fact]
    public void A_fix_arrives_after_start_and_outlives_the_connection()
    {
        using var server = new GpsdFakeServer([Version, """{"class":"TPV","mode":1}""", Fix3]);
        // From the second connection on the server sends its version and holds the line open, so
        // no second fix can arrive and the position asserted below must come from the first
        // connection.
        server.Afterwards = ([Version], true);
        var log = new CapturedLog();
        using var gpsd = Provider(server.Port, log);
        // Building the provider neither connects nor invents a place: 0, 0 stands for no position
        // until a fix arrives.
        Assert.Equal((0.0, 0.0), (gpsd.Latitude, gpsd.Longitude));
        Assert.Equal(0, server.Accepted);

        gpsd.Start();
        GpsdTestTools.Eventually(() => gpsd.FixCount == 1, Patience, "the TPV fix");
        // A second accepted connection shows that the first has ended. Without this wait the
        // position might be read while the first is still open, and nothing would be shown about
        // outliving it.
        GpsdTestTools.Eventually(() => server.Accepted >= 2, Patience, "the reconnection after gpsd hung up");
        var fix = gpsd.Current;

        Assert.NotNull(fix);
        Assert.Equal(-38.16566, fix.Latitude);
        Assert.Equal(145.13239, fix.Longitude);
        Assert.Equal(4.5, fix.Accuracy);
        Assert.Equal(1, log.Count($"gpsd 127.0.0.1:{server.Port}: fix (mode 3)"));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("reports no fix (mode 1)", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_gpsd_restart_the_new_fixes_come_through_and_the_outage_is_told_once()
    {
        const string later = """{"class":"TPV","mode":2,"lat":-38.16466,"lon":145.13339}""";
        // Four scripted connections: one with a fix, two that close without a word, one with
        // garbage. The fifth gets the lines set in Afterwards, so the fix count goes from 1 to 2
        // there.
        using var server = new GpsdFakeServer([Version, Fix3], [], [], ["garbage while starting"]);
        server.Afterwards = ([Version, later], true);
        var log = new CapturedLog();
        using var gpsd = Provider(server.Port, log);
        gpsd.Start();

        GpsdTestTools.Eventually(() => gpsd.FixCount == 2, Patience, "the fix after the restart");
        var fix = gpsd.Current;

        Assert.NotNull(fix);
        // The accuracy is 0 because the later report has no eph; the 4.5 of the first fix must not
        // be carried over.
        Assert.Equal((-38.16466, 145.13339, 0.0), (fix.Latitude, fix.Longitude, fix.Accuracy));
        string name = $"gpsd 127.0.0.1:{server.Port}";
        // Five connections leave four lines. The first hang-up is told; the closings of the two
        // silent connections and of the garbage one add nothing, as that kind of trouble is
        // already known.
        Assert.Equal(
            [$"{name}: fix (mode 3)", $"{name}: gpsd closed the connection; keeping the last position, reconnecting", $"{name}: unreadable report \"garbage while starting\"; waiting for a TPV report", $"{name}: fix (mode 2)"],
            log.Lines);
    }

    [Fact]
    public void A_gpsd_flickering_between_fix_and_no_fix_is_told_once_not_at_every_flicker()
    {
        const int Flickers = 2000;
        var lines = new List<string> { Version };
        for (int i = 0; i < Flickers; i++)
        {
            lines.Add(Fix3);
            lines.Add("""{"class":"TPV","mode":1}""");
        }
        // One connection that stays open, so every report is read.
        using var server = new GpsdFakeServer();
        // With no scripts given, the first connection already gets these 4001 lines.
        server.Afterwards = ([.. lines], true);
        var log = new CapturedLog();
        // The clock never moves: no good spell lasts long enough to make the trouble news again.
        using var gpsd = Provider(server.Port, log, new VirtualClock());
        gpsd.Start();

        // The count reaches 2000 at the last fix, one report before the end. Waiting for
        // IsFixCurrent to turn false as well makes sure the final mode 1 report has been read.
        GpsdTestTools.Eventually(() => gpsd.FixCount == Flickers && !gpsd.IsFixCurrent, Patience, "every flicker");
        Assert.NotNull(gpsd.Current);

        string name = $"gpsd 127.0.0.1:{server.Port}";
        // The first fix, the first loss and the first recovery are told; the other 3997 TPV
        // reports are not.
        Assert.Equal([$"{name}: fix (mode 3)", $"{name}: gpsd reports no fix (mode 1); waiting for mode 2 or 3", $"{name}: fix (mode 3)"], log.Lines);
    }

    /// <summary>
    /// Drives ProblemLog directly, with no socket. Report and Good return true when their news is
    /// to be told; the clock passes through 0, 4.9, 7.9 and 12.9 s.
    /// </summary>
    [Fact]
    public void Trouble_is_news_again_only_after_good_reports_have_gone_on_for_a_few_seconds()
    {
        var clock = new VirtualClock();
        var log = new CapturedLog();
        var problems = new ProblemLog(log, "gpsd here", clock);

        Assert.True(problems.Report("nofix", "no fix"));
        Assert.True(problems.Good(), "the first good report after trouble is news");
        clock.Advance(4.9);
        Assert.False(problems.Good());
        // The first of the two reports held back; the second is "closed again" at 7.9 s. Together
        // they are the 2 in the summary line below.
        Assert.False(problems.Report("nofix", "no fix"), "4.9 s of good reports are not yet steady");
        Assert.True(problems.Report("closed", "closed"), "another kind of trouble is news");
        Assert.False(problems.Good(), "the fix came back, but that was told already");
        clock.Advance(3);
        Assert.False(problems.Report("closed", "closed again"), "trouble of a kind told in this spell of trouble");
        Assert.False(problems.Good());
        // Takes the clock from 7.9 to 12.9 s, exactly 5 s after the good report that followed the
        // last trouble, so 5 s itself already counts as steady.
        clock.Advance(5);
        Assert.False(problems.Good());
        Assert.True(problems.Report("nofix", "no fix, later"), "after 5 s of good reports trouble is news again");
        problems.Flush();

        Assert.Equal(["no fix", "closed", "gpsd here: steady for 5 s; not logged meanwhile: 2 more reports of trouble", "no fix, later"], log.Lines);
    }

    /// <summary>
    /// A row holds a description for the failure message, the lines for each scripted connection
    /// and a phrase the log must contain. The last row tries both ends of the latitude range, 123.4
    /// and -95.
    /// </summary>
    public static TheoryData<string, string[][], string> Troubles => new()
    {
        { "closes at once", [], "gpsd closed the connection" },
        { "garbage, then closes", [["\u0001\u00ffnot json at all", "still {not json", "$GPGGA,1,2*00"], ["more garbage"], ["and more"]], "unreadable report" },
        { "has no receiver", [[Version, """{"class":"DEVICES","devices":[]}"""], [Version, """{"class":"DEVICES","devices":[]}"""]], "has no GPS receiver attached" },
        { "only reports without a fix", [[Version, """{"class":"TPV","mode":1}"""], [Version, """{"class":"TPV","mode":0}"""]], "reports no fix" },
        { "claims a fix at an impossible latitude", [[Version, """{"class":"TPV","mode":3,"lat":123.4,"lon":2.5}"""], [Version, """{"class":"TPV","mode":3,"lat":-95,"lon":2.5}"""]], "reports a fix (mode 3) with a missing or out-of-range position" },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void A_gpsd_that_gives_no_fix_leaves_none_and_says_why_once(string what, string[][] scripts, string why)
    {
        using var server = new GpsdFakeServer(scripts);
        var log = new CapturedLog();
        using var gpsd = Provider(server.Port, log);
        gpsd.Start();

        // Waits for four connections beyond the scripted ones, six for a row with two scripts, so
        // that trouble told again on reconnecting would show up in the counts below.
        GpsdTestTools.Eventually(() => server.Accepted >= scripts.Length + 4, Patience, $"several connections to a gpsd that {what}");
        for (int frame = 0; frame < 100; frame++)
        {
            Assert.Equal(0, gpsd.Latitude);
            Assert.Equal(0, gpsd.Longitude);
        }

        Assert.Null(gpsd.Current);
        Assert.Equal(1, log.Lines.Count(l => l.Contains(why, StringComparison.Ordinal)));
        // In the "closes at once" row both counts find the same line. In the others the hang-up is
        // a second kind of trouble and is told once on its own account.
        Assert.Equal(1, log.Lines.Count(l => l.Contains("gpsd closed the connection", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_absent_gpsd_is_told_once_while_the_provider_keeps_trying()
    {
        int port = GpsdTestTools.FreePort();
        var log = new CapturedLog();
        using var gpsd = Provider(port, log);
        gpsd.Start();

        // Five attempts give a message per attempt the chance to appear; Assert.Single below then
        // fails on the second line.
        GpsdTestTools.Eventually(() => gpsd.ConnectionAttempts >= 5, Patience, "repeated connection attempts");
        Assert.Null(gpsd.Current);

        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"gpsd 127.0.0.1:{port}: cannot connect (ConnectionRefused)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_endless_line_is_not_kept_in_memory()
    {
        // The first connection sends one line of 200,000 characters. The provider has to give it
        // up and reconnect, since the fix is on the second connection.
        using var server = new GpsdFakeServer([new string('x', 200_000)], [Version, Fix3]);
        var log = new CapturedLog();
        using var gpsd = Provider(server.Port, log);
        gpsd.Start();

        GpsdTestTools.Eventually(() => gpsd.FixCount == 1, Patience, "the fix on the second connection");
        Assert.NotNull(gpsd.Current);
        Assert.Contains(log.Lines, l => l.Contains("is not gpsd's; dropping the connection", StringComparison.Ordinal));
    }

    /// <summary>
    /// A real gpsd, fed the log by gpsfake, gives the provider fixes that move north along it. The port is
    /// chosen free and then handed to gpsfake, and something else may take it in between (the tests beside
    /// this one open ports of their own): a run that gets no fix at all is tried once more on another port.
    /// </summary>
    [GpsfakeFact]
    public void Gpsfake_feeds_the_logs_track_through_a_real_gpsd()
    {
        string folder = Directory.CreateTempSubdirectory("lbar-gpsfake-").FullName;
        try
        {
            string logPath = Path.Combine(folder, "walk.nmea");
            File.WriteAllLines(logPath, GpsdTestTools.WalkLog(-38.16566, 145.13239, seconds: 12, degreesPerSecond: 0.00001));
            var tries = new List<string>();
            while (true)
            {
                // The provider starts before gpsfake does, so its first attempts may be refused.
                // That is why the log is searched for a fix line below and not compared as a
                // whole.
                int port = GpsdTestTools.FreePort();
                var log = new CapturedLog();
                using var gpsd = Provider(port, log);
                gpsd.Start();
                using var fake = new GpsdTestTools.Gpsfake(logPath, port, cycleSeconds: 0.25);
                // Eventually would fail the test at the first timeout; here a first miss has to
                // lead to another try.
                if (!SpinWait.SpinUntil(() => gpsd.FixCount > 0, TimeSpan.FromSeconds(40)))
                {
                    tries.Add($"port {port}: no fix in 40 s; gpsfake said: {fake.Errors.Trim()}; the provider logged: {string.Join(" | ", log.Lines)}");
                    // Leaving the loop body disposes gpsfake, then the provider, before another
                    // port is chosen. The second miss fails with the notes of both tries.
                    if (tries.Count < 2) continue;
                    Assert.Fail(string.Join("\n", tries));
                }
                var first = gpsd.Current;
                Assert.NotNull(first);
                // The log's latitudes run from the start to 11 steps north of it. One step of
                // slack on either side absorbs rounding.
                Assert.InRange(first.Latitude, -38.16567, -38.16566 + 12 * 0.00001);
                Assert.Equal(145.13239, first.Longitude, 6);

                GpsdTestTools.Eventually(() => gpsd.Latitude > first.Latitude + 0.00002, TimeSpan.FromSeconds(40), "the fix to move north along the log");
                Assert.InRange(gpsd.Latitude, -38.16566, -38.16566 + 12 * 0.00001 + 1e-7);
                Assert.Contains(log.Lines, l => l.StartsWith($"gpsd 127.0.0.1:{port}: fix (mode ", StringComparison.Ordinal));
                return;
            }
        }
        finally
        {
            // Runs after the loop's using declarations have been disposed, so gpsfake is stopped
            // before its log is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
