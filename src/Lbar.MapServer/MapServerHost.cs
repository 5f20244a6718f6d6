using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Lbar.MapServer;

/// <summary>
/// The map server on 127.0.0.1: the venue map page, its library, the venue's data files and walking routes.
/// The program embeds it on a free port; <see cref="Program"/> runs it alone.
/// </summary>
public sealed class MapServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>Path and query of the map page, as the app asks for it.</summary>
    public const string MapPagePath = "/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test";

    /// <summary>The page and its scripts may reach this server only; images may also be inline data.</summary>
    private const string ContentPolicy =
        "default-src 'self'; img-src 'self' data:; style-src 'self' 'unsafe-inline'; script-src 'self'; " +
        "connect-src 'self'; object-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>The icon for a marker type that has none; the app falls back to the same one.</summary>
    public const string FallbackIcon = "default.png";

    private readonly string siteFolder;
    private readonly bool logToConsole;
    private readonly bool standalone;
    private WebApplication? app;

    /// <param name="siteFolder">Folder of the page and data; by default "mapsite" beside the program.</param>
    /// <param name="logToConsole">Whether requests and errors are written to the console.</param>
    /// <param name="standalone">Whether the server is the whole program, and so stops on Ctrl+C and SIGTERM.</param>
    public MapServerHost(string? siteFolder = null, bool logToConsole = false, bool standalone = false)
    {
        this.siteFolder = Path.GetFullPath(siteFolder ?? DefaultSiteFolder);
        this.logToConsole = logToConsole;
        this.standalone = standalone;
    }

    public static string DefaultSiteFolder => Path.Combine(AppContext.BaseDirectory, "mapsite");

    /// <summary>The built-in venue's map files, which the page draws and the server routes over.</summary>
    public static string DefaultDataFolder => Path.Combine(DefaultSiteFolder, VenueData.DataFolder);

    /// <summary>The server's address once started, such as "http://127.0.0.1:40123/".</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>The map page's address once started.</summary>
    public Uri? MapPageAddress => BaseAddress is null ? null : new Uri(BaseAddress, MapPagePath);

    public VenueData? Venue { get; private set; }

    /// <summary>Cancelled when the server begins to stop, whoever asked for it.</summary>
    public CancellationToken Stopping { get; private set; } = new(canceled: true);

    /// <summary>Starts listening on 127.0.0.1 at <paramref name="port"/>; 0 takes a free port.</summary>
    public Uri Start(int port = 0) => StartAsync(port).GetAwaiter().GetResult();

    public async Task<Uri> StartAsync(int port = 0, CancellationToken cancellationToken = default)
    {
        if (app is not null) throw new InvalidOperationException("The map server is already running.");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        if (!Directory.Exists(siteFolder))
        {
            throw new DirectoryNotFoundException($"The map page folder {siteFolder} is missing.");
        }
        var venue = VenueData.Load(siteFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = siteFolder,
            WebRootPath = siteFolder,
            ApplicationName = typeof(MapServerHost).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (!standalone) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));

        var web = builder.Build();
        int servedPort = -1;
        // A page elsewhere can have its own name resolve to 127.0.0.1 and then read this server as its own
        // origin; only requests made to this server by a loopback name get an answer.
        web.Use(async (context, next) =>
        {
            int? refused = HostProblem(context.Request.Host, Volatile.Read(ref servedPort));
            if (refused is { } status)
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(status == StatusCodes.Status400BadRequest
                    ? "The request names no host.\n"
                    : "This server answers only to localhost, 127.0.0.1 or [::1] at its own port.\n").ConfigureAwait(false);
                return;
            }
            await next(context).ConfigureAwait(false);
        });
        web.Use(async (context, next) =>
        {
            context.Response.Headers.ContentSecurityPolicy = ContentPolicy;
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers.CacheControl = "no-cache";
            await next(context).ConfigureAwait(false);
        });
        var files = new PhysicalFileProvider(siteFolder);
        web.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".geojson"] = "application/geo+json";
        web.UseStaticFiles(new StaticFileOptions { FileProvider = files, ContentTypeProvider = types });
        web.MapGet("/", () => Results.Redirect(MapPagePath));
        // Browsers ask for it on every page; an empty answer keeps a 404 out of the page's console.
        web.MapGet("/favicon.ico", () => Results.NoContent());
        // A marker type without an icon of its own shows the general one, as in the app.
        // (A matched route takes the request before the file server would, so the icons are served here.)
        var icons = Path.Combine(siteFolder, "icons", "map_icons");
        web.MapGet("/icons/map_icons/{name}", (string name) =>
        {
            var own = Path.Combine(icons, name);
            var file = Path.GetFileName(name) == name && name.EndsWith(".png", StringComparison.Ordinal) && File.Exists(own)
                ? own
                : Path.Combine(icons, FallbackIcon);
            return File.Exists(file) ? Results.File(file, "image/png") : Results.NotFound();
        });
        web.MapGet("/api/route", (string? from, string? to) => RouteAnswer(venue, from, to));

        await web.StartAsync(cancellationToken).ConfigureAwait(false);
        app = web;
        Venue = venue;
        Stopping = web.Lifetime.ApplicationStopping;
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault() ?? throw new InvalidOperationException("The map server started without an address.");
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        Volatile.Write(ref servedPort, BaseAddress.Port);
        return BaseAddress;
    }

    /// <summary>
    /// Null when the Host header names this server (a loopback name and the port it serves); otherwise the
    /// status to refuse with: 400 when it names no host, 421 when it names another.
    /// </summary>
    internal static int? HostProblem(HostString host, int servedPort)
    {
        if (!host.HasValue || string.IsNullOrEmpty(host.Host)) return StatusCodes.Status400BadRequest;
        bool loopback = host.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                        || host.Host == "127.0.0.1"
                        || host.Host == "[::1]";
        // Without a port the name means port 80.
        int port = host.Port ?? 80;
        return loopback && port == servedPort ? null : StatusCodes.Status421MisdirectedRequest;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var web = app;
        app = null;
        BaseAddress = null;
        if (web is null) return;
        await web.StopAsync().ConfigureAwait(false);
        await web.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>"from" is "lon,lat" (the page keeps positions longitude first); "to" is a point of interest's id.</summary>
    internal static IResult RouteAnswer(VenueData venue, string? from, string? to)
    {
        if (!TryParseLonLat(from, out var start))
        {
            return Results.BadRequest(new { has_path = false, error = "from must be \"longitude,latitude\" in degrees" });
        }
        var destination = to is null ? null : venue.FindPoi(to);
        if (destination is null)
        {
            return Results.NotFound(new { has_path = false, error = "no point of interest has that id" });
        }
        var route = venue.Network.Route(start, destination.Place);
        if (route is null) return Results.Json(new { has_path = false });
        return Results.Json(new
        {
            has_path = true,
            length_m = Math.Round(route.LengthMetres, 1),
            nodes = route.Nodes.Select(n => new { lat = n.Lat, lon = n.Lon }),
        });
    }

    internal static bool TryParseLonLat(string? text, out GeoPoint point)
    {
        point = default;
        var parts = text?.Split(',');
        if (parts is not { Length: 2 }) return false;
        const NumberStyles style = NumberStyles.Float;
        if (!double.TryParse(parts[0], style, CultureInfo.InvariantCulture, out double lon)
            || !double.TryParse(parts[1], style, CultureInfo.InvariantCulture, out double lat))
        {
            return false;
        }
        if (!double.IsFinite(lon) || !double.IsFinite(lat) || Math.Abs(lat) > 90 || Math.Abs(lon) > 180) return false;
        point = new GeoPoint(lat, lon);
        return true;
    }
}
