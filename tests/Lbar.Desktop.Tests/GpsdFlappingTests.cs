using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lbar.Desktop.Location;
using Lbar.Engine.Headless;

namespace Lbar.Desktop.Tests;

/// <summary>
/// A gpsd that hangs up every few hundred milliseconds, now politely, now mid-line, now by resetting the
/// connection: the provider reconnects each time, passes on each new fix, never holds up a reader of its
/// position, and logs no more than the outage and the fix after it.
/// </summary>
public sealed class GpsdFlappingTests
{
    private const int Outages = 15;

    [Fact]
    public void A_gpsd_that_keeps_hanging_up_is_followed_fix_by_fix_and_never_holds_up_the_frames()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        int served = 0;
        var server = Task.Run(async () =>
        {
            for (int i = 0; i < Outages && !stop.IsCancellationRequested; i++)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var lat = (-38.16566 + i * 0.0001).ToString("R", CultureInfo.InvariantCulture);
                var text = "{\"class\":\"VERSION\",\"release\":\"3.22\"}\n{\"class\":\"TPV\",\"mode\":3,\"lat\":" + lat + ",\"lon\":145.13239}\n";
                // Every third connection ends in the middle of a report.
                if (i % 3 == 1) text += "{\"class\":\"TPV\",\"mode\":3,\"lat\":12";
                await stream.WriteAsync(Encoding.UTF8.GetBytes(text), stop.Token);
                await Task.Delay(100 + i * 37 % 200, stop.Token);
                Interlocked.Increment(ref served);
                // Every third one is reset rather than closed.
                if (i % 3 == 2) client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
            }
        });
        var log = new CapturedLog();
        using var gpsd = new GpsdLocationProvider("127.0.0.1", port, log) { FirstRetryDelay = TimeSpan.FromMilliseconds(20), MaxRetryDelay = TimeSpan.FromMilliseconds(80) };
        gpsd.Start();

        // The frame loop's side: read the position as a frame would, again and again, while gpsd comes and goes.
        double longestRead = 0;
        long reads = 0;
        var seen = new HashSet<double>();
        GpsdTestTools.Eventually(() =>
        {
            long start = Stopwatch.GetTimestamp();
            var fix = gpsd.Current;
            _ = gpsd.IsFixCurrent;
            longestRead = Math.Max(longestRead, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            reads++;
            if (fix is not null) seen.Add(fix.Latitude);
            return Volatile.Read(ref served) >= Outages && gpsd.FixCount >= Outages;
        }, TimeSpan.FromSeconds(60), "every connection's fix");
        stop.Cancel();

        Assert.Equal(Outages, gpsd.FixCount);
        Assert.Equal(-38.16566 + (Outages - 1) * 0.0001, gpsd.Current!.Latitude, 9);
        Assert.True(gpsd.ConnectionAttempts >= Outages);
        // Reading the position never waits on the connection: it is a field read.
        Assert.True(longestRead < 100, $"a read of the position took {longestRead:F1} ms over {reads} reads");
        // An outage is news, and so is the fix after it; nothing more, however the connection ended, and a gpsd
        // that hangs up again within a few seconds of each fix tells its outages once, not each time.
        Assert.True(log.Lines.Count <= 2 * Outages, string.Join("\n", log.Lines));
        Assert.Contains(log.Lines, l => l.Contains("reconnecting", StringComparison.Ordinal));
    }
}
