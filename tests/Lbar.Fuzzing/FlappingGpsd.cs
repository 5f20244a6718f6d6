using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lbar.Fuzzing;

/// <summary>
/// A gpsd on a loopback port that hangs up every few hundred milliseconds, now politely, now in the middle
/// of a report, now by resetting the connection. Connection i reports one fix at <see cref="Latitude"/>(i);
/// after <see cref="Outages"/> connections it stops accepting.
/// </summary>
public sealed class FlappingGpsd : IDisposable
{
    public const double FirstLatitude = -38.16566;
    public const double Longitude = 145.13239;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    private int served;

    public FlappingGpsd(int outages)
    {
        Outages = outages;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        serving = Task.Run(ServeAsync);
    }

    public int Outages { get; }

    public int Port { get; }

    /// <summary>Connections served and hung up so far.</summary>
    public int Served => Volatile.Read(ref served);

    public static double Latitude(int connection) => FirstLatitude + connection * 0.0001;

    private async Task ServeAsync()
    {
        try
        {
            for (int i = 0; i < Outages && !stop.IsCancellationRequested; i++)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                var stream = client.GetStream();
                var lat = Latitude(i).ToString("R", CultureInfo.InvariantCulture);
                var lon = Longitude.ToString("R", CultureInfo.InvariantCulture);
                var text = "{\"class\":\"VERSION\",\"release\":\"3.22\"}\n{\"class\":\"TPV\",\"mode\":3,\"lat\":" + lat + ",\"lon\":" + lon + "}\n";
                // Every third connection ends in the middle of a report.
                if (i % 3 == 1) text += "{\"class\":\"TPV\",\"mode\":3,\"lat\":12";
                await stream.WriteAsync(Encoding.UTF8.GetBytes(text), stop.Token).ConfigureAwait(false);
                await Task.Delay(100 + i * 37 % 200, stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref served);
                // Every third one is reset rather than closed.
                if (i % 3 == 2) client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped before the last outage: nothing more to serve.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            serving.GetAwaiter().GetResult();
        }
        catch (SocketException)
        {
            // A client that hung up first; the server is done either way.
        }
        listener.Stop();
        listener.Dispose();
        stop.Dispose();
    }
}
