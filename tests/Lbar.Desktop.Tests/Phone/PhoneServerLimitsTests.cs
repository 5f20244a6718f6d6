/*
 * Tests the bounds the phone server sets on its clients, using plain HTTP and WebSocket clients in
 * place of a browser so that headers and frames can be chosen freely. Each test starts its own
 * PhoneTestRig on a free port. Socket tests pair through PairedSocket, send with SendText and read
 * the server's verdict with CloseStatus. What the link makes of it, such as a refusal or a loss,
 * is awaited through rig.Until, which also runs the queued calls.
 */
using System.Net;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Lbar.Desktop.Phone;

namespace Lbar.Desktop.Tests.Phone;

/// <summary>The sensor page's server as any client on the network may try it: names, origins, sizes and rates.</summary>
public sealed class PhoneServerLimitsTests
{
    /// <summary>
    /// The port differs from run to run, so the rows carry a placeholder that the test fills in.
    /// The last two rows have the right address but a wrong or missing port, which must be refused
    /// too.
    /// </summary>
    public static TheoryData<string, int> Hosts() => new()
    {
        // The Host header as sent -> the status; {0} is the port served.
        { "127.0.0.1:{0}", 200 },
        { "192.168.1.20:{0}", 200 },
        { "[::1]:{0}", 200 },
        { "localhost:{0}", 200 },
        // A name of someone else's that resolves here: the browser would take this server for that site.
        { "attacker.example:{0}", 421 },
        { "127.0.0.1:1", 421 },
        { "127.0.0.1", 421 },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Only_requests_that_name_the_server_by_an_address_or_its_own_name_are_answered(string host, int status)
    {
        using var rig = new PhoneTestRig();
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, rig.PageAddress(rig.Token));
        request.Headers.Host = string.Format(System.Globalization.CultureInfo.InvariantCulture, host, rig.Port);
        using var response = await client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            // The page's address carries the token in its query, and no-referrer keeps the browser
            // from passing that address on in a Referer header.
            Assert.Equal("no-referrer", response.Headers.GetValues("Referrer-Policy").Single());
            Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// No Origin at all, another host, the right host with another port, and the literal text
    /// "null" that browsers send for an opaque origin.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("http://attacker.example")]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("null")]
    public async Task A_socket_from_any_page_but_the_server_s_own_is_refused_before_it_opens(string? origin)
    {
        using var rig = new PhoneTestRig();
        using var socket = new ClientWebSocket();
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
        // ConnectAsync throws when the server answers the upgrade with anything but a switch to
        // WebSocket. A wrong token is different: that socket opens first and is then closed with a
        // code.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(new Uri($"ws://127.0.0.1:{rig.Port}/ws"), CancellationToken.None));
        Assert.True(await rig.Until(() => rig.Link.Refusals == 1, 5));
    }

    public static TheoryData<string, int> Abuses() => new()
    {
        { "too big", (int)WebSocketCloseStatus.MessageTooBig },
        { "binary", (int)WebSocketCloseStatus.InvalidMessageType },
        { "flood", (int)WebSocketCloseStatus.PolicyViolation },
    };

    [Theory]
    [MemberData(nameof(Abuses))]
    public async Task A_paired_socket_that_oversteps_the_bounds_is_closed_with_its_code_and_counts_as_lost(string abuse, int code)
    {
        using var rig = new PhoneTestRig();
        using var socket = await PairedSocket(rig);
        // The hello is handled asynchronously. Waiting for Connected first makes the later Lost a
        // real change of state and ensures the abuse comes from a paired socket.
        Assert.True(await rig.Until(() => rig.Link.Connection == PhoneConnection.Connected, 5));
        try
        {
            switch (abuse)
            {
                case "too big":
                    // The filler alone is as long as the limit, and the JSON around it adds 28
                    // bytes, so the message is just over.
                    await SendText(socket, $$"""{"type":"problem","text":"{{new string('x', PhoneServer.MaxMessageBytes)}}"}""");
                    break;
                case "binary":
                    await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
                    break;
                default:
                    // Each message is valid by itself, so only their rate can bring the close. The
                    // cap of 2000 ends the loop if the server never objects.
                    for (int i = 0; i < 2000 && socket.State == WebSocketState.Open; i++) await SendText(socket, """{"type":"alive"}""");
                    break;
            }
        }
        catch (WebSocketException)
        {
            // The server may close while the client is still sending.
        }
        // A connection dropped without a close frame gives null here, which equals none of the
        // codes and fails the test.
        Assert.Equal(code, (int?)await CloseStatus(socket));
        Assert.True(await rig.Until(() => rig.Link.Connection == PhoneConnection.Lost, 5));
    }

    [Fact]
    public async Task A_page_opened_again_takes_over_and_the_older_one_is_told_so_without_a_loss()
    {
        using var rig = new PhoneTestRig();
        using var first = await PairedSocket(rig);
        using var second = await PairedSocket(rig);
        // Waiting for the first socket's close ensures the takeover has happened before the second
        // one sends its position.
        Assert.Equal((int)PhoneServer.ReplacedStatus, (int?)await CloseStatus(first));
        await SendText(second, """{"type":"position","lat":-38.1,"lon":145.1}""");
        Assert.True(await rig.Until(() => rig.Location.Latitude == -38.1, 5));
        Assert.Equal(PhoneConnection.Connected, rig.Link.Connection);
        // Checked after the second page's fix has come through the queue, when the takeover has
        // long been handled.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("connection was lost", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_https_the_page_is_served_with_the_run_s_own_certificate_whose_fingerprint_the_window_shows()
    {
        using var rig = new PhoneTestRig(https: true);
        byte[]? seen = null;
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, errors) =>
            {
                // Taken during the handshake, from the certificate the server really presents, for
                // comparison with the fingerprint the link shows.
                seen = certificate?.GetCertHash(HashAlgorithmName.SHA256);
                // Self-signed, so no chain: what the person pairing checks is the fingerprint.
                return errors == SslPolicyErrors.RemoteCertificateChainErrors;
            },
        };
        using var client = new HttpClient(handler);
        // Written out by hand because the rig's Origin and PageAddress give http addresses.
        using var response = await client.GetAsync($"https://127.0.0.1:{rig.Port}/?t={rig.Token}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("https://", rig.Link.PairingAddress, StringComparison.Ordinal);
        // The hash is put in the window's form, upper-case hex pairs joined by colons: bytes 0A
        // and FF become 0A:FF.
        Assert.Equal(rig.Link.CertificateFingerprint, string.Join(':', Convert.ToHexString(seen!).Chunk(2).Select(c => new string(c))));
    }

    /// <summary>
    /// Returns once the hello is sent, not once it is accepted, so a caller that needs the pairing
    /// waits for it. The caller owns the socket and disposes it.
    /// </summary>
    private static async Task<ClientWebSocket> PairedSocket(PhoneTestRig rig)
    {
        var socket = new ClientWebSocket();
        // ClientWebSocket sends no Origin by itself, and without the server's own the upgrade is
        // refused.
        socket.Options.SetRequestHeader("Origin", rig.Origin);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{rig.Port}/ws"), CancellationToken.None);
        await SendText(socket, $$"""{"type":"hello","token":"{{rig.Token}}"}""");
        return socket;
    }

    private static Task SendText(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Reads until the server's close arrives; its status, or null when the connection just dropped.</summary>
    private static async Task<WebSocketCloseStatus?> CloseStatus(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        // Ten seconds cover the whole loop, not each read. Running out cancels the read, and that
        // exception is not caught below, so the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the server's close to complete the closing handshake, without
                    // waiting for anything more.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                    return result.CloseStatus;
                }
            }
        }
        catch (WebSocketException)
        {
            // Holds the server's status if its close frame was received before the failure,
            // otherwise null.
            return socket.CloseStatus;
        }
    }
}
