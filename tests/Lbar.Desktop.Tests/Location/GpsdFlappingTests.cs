using Lbar.Desktop.Location;
using Lbar.Engine.Headless;
using Lbar.Fuzzing;

namespace Lbar.Desktop.Tests.Location;

/// <summary>
/// A gpsd that hangs up every few hundred milliseconds, now politely, now mid-line, now by resetting the
/// connection: the provider reconnects each time, passes on each new fix to a reader that goes on reading
/// as a frame loop would, and logs no more than the outage and the fix after it. How long a read takes is
/// measured by the bench's "gpsd-flapping".
/// </summary>
public sealed class GpsdFlappingTests
{
    private const int Outages = 15;

    [Fact]
    public void A_gpsd_that_keeps_hanging_up_is_followed_fix_by_fix_while_the_frames_go_on()
    {
        using var server = new FlappingGpsd(Outages);
        var log = new CapturedLog();
        using var gpsd = new GpsdLocationProvider("127.0.0.1", server.Port, log) { FirstRetryDelay = TimeSpan.FromMilliseconds(20), MaxRetryDelay = TimeSpan.FromMilliseconds(80) };
        gpsd.Start();

        // The frame loop's side: read the position as a frame would, again and again, while gpsd comes and goes.
        long frames = 0;
        var seen = new List<double>();
        GpsdTestTools.Eventually(() =>
        {
            var fix = gpsd.Current;
            _ = gpsd.IsFixCurrent;
            frames++;
            if (fix is not null && (seen.Count == 0 || seen[^1] != fix.Latitude)) seen.Add(fix.Latitude);
            return server.Served >= Outages && gpsd.FixCount >= Outages;
        }, TimeSpan.FromSeconds(60), "every connection's fix");

        Assert.Equal(Outages, gpsd.FixCount);
        Assert.Equal(FlappingGpsd.Latitude(Outages - 1), gpsd.Current!.Latitude, 9);
        Assert.True(gpsd.ConnectionAttempts >= Outages);
        // The frames went on through every outage: each connection's fix was read in its turn, none lost or
        // out of order, and no half report became a position.
        Assert.Equal(Enumerable.Range(0, Outages).Select(FlappingGpsd.Latitude), seen);
        Assert.True(frames > seen.Count, $"{frames} frames");
        // An outage is news, and so is the fix after it; nothing more, however the connection ended, and a gpsd
        // that hangs up again within a few seconds of each fix tells its outages once, not each time.
        Assert.True(log.Lines.Count <= 2 * Outages, string.Join("\n", log.Lines));
        Assert.Contains(log.Lines, l => l.Contains("reconnecting", StringComparison.Ordinal));
    }
}
