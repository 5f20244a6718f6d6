using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Desktop.Location;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Phone;

/// <summary>
/// A phone paired over the local network as the device's location and attitude sensor. Its page's readings
/// arrive on the server's threads; they are kept as the newest of each and handed to the frame thread by
/// one posted call at a time, so a phone that sends faster than the frames run (or a window that is
/// minimised) never piles up work. Everything the app and the window read is frame-thread state.
/// </summary>
public sealed class PhoneLink : IDisposable
{
    /// <summary>How many refused callers are told apart in the log; past that a scan of the network stays out of it.</summary>
    private const int MaxRefusalsLogged = 32;

    private readonly IClock clock;
    private readonly ILog log;
    private readonly IToast toast;
    private readonly Action<Action> post;
    private readonly PhoneServer server;
    private readonly Lock gate = new();
    private readonly ConcurrentQueue<Action> events = new();
    private readonly HashSet<string> refusalsTold = new(StringComparer.Ordinal);
    private LocationFix? newFix;
    private PhoneOrientation? newOrientation;
    private int drainPosted;
    private int currentSession;
    private double fixTime;
    private double orientationTime;

    public PhoneLink(IClock clock, ILog log, IToast toast, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(toast);
        ArgumentNullException.ThrowIfNull(post);
        this.clock = clock;
        this.log = log;
        this.toast = toast;
        this.post = post;
        Token = PairingToken.Create();
        server = new PhoneServer(Token, this);
    }

    internal PairingToken Token { get; }

    /// <summary>The page's address without the token, once started: what may be printed and logged.</summary>
    public Uri? Address { get; private set; }

    /// <summary>The address the phone opens, token included; shown in the window only.</summary>
    public string? PairingAddress => Address is null ? null : $"{Address}?{PhoneServer.TokenParameter}={Token.Reveal()}";

    /// <summary>The SHA-256 fingerprint of the run's certificate when the page is served over HTTPS.</summary>
    public string? CertificateFingerprint { get; private set; }

    /// <summary>False when this machine has no address on a local network, so only a browser on it can pair.</summary>
    public bool OnNetwork { get; private set; }

    public PhoneConnection Connection { get; private set; }

    /// <summary>The newest fix, kept when the connection is lost.</summary>
    public LocationFix? Fix { get; private set; }

    /// <summary>Seconds since the newest fix arrived; null before the first.</summary>
    public double? FixAge => Fix is null ? null : clock.Seconds - fixTime;

    /// <summary>The sensor attitude of the newest orientation reading; null before the first.</summary>
    public Quaternion? Attitude { get; private set; }

    public PhoneOrientation? Orientation { get; private set; }

    public double? OrientationAge => Orientation is null ? null : clock.Seconds - orientationTime;

    /// <summary>What the page last said it could not do (a refused permission, no sensor).</summary>
    public string? Problem { get; private set; }

    /// <summary>Connections refused so far (wrong or missing token, foreign origin).</summary>
    public int Refusals { get; private set; }

    /// <summary>
    /// Starts serving the page on <paramref name="bind"/> (every address of the machine unless a test binds
    /// to one) at <paramref name="port"/>, 0 for a free one. Returns the address without the token.
    /// </summary>
    /// <exception cref="IOException">The port cannot be had.</exception>
    public Uri Start(int port, bool https, IPAddress? bind = null)
    {
        var lan = PhoneServer.LanAddresses();
        OnNetwork = lan.Count > 0;
        int served = server.StartAsync(bind ?? IPAddress.Any, port, https, lan).GetAwaiter().GetResult();
        var shown = lan.Count > 0 ? lan[0] : IPAddress.Loopback;
        Address = new Uri($"{(https ? "https" : "http")}://{shown}:{served.ToString(CultureInfo.InvariantCulture)}/");
        if (server.Certificate is { } certificate)
        {
            CertificateFingerprint = string.Join(':', Convert.ToHexString(certificate.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256)).Chunk(2).Select(c => new string(c)));
        }
        return Address;
    }

    // ---- Server threads ------------------------------------------------------------------------------

    internal void OnPaired(int session, string remote)
    {
        Queue(() =>
        {
            currentSession = session;
            bool again = Connection == PhoneConnection.Lost;
            Connection = PhoneConnection.Connected;
            log.Write($"phone: paired with {remote}{(again ? " again" : "")}");
            toast.Show(again ? "The phone is connected again." : "The phone is connected.");
        });
    }

    internal void OnMessage(PhoneMessage message)
    {
        switch (message.Kind)
        {
            case PhoneMessageKind.Position:
                lock (gate) newFix = message.Fix;
                Wake();
                break;
            case PhoneMessageKind.Orientation:
                lock (gate) newOrientation = message.Orientation;
                Wake();
                break;
            case PhoneMessageKind.Problem when message.Problem is { Length: > 0 } problem:
                Queue(() =>
                {
                    if (problem == Problem) return;
                    Problem = problem;
                    log.Write($"phone: the page reports \"{problem}\"");
                });
                break;
        }
    }

    internal void OnClosed(int session, string why)
    {
        Queue(() =>
        {
            // An older page that a newer one replaced is no loss.
            if (session != currentSession || Connection != PhoneConnection.Connected) return;
            Connection = PhoneConnection.Lost;
            log.Write($"phone: the connection was lost ({why}); keeping the last fix");
            toast.Show("The phone's connection was lost; its last position is kept.");
        });
    }

    internal void OnRefused(string remote, string why)
    {
        Queue(() =>
        {
            Refusals++;
            string key = remote + " " + why;
            if (refusalsTold.Count < MaxRefusalsLogged && refusalsTold.Add(key)) log.Write($"phone: refused a connection from {remote} ({why})");
        });
    }

    private void Queue(Action action)
    {
        events.Enqueue(action);
        Wake();
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref drainPosted, 1) == 0) post(Drain);
    }

    // ---- Frame thread --------------------------------------------------------------------------------

    private void Drain()
    {
        // Cleared first: anything arriving from here on posts a drain of its own.
        Volatile.Write(ref drainPosted, 0);
        LocationFix? fix;
        PhoneOrientation? orientation;
        lock (gate)
        {
            (fix, newFix) = (newFix, null);
            (orientation, newOrientation) = (newOrientation, null);
        }
        double now = clock.Seconds;
        if (fix is not null)
        {
            Fix = fix;
            fixTime = now;
        }
        if (orientation is not null)
        {
            Orientation = orientation;
            Attitude = DeviceAttitude.FromDeviceOrientation(orientation.Alpha, orientation.Beta, orientation.Gamma);
            orientationTime = now;
        }
        while (events.TryDequeue(out var action)) action();
    }

    /// <summary>The connection and the newest fix's age in a few words, for the window.</summary>
    public string Status()
    {
        string connection = Connection switch
        {
            PhoneConnection.Waiting => "waiting for the phone to pair",
            PhoneConnection.Connected => "phone connected",
            _ => "phone connection lost",
        };
        string fix = FixAge is { } age ? string.Create(CultureInfo.InvariantCulture, $"last fix {Age(age)} ago") : "no fix yet";
        string heading = Orientation is null ? "no orientation yet" : Orientation.Absolute ? "compass" : "compass not referenced to north";
        return $"{connection} · {fix} · {heading}";
    }

    private static string Age(double seconds) => seconds < 60
        ? string.Create(CultureInfo.InvariantCulture, $"{seconds:0.0} s")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Floor(seconds / 60):0} min {seconds % 60:00} s");

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
