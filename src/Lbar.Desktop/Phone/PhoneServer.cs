using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lbar.Desktop.Phone;

/// <summary>
/// The phone's sensor page and its WebSocket, on Kestrel. The page is given only for the pairing address
/// (the token in its query), and a socket is kept only when its first message carries the token; every
/// other socket is closed with <see cref="RefusedStatus"/>. Messages are bounded in size and rate, requests
/// must name this server by an address (so a web page elsewhere cannot rebind its own name onto it) and a
/// socket must come from this server's own page (its Origin).
/// </summary>
internal sealed class PhoneServer : IAsyncDisposable
{
    public const int MaxMessageBytes = 1024;

    /// <summary>Sustained messages a second a socket may send; the page sends at most about 62 (orientation at 60 Hz, a fix, a sign of life).</summary>
    public const double MessagesPerSecond = 120;

    /// <summary>How many messages may come at once before the rate counts.</summary>
    public const double MessageBurst = 240;

    public static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(5);

    /// <summary>A paired page that says nothing for this long is taken as gone (the phone slept, the network went).</summary>
    public static readonly TimeSpan SilenceTimeout = TimeSpan.FromSeconds(8);

    /// <summary>The close code for a socket without the right token; the page does not try again after it.</summary>
    public const WebSocketCloseStatus RefusedStatus = (WebSocketCloseStatus)4001;

    /// <summary>The close code for a paired socket that another paired page has replaced.</summary>
    public const WebSocketCloseStatus ReplacedStatus = (WebSocketCloseStatus)4002;

    public const string PagePath = "/";
    public const string ScriptPath = "/phone.js";
    public const string SocketPath = "/ws";
    public const string TokenParameter = "t";

    private const string ContentPolicy =
        "default-src 'none'; script-src 'self'; connect-src 'self'; style-src 'unsafe-inline'; img-src 'none'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly byte[] Page = ReadResource("index.html");
    private static readonly byte[] Script = ReadResource("phone.js");

    private readonly PairingToken token;
    private readonly PhoneLink link;
    private readonly Lock gate = new();
    private WebApplication? app;
    private int servedPort = -1;
    private int sessions;
    private Paired? current;

    public PhoneServer(PairingToken token, PhoneLink link)
    {
        this.token = token;
        this.link = link;
    }

    public int Port => Volatile.Read(ref servedPort);

    public X509Certificate2? Certificate { get; private set; }

    /// <summary>Starts listening; returns the port served.</summary>
    /// <exception cref="IOException">The port cannot be had.</exception>
    public async Task<int> StartAsync(IPAddress bind, int port, bool https, IReadOnlyList<IPAddress> names)
    {
        if (app is not null) throw new InvalidOperationException("The phone's page is already served.");
        if (https) Certificate = MakeCertificate(names);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(PhoneServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // What this server listens on is decided here alone: an appsettings.json in the working folder or a
        // Kestrel__Endpoints__… variable would otherwise add endpoints of its own.
        builder.Configuration.Sources.Clear();
        // Nothing of the framework's is logged: a request line would carry the token.
        builder.Logging.ClearProviders();
        // Ctrl+C belongs to the program, not to this server.
        builder.Services.AddSingleton<IHostLifetime, Lbar.MapServer.EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = 16;
            k.Limits.MaxConcurrentUpgradedConnections = 8;
            k.Limits.MaxRequestBodySize = 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4096;
            k.Listen(bind, port, listen =>
            {
                if (Certificate is { } certificate) listen.UseHttps(certificate);
            });
        });
        var web = builder.Build();
        web.Use(async (context, next) =>
        {
            int? refused = HostProblem(context.Request.Host, context.Request.IsHttps, Port);
            if (refused is { } status)
            {
                context.Response.StatusCode = status;
                await context.Response.WriteAsync("This server answers only to its own address and port.\n").ConfigureAwait(false);
                return;
            }
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = ContentPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers.CacheControl = "no-store";
            // The page's address carries the token; nothing the page loads may be told it.
            headers["Referrer-Policy"] = "no-referrer";
            await next(context).ConfigureAwait(false);
        });
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(5) });
        web.MapGet(PagePath, (HttpContext context) =>
            token.Matches(context.Request.Query[TokenParameter].ToString())
                ? Results.Bytes(Page, "text/html; charset=utf-8")
                : Results.Text("Open the pairing address shown in the LBAR window (scan its code).\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden));
        web.MapGet(ScriptPath, () => Results.Bytes(Script, "text/javascript; charset=utf-8"));
        web.Map(SocketPath, RunSocketAsync);
        web.MapGet("/favicon.ico", () => Results.NoContent());
        try
        {
            await web.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            await web.DisposeAsync().ConfigureAwait(false);
            throw new IOException(e.Message, e);
        }
        app = web;
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("The phone's page started without an address.");
        int served = new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Port;
        Volatile.Write(ref servedPort, served);
        return served;
    }

    /// <summary>
    /// Null when the Host header names this server: an IP address, localhost or this machine's name, at the
    /// port served. Otherwise 400 (no host) or 421 (another one). Names other than these could be a page's
    /// own name pointed at this machine, which would make this server that page's origin.
    /// </summary>
    internal static int? HostProblem(HostString host, bool https, int port)
    {
        if (!host.HasValue || string.IsNullOrEmpty(host.Host)) return StatusCodes.Status400BadRequest;
        string name = host.Host;
        bool known = IPAddress.TryParse(name.Trim('[', ']'), out _)
                     || name.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                     || name.Equals(Environment.MachineName, StringComparison.OrdinalIgnoreCase)
                     || name.Equals(Environment.MachineName + ".local", StringComparison.OrdinalIgnoreCase);
        int named = host.Port ?? (https ? 443 : 80);
        return known && named == port ? null : StatusCodes.Status421MisdirectedRequest;
    }

    /// <summary>Whether a socket's Origin is this server as the request names it: only this server's page opens one.</summary>
    internal static bool SameOrigin(HttpRequest request)
    {
        string origin = request.Headers.Origin.ToString();
        string own = (request.IsHttps ? "https://" : "http://") + request.Host.Value;
        return origin.Length > 0 && string.Equals(origin, own, StringComparison.OrdinalIgnoreCase);
    }

    private async Task RunSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string remote = context.Connection.RemoteIpAddress?.ToString() ?? "an unknown address";
        if (!SameOrigin(context.Request))
        {
            link.OnRefused(remote, "not from the pairing page");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var stopping = app?.Lifetime.ApplicationStopping ?? CancellationToken.None;
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var buffer = new byte[MaxMessageBytes];
        int session;
        using (var hello = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            hello.CancelAfter(HelloTimeout);
            var (n, problem) = await ReceiveAsync(socket, buffer, hello.Token).ConfigureAwait(false);
            var message = problem is null ? PhoneMessage.Parse(buffer.AsSpan(0, n)) : PhoneMessage.Unreadable;
            if (message.Kind != PhoneMessageKind.Hello || !token.Matches(message.Token))
            {
                link.OnRefused(remote, message.Kind == PhoneMessageKind.Hello ? "wrong pairing token" : "no pairing token");
                await CloseAsync(socket, RefusedStatus, "pairing token refused").ConfigureAwait(false);
                return;
            }
        }
        var mine = new Paired(socket);
        Paired? previous;
        lock (gate)
        {
            session = ++sessions;
            previous = current;
            current = mine;
        }
        link.OnPaired(session, remote);
        // A page opened again (or on a second phone) takes over; the older one is told why it ends, and does
        // not come back. Its own task reads the answer: a socket takes one reader at a time.
        if (previous is not null)
        {
            previous.Replaced = true;
            await CloseAsync(previous.Socket, ReplacedStatus, "another page paired", awaitAnswer: false).ConfigureAwait(false);
        }
        string why = "the page closed the connection";
        var bucket = new RateBucket(MessagesPerSecond, MessageBurst);
        try
        {
            while (true)
            {
                using var silence = CancellationTokenSource.CreateLinkedTokenSource(stopping);
                silence.CancelAfter(SilenceTimeout);
                var (n, problem) = await ReceiveAsync(socket, buffer, silence.Token).ConfigureAwait(false);
                if (problem is { } p)
                {
                    why = p.Why;
                    if (p.Status is { } status) await CloseAsync(socket, status, p.Why).ConfigureAwait(false);
                    break;
                }
                if (!bucket.Take())
                {
                    why = "it sent messages faster than a phone's sensors do";
                    await CloseAsync(socket, WebSocketCloseStatus.PolicyViolation, "too many messages").ConfigureAwait(false);
                    break;
                }
                link.OnMessage(PhoneMessage.Parse(buffer.AsSpan(0, n)));
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            why = "the program is stopping";
        }
        catch (OperationCanceledException)
        {
            // A cancelled receive has aborted the socket: the page sees the connection drop and tries again.
            why = $"the page said nothing for {SilenceTimeout.TotalSeconds:0} s";
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            why = "the connection broke";
        }
        finally
        {
            lock (gate)
            {
                if (current == mine) current = null;
            }
        }
        if (mine.Replaced) why = "another page paired";
        link.OnClosed(session, why);
    }

    /// <summary>A paired socket, and whether a newer one took its place.</summary>
    private sealed class Paired(WebSocket socket)
    {
        public WebSocket Socket { get; } = socket;

        public volatile bool Replaced;
    }

    private sealed record Problem(string Why, WebSocketCloseStatus? Status);

    /// <summary>One whole text message into <paramref name="buffer"/>; a problem instead when there is none to take.</summary>
    private static async Task<(int Length, Problem? Problem)> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken token)
    {
        int length = 0;
        while (true)
        {
            if (length == buffer.Length) return (0, new Problem($"a message was longer than {MaxMessageBytes} bytes", WebSocketCloseStatus.MessageTooBig));
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            // The close is answered, so the page sees a clean end rather than a broken connection.
            if (result.MessageType == WebSocketMessageType.Close) return (0, new Problem("the page closed the connection", WebSocketCloseStatus.NormalClosure));
            if (result.MessageType != WebSocketMessageType.Text) return (0, new Problem("it sent a binary message", WebSocketCloseStatus.InvalidMessageType));
            length += result.Count;
            if (result.EndOfMessage) return (length, null);
        }
    }

    private static async Task CloseAsync(WebSocket socket, WebSocketCloseStatus status, string description, bool awaitAnswer = true)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await socket.CloseOutputAsync(status, description, timeout.Token).ConfigureAwait(false);
            // Whatever the page sent meanwhile is read and dropped until its own close comes: a connection
            // ended with unread data is reset, and the page would then see a broken connection, not the code.
            var scratch = new byte[MaxMessageBytes];
            while (awaitAnswer && socket.State == WebSocketState.CloseSent)
            {
                var result = await socket.ReceiveAsync(scratch, timeout.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The other end is already gone; there is no one left to tell.
        }
    }

    /// <summary>
    /// A certificate for this run only: a fresh P-256 key that never leaves the process, naming the addresses
    /// the phone may use, valid for a day. The phone's browser cannot know it, so the person pairing accepts it
    /// once, after comparing its fingerprint with the one the window shows.
    /// </summary>
    internal static X509Certificate2 MakeCertificate(IReadOnlyList<IPAddress> names)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=LBAR phone pairing (this run only)", key, HashAlgorithmName.SHA256);
        var alternative = new SubjectAlternativeNameBuilder();
        alternative.AddDnsName("localhost");
        alternative.AddIpAddress(IPAddress.Loopback);
        foreach (var ip in names) alternative.AddIpAddress(ip);
        request.CertificateExtensions.Add(alternative.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddHours(-1), now.AddDays(1));
    }

    /// <summary>This machine's IPv4 addresses on its local networks, private ranges first; a phone on the same network reaches one of them.</summary>
    public static IReadOnlyList<IPAddress> LanAddresses()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = unicast.Address;
                    if (ip.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(ip)) continue;
                    var b = ip.GetAddressBytes();
                    // Link-local addresses come and go with a missing DHCP server; a phone rarely shares one.
                    if (b[0] == 169 && b[1] == 254) continue;
                    found.Add(ip);
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No list of interfaces: the address shown falls back to this machine's own.
        }
        return found.Distinct().OrderBy(ip => IsPrivate(ip) ? 0 : 1).ToList();
    }

    private static bool IsPrivate(IPAddress ip)
    {
        var b = ip.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }

    private static byte[] ReadResource(string name)
    {
        var assembly = Assembly.GetExecutingAssembly();
        using var stream = assembly.GetManifestResourceStream("Lbar.Desktop.Phone.page." + name)
                           ?? throw new InvalidOperationException($"The phone's page {name} is missing from the program.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        var web = app;
        app = null;
        if (web is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try
            {
                await web.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Sockets still open are dropped with the server.
            }
            await web.DisposeAsync().ConfigureAwait(false);
        }
        Certificate?.Dispose();
    }

    /// <summary>Messages a socket may still send: refilled at the sustained rate up to the burst.</summary>
    private sealed class RateBucket(double rate, double burst)
    {
        // Full at first: Take caps it at the burst.
        private double tokens = double.PositiveInfinity;
        private long last = Stopwatch.GetTimestamp();

        public bool Take()
        {
            long now = Stopwatch.GetTimestamp();
            tokens = Math.Min(burst, tokens + Stopwatch.GetElapsedTime(last, now).TotalSeconds * rate);
            last = now;
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }
}
