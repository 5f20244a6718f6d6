using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// Positions from a gpsd daemon over its JSON protocol. A background task connects, asks for reports with
/// ?WATCH and keeps the newest TPV fix of mode 2 or 3; the main thread only reads that snapshot, so a slow,
/// absent or restarting gpsd never holds up a frame. When the connection fails or drops, the task tries
/// again with a growing pause, and the last good position stays, as a phone keeps its last known location:
/// a jump to 0, 0 would throw the AR camera to the other side of the earth.
/// </summary>
public sealed class GpsdLocationProvider : ILocationProvider, IDisposable
{
    public const int DefaultPort = 2947;

    /// <summary>A line longer than this is not a gpsd report; reading stops there rather than growing without end.</summary>
    private const int MaxLineBytes = 64 * 1024;

    private static readonly byte[] WatchCommand = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true}\n");

    private readonly ProblemLog problems;
    private readonly CancellationTokenSource stopping = new();
    private volatile LocationFix? fix;
    private volatile bool fixCurrent;
    private volatile string reason;
    private Task? reader;
    private long fixCount;
    private long connectionAttempts;

    /// <param name="time">The clock that times how long a fix has been steady: real time unless a test gives its own.</param>
    public GpsdLocationProvider(string host, int port, ILog log, IClock? time = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Host = host;
        Port = port;
        problems = new ProblemLog(log, SourceName, time);
        reason = $"gpsd at {Address} has not been asked yet";
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>Pause after the first failed connection; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(0.5);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(3);

    public bool IsStarted => reader is not null;

    public double Latitude => Current?.Latitude ?? 0;

    public double Longitude => Current?.Longitude ?? 0;

    public double Accuracy => Current?.Accuracy ?? 0;

    public string SourceName => $"gpsd {Address}";

    private string Address => $"{Host}:{Port}";

    /// <summary>What the reader last found in the way of a fix; written by the reader, read by the frame.</summary>
    public string? WaitReason => fixCurrent ? null : reason;

    /// <summary>The newest fix, or null before the first; reading it also writes any news from the reader to the log.</summary>
    public LocationFix? Current
    {
        get
        {
            problems.Flush();
            return fix;
        }
    }

    /// <summary>Whether the newest report still had a fix (false while gpsd is away or has lost the sky).</summary>
    public bool IsFixCurrent => fixCurrent;

    /// <summary>TPV fixes taken so far; lets a caller see the feed move without comparing positions.</summary>
    public long FixCount => Interlocked.Read(ref fixCount);

    /// <summary>Connections tried so far, the first and every retry.</summary>
    public long ConnectionAttempts => Interlocked.Read(ref connectionAttempts);

    public void Start()
    {
        if (reader is not null) return;
        reason = $"connecting to gpsd at {Address}";
        reader = Task.Run(() => RunAsync(stopping.Token));
    }

    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        // The reader ends at its next await once cancelled; the token source goes only after it, as the reader still links to it.
        if (reader is null) stopping.Dispose();
        else reader.ContinueWith(_ => stopping.Dispose(), TaskScheduler.Default);
    }

    private async Task RunAsync(CancellationToken token)
    {
        var delay = FirstRetryDelay;
        while (!token.IsCancellationRequested)
        {
            bool gotReports = await ReadOneConnectionAsync(token).ConfigureAwait(false);
            fixCurrent = false;
            if (token.IsCancellationRequested) return;
            delay = gotReports ? FirstRetryDelay : TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, delay.Ticks * 2));
            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One connection from connect to close; true when gpsd spoke JSON on it (so the next retry starts quickly).</summary>
    private async Task<bool> ReadOneConnectionAsync(CancellationToken token)
    {
        using var client = new TcpClient();
        Interlocked.Increment(ref connectionAttempts);
        try
        {
            using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            connectTimeout.CancelAfter(ConnectTimeout);
            await client.ConnectAsync(Host, Port, connectTimeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            reason = $"gpsd at {Address} does not answer";
            problems.Report("connect", $"{SourceName}: no answer within {ConnectTimeout.TotalSeconds:0.#} s; no position until gpsd answers, trying again in the background");
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (SocketException e)
        {
            reason = e.SocketErrorCode == SocketError.ConnectionRefused
                ? $"gpsd at {Address} refuses the connection"
                : $"cannot reach gpsd at {Address} ({e.SocketErrorCode})";
            problems.Report("connect", $"{SourceName}: cannot connect ({e.SocketErrorCode}); no position until gpsd runs, trying again in the background");
            return false;
        }

        bool spoke = false;
        reason = FirstReportReason;
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(WatchCommand, token).ConfigureAwait(false);
            var buffer = new byte[8192];
            var line = new List<byte>(512);
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                for (int i = 0; i < n; i++)
                {
                    byte b = buffer[i];
                    if (b == (byte)'\n')
                    {
                        spoke |= TakeLine(Encoding.UTF8.GetString(line.ToArray()));
                        line.Clear();
                    }
                    else if (line.Count >= MaxLineBytes)
                    {
                        reason = ForeignReason;
                        problems.Report("garbage", $"{SourceName}: a report longer than {MaxLineBytes / 1024} KiB is not gpsd's; dropping the connection");
                        return spoke;
                    }
                    else
                    {
                        line.Add(b);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            return spoke;
        }
        catch (IOException e)
        {
            reason = $"the connection to gpsd at {Address} broke; reconnecting";
            problems.Report("closed", $"{SourceName}: the connection broke ({e.InnerException?.Message ?? e.Message}); keeping the last position, reconnecting");
            return spoke;
        }
        if (!token.IsCancellationRequested)
        {
            reason = $"gpsd at {Address} closed the connection; reconnecting";
            problems.Report("closed", $"{SourceName}: gpsd closed the connection; keeping the last position, reconnecting");
        }
        return spoke;
    }

    /// <summary>Handles one report line; true when it was gpsd JSON.</summary>
    private bool TakeLine(string line)
    {
        var report = GpsdReport.Parse(line);
        switch (report.Kind)
        {
            case GpsdReportKind.Unreadable:
                if (!fixCurrent) reason = ForeignReason;
                problems.Report("garbage", $"{SourceName}: unreadable report \"{Shorten(line)}\"; waiting for a TPV report");
                return false;
            case GpsdReportKind.NoDevices:
                reason = $"gpsd at {Address} has no GPS receiver attached";
                problems.Report("nodevice", $"{SourceName}: gpsd has no GPS receiver attached; waiting for one");
                return true;
            case GpsdReportKind.NoFix:
                reason = $"the GPS receiver has no fix yet (gpsd reports mode {report.Mode.ToString(CultureInfo.InvariantCulture)})";
                fixCurrent = false;
                problems.Report("nofix", $"{SourceName}: gpsd reports no fix (mode {report.Mode.ToString(CultureInfo.InvariantCulture)}); waiting for mode 2 or 3");
                return true;
            case GpsdReportKind.BadPosition:
                // The receiver claims a fix but gives no usable place: not a fix, and not the receiver's "no fix" either.
                reason = "the GPS receiver reports a fix without a usable position";
                fixCurrent = false;
                problems.Report("badposition", $"{SourceName}: gpsd reports a fix (mode {report.Mode.ToString(CultureInfo.InvariantCulture)}) with a missing or out-of-range position \"{Shorten(line)}\"; ignoring it");
                return true;
            case GpsdReportKind.Fix:
                fix = report.Fix;
                fixCurrent = true;
                // Both are asked every time: the problem log times the good spell from every good report.
                bool back = problems.Good();
                bool first = Interlocked.Increment(ref fixCount) == 1;
                if (first || back) problems.Tell($"{SourceName}: fix (mode {report.Mode.ToString(CultureInfo.InvariantCulture)})");
                return true;
            default:
                // gpsd speaks (VERSION, WATCH, DEVICES with a receiver, SKY) but has not said anything about a fix yet.
                if (!fixCurrent && (reason == FirstReportReason || reason == ForeignReason)) reason = $"gpsd at {Address} answers; waiting for a fix from the GPS receiver";
                return true;
        }
    }

    private string FirstReportReason => $"connected to gpsd at {Address}; waiting for its first report";

    private string ForeignReason => $"what answers at {Address} does not speak gpsd's protocol";

    private static string Shorten(string line)
    {
        var printable = new string(line.Select(c => char.IsControl(c) ? '?' : c).Take(60).ToArray());
        return line.Length > 60 ? printable + "…" : printable;
    }
}
