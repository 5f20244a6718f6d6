using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lbar.Desktop.Tests.Location;

/// <summary>
/// A stand-in gpsd on a loopback port: each accepted connection gets the next script's lines and is then
/// closed; once the scripts run out, connections get <see cref="Afterwards"/> (closed at once by default).
/// </summary>
internal sealed class GpsdFakeServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Queue<string[]> scripts;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = [];
    private int accepted;

    public GpsdFakeServer(params string[][] scripts)
    {
        this.scripts = new Queue<string[]>(scripts);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>What connections beyond the scripts get: their lines, and whether they stay open.</summary>
    public (string[] Lines, bool Hold) Afterwards { get; set; } = ([], false);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            string[] lines;
            bool hold;
            lock (scripts)
            {
                (lines, hold) = scripts.Count > 0 ? (scripts.Dequeue(), false) : Afterwards;
            }
            try
            {
                var stream = client.GetStream();
                foreach (var line in lines)
                {
                    var bytes = Encoding.UTF8.GetBytes(line + "\n");
                    await stream.WriteAsync(bytes, stop.Token);
                }
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The provider hung up first; that connection is done either way.
            }
            Interlocked.Increment(ref accepted);
            if (hold)
            {
                lock (held) held.Add(client);
            }
            else
            {
                client.Client.Shutdown(SocketShutdown.Both);
                client.Dispose();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var c in held) c.Dispose();
        }
    }
}
