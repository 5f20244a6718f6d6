/*
 * Runs a real MapServerHost and checks over HTTP what it serves: the map page, the venue data, the
 * icons and the walking routes. xUnit builds a new instance of the class for each test case, so
 * InitializeAsync starts a server before the test body and DisposeAsync stops it afterwards. Most
 * requests go through the shared client, whose base address comes from the started server; the
 * Host header test opens a raw socket instead. Tests that compare with the source tree find it
 * through SourceFolder, which climbs up from the test binaries. The last tests start hosts of
 * their own or call the program's Main directly.
 */
using System.Net;
using System.Text.Json;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.MapServer;

public sealed class MapServerHostTests : IAsyncLifetime
{
    private readonly MapServerHost server = new();
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Port 0 asks for any free port, so servers running at the same time do not collide; the
        // returned address holds the port that was chosen.
        var address = await server.StartAsync(0);
        http.BaseAddress = address;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that none of its idle connections is still open when the
        // server shuts down.
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void Listens_on_the_loopback_address_at_a_free_port()
    {
        Assert.NotNull(server.BaseAddress);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test", server.MapPageAddress!.ToString(),
            StringComparison.Ordinal);
    }

    /// <summary>A Host header ("{port}" is the served port, "{other}" another one; null sends none) and the status it gets.</summary>
    [Theory]
    [InlineData("127.0.0.1:{port}", 200)]
    [InlineData("localhost:{port}", 200)]
    [InlineData("LocalHost:{port}", 200)]
    [InlineData("[::1]:{port}", 200)]
    [InlineData("evil.example", 421)]
    [InlineData("evil.example:{port}", 421)]
    [InlineData("127.0.0.1.evil.example:{port}", 421)]
    [InlineData("localhost.evil.example:{port}", 421)]
    [InlineData("127.0.0.1:{other}", 421)]
    [InlineData("localhost", 421)]
    [InlineData("127.0.0.2:{port}", 421)]
    [InlineData("", 400)]
    [InlineData(null, 400)]
    public async Task Only_requests_to_a_loopback_name_at_the_served_port_get_the_venue_data(string? host, int status)
    {
        int port = server.BaseAddress!.Port;
        var header = host?.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", (port == 65535 ? 1 : port + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Written by hand: a client library fills in or checks the Host header itself.
        using var tcp = new System.Net.Sockets.TcpClient();
        // The connection goes to the loopback address and the served port in every row, so the
        // Host header alone decides the answer.
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // HTTP/1.0 does not require a Host header, so the 400 expected for the null row does not
        // follow from the protocol. "Connection: close" makes the server end the stream, without
        // which ReadToEndAsync below would go on waiting.
        var request = header is null
            ? "GET /data/pois.geojson HTTP/1.0\r\n\r\n"
            : $"GET /data/pois.geojson HTTP/1.1\r\nHost: {header}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();

        Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
        // The comparison works both ways: the venue data must be there with a 200 and must be
        // absent from a refusal.
        Assert.Equal(status == 200, answer.Contains("\"features\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Serves_the_map_page_with_its_script_library_and_a_policy_that_keeps_it_at_home()
    {
        using var page = await http.GetAsync(new Uri(MapServerHost.MapPagePath, UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("/lib/leaflet/leaflet.js", html, StringComparison.Ordinal);
        Assert.Contains("map.js", html, StringComparison.Ordinal);
        // Single also fails when the policy header is sent more than once.
        Assert.Contains("default-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);

        var script = await http.GetStringAsync(new Uri("/QuorralRoot/maps/_permanent_data_/8/map.js", UriKind.Relative));
        // This is a plain text search: it shows that the script mentions these names, so renaming
        // one in map.js means changing it here.
        foreach (var name in new[] { "appConnector", "WorldGetMarkerData", "updateUserLocationLonLat", "WorldGetDirectionsForTargetItem" })
        {
            Assert.Contains(name, script, StringComparison.Ordinal);
        }
        using var library = await http.GetAsync(new Uri("/lib/leaflet/leaflet.js", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, library.StatusCode);
    }

    [Fact]
    public async Task Serves_the_venue_data_with_an_icon_for_every_point_of_interest()
    {
        using var pois = JsonDocument.Parse(await http.GetStringAsync(new Uri("/data/pois.geojson", UriKind.Relative)));
        var features = pois.RootElement.GetProperty("features").EnumerateArray().ToList();
        // Both ends count, so a venue with a 21st point of interest needs a wider range here.
        Assert.InRange(features.Count, 10, 20);
        var ids = new HashSet<string>();
        foreach (var f in features)
        {
            var props = f.GetProperty("properties");
            // Add returns false for an id seen before, so a duplicate fails. Route requests name
            // their destination by this id, which therefore has to be unique.
            Assert.True(ids.Add(props.GetProperty("id").GetString()!));
            var type = props.GetProperty("marker_type").GetString()!;
            // The type is a relative path without its extension: "map_icons/cafe" is
            // Resources/map_icons/cafe.png on disk and /icons/map_icons/cafe.png on the server.
            Assert.StartsWith("map_icons/", type, StringComparison.Ordinal);
            // Every type the venue uses has a picture of its own among the app's icons.
            Assert.True(File.Exists(Path.Combine(SourceFolder(), "..", "Lbar", "Resources", type + ".png")), type);
            // The server answers with the general icon when a type has no picture, so this request
            // would succeed even then; only the file check above notices a missing one.
            using var icon = await http.GetAsync(new Uri("/icons/" + type + ".png", UriKind.Relative));
            Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            // GeoJSON puts longitude first, so c[0] is compared with the eastern range and c[1]
            // with the southern one.
            var c = f.GetProperty("geometry").GetProperty("coordinates");
            // Within about a kilometre of the venue's centre.
            Assert.InRange(c[0].GetDouble(), 145.12, 145.145);
            Assert.InRange(c[1].GetDouble(), -38.175, -38.155);
        }
        foreach (var file in new[] { "/data/paths.geojson", "/data/areas.geojson" })
        {
            using var data = await http.GetAsync(new Uri(file, UriKind.Relative));
            Assert.Equal("application/geo+json", data.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task Every_point_of_interest_can_be_walked_to_from_the_entrance()
    {
        foreach (var poi in server.Venue!.Pois)
        {
            // The start is written longitude first, the reverse of GeoPoint's order. The id is
            // escaped so that a special character in it cannot break up the query.
            var url = $"/api/route?from=145.1377,-38.1669&to={Uri.EscapeDataString(poi.Id)}";
            using var answer = JsonDocument.Parse(await http.GetStringAsync(new Uri(url, UriKind.Relative)));
            Assert.True(answer.RootElement.GetProperty("has_path").GetBoolean(), poi.Id);
            var last = answer.RootElement.GetProperty("nodes").EnumerateArray().Last();
            // The route has to end at the point itself and not merely at the nearest path. Six
            // decimals of a degree of latitude are about 0.1 m.
            Assert.Equal(poi.Place.Lat, last.GetProperty("lat").GetDouble(), 6);
            Assert.Equal(poi.Place.Lon, last.GetProperty("lon").GetDouble(), 6);
        }
    }

    [Fact]
    public async Task Shows_the_apps_own_icons_and_the_general_one_for_a_type_without_a_picture()
    {
        var resources = Path.Combine(SourceFolder(), "..", "Lbar", "Resources", "map_icons");
        var cafe = await http.GetByteArrayAsync(new Uri("/icons/map_icons/cafe.png", UriKind.Relative));
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(resources, "cafe.png")), cafe);
        using var unknown = await http.GetAsync(new Uri("/icons/map_icons/sauna.png", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, unknown.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(resources, "default.png")), await unknown.Content.ReadAsByteArrayAsync());
        // The encoded slashes keep the client from resolving the dots itself, so they reach the
        // server as part of the icon name. The answer must still be a picture and not the venue
        // data.
        using var escape = await http.GetAsync(new Uri("/icons/map_icons/..%2F..%2Fdata%2Fpois.geojson", UriKind.Relative));
        Assert.Equal("image/png", escape.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("from=abc&to=garden-cafe", HttpStatusCode.BadRequest)]
    [InlineData("from=145.13,-38.16,1&to=garden-cafe", HttpStatusCode.BadRequest)]
    [InlineData("from=145.13,-95&to=garden-cafe", HttpStatusCode.BadRequest)]
    [InlineData("to=garden-cafe", HttpStatusCode.BadRequest)]
    [InlineData("from=145.13,-38.16&to=nowhere", HttpStatusCode.NotFound)]
    [InlineData("from=145.13,-38.16", HttpStatusCode.NotFound)]
    public async Task Refuses_route_requests_it_cannot_read(string query, HttpStatusCode expected)
    {
        // A start that cannot be read gives 400: a word, three numbers, a latitude of -95 (below
        // -90) or no start at all. With a readable start, an unknown or absent destination gives
        // 404.
        using var answer = await http.GetAsync(new Uri("/api/route?" + query, UriKind.Relative));
        Assert.Equal(expected, answer.StatusCode);
        // Refusals carry JSON too, so a caller can read has_path whatever the status.
        // GetStringAsync would throw on these statuses, hence GetAsync above.
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.False(body.RootElement.GetProperty("has_path").GetBoolean());
    }

    [Fact]
    public async Task A_walker_far_from_the_venue_gets_no_path()
    {
        // The start is roughly 40 km away. GetStringAsync throws on an error status, so this also
        // requires a success status: having no path is an answer, not a bad request.
        using var answer = JsonDocument.Parse(await http.GetStringAsync(
            new Uri("/api/route?from=144.9631,-37.8136&to=garden-cafe", UriKind.Relative)));
        Assert.False(answer.RootElement.GetProperty("has_path").GetBoolean());
    }

    [Fact]
    public void The_committed_map_library_is_the_version_the_lock_file_names()
    {
        var project = Path.Combine(AppContext.BaseDirectory, "mapsite");
        var vendored = File.ReadAllText(Path.Combine(project, "lib", "leaflet", "VERSION")).Trim();
        Assert.Contains("Leaflet " + vendored, File.ReadAllText(Path.Combine(project, "lib", "leaflet", "leaflet.js")),
            StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(project, "lib", "leaflet", "LICENSE")));
        var lockFile = Path.Combine(SourceFolder(), "package-lock.json");
        using var lockJson = JsonDocument.Parse(File.ReadAllText(lockFile));
        // "node_modules/leaflet" is a single key of the lock file, slash included, not two nested
        // levels.
        var locked = lockJson.RootElement.GetProperty("packages").GetProperty("node_modules/leaflet").GetProperty("version").GetString();
        Assert.Equal(locked, vendored);
    }

    [Fact]
    public async Task Two_servers_run_side_by_side_and_a_stopped_one_frees_its_port()
    {
        await using var second = new MapServerHost();
        var address = await second.StartAsync(0);
        Assert.NotEqual(server.BaseAddress!.Port, address.Port);
        await second.StopAsync();
        Assert.Null(second.BaseAddress);
        await using var third = new MapServerHost();
        // Asking for the exact port makes this start fail if the stopped server still held it. The
        // second host is disposed only at the end of the test, so disposal must also work after
        // StopAsync.
        var again = await third.StartAsync(address.Port);
        Assert.Equal(address.Port, again.Port);
    }

    [Fact]
    public async Task A_missing_site_folder_is_reported_at_start()
    {
        // The random name makes sure that the folder does not exist. The constructor has to accept
        // it, as the error is expected from StartAsync, and a host that never started must still
        // be disposable.
        await using var broken = new MapServerHost(Path.Combine(Path.GetTempPath(), "lbar-no-such-site-" + Guid.NewGuid().ToString("N")));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => broken.StartAsync(0));
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--port")]
    [InlineData(2, "--port", "http")]
    [InlineData(2, "--port", "70000")]
    [InlineData(2, "--verbose")]
    public async Task The_program_alone_explains_itself_and_refuses_options_it_cannot_read(int exit, params string[] args)
    {
        // Exit code 2 stands for options that cannot be read: a port without a value, one that is
        // not a number, one above 65535, or an unknown option. A failed start gives 1, as the next
        // test shows.
        Assert.Equal(exit, await Lbar.MapServer.Program.Main(args));
    }

    [Fact]
    public async Task The_program_alone_says_why_it_cannot_start()
    {
        Assert.Equal(1, await Lbar.MapServer.Program.Main(["--site", "/nonexistent/lbar-site"]));
    }

    /// <summary>
    /// Climbs from the build output until a folder contains src/Lbar.MapServer: from
    /// /repo/tests/x/bin it stops at /repo. Tests that use it must therefore run from a build
    /// inside the source tree; past the root, it throws.
    /// </summary>
    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lbar.MapServer");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Lbar.MapServer above " + AppContext.BaseDirectory);
    }
}
