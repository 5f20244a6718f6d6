using System.Globalization;
using System.Text.Json;
using Lbar.Desktop.WebView;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>
/// What the map page shows in the real browser: where its view is and which names it draws, read from the
/// page's map itself rather than through the app's messages.
/// </summary>
public sealed class MapPageViewTests : IAsyncLifetime
{
    private const string MapPage = "QuorralRoot/maps/_permanent_data_/8/?positioningMode=test";

    // The pane the window gives the map when it is shown, and the size the page is laid out at before.
    private const int PaneWidth = 400;
    private const int PaneHeight = 560;

    private WebViewTestHarness harness = null!;

    public async Task InitializeAsync() => harness = await WebViewTestHarness.StartAsync();

    public async Task DisposeAsync() => await harness.DisposeAsync();

    private sealed record View(double Zoom, Box Bounds, double FitZoom, List<Box> Labels, List<string> Names, List<Box> Icons, int LabelCount);

    /// <summary>A box: south, west, north, east in degrees, or a page rectangle in pixels (top, left, bottom, right).</summary>
    private sealed record Box(double A, double B, double C, double D)
    {
        public bool Contains(double lat, double lon) => lat >= A && lat <= C && lon >= B && lon <= D;

        public bool Overlaps(Box o) => B < o.D && o.B < D && A < o.C && o.A < C;
    }

    private static Box ReadBox(JsonElement e) => new(e[0].GetDouble(), e[1].GetDouble(), e[2].GetDouble(), e[3].GetDouble());

    /// <summary>The map's view, how far it could zoom with the given box still in view, and the names it shows.</summary>
    private static async Task<View> Look(ChromiumWebView view, Box fit)
    {
        string script = string.Create(CultureInfo.InvariantCulture, $$"""
            (() => {
              const m = window.venueMap;
              const b = m.getBounds();
              const fit = L.latLngBounds([{{fit.A}}, {{fit.B}}], [{{fit.C}}, {{fit.D}}]);
              const rect = el => { const r = el.getBoundingClientRect(); return [r.top, r.left, r.bottom, r.right]; };
              const shown = el => getComputedStyle(el).visibility !== 'hidden' && getComputedStyle(el).display !== 'none';
              const labels = [...document.querySelectorAll('.leaflet-tooltip-pane .leaflet-tooltip')];
              return {
                zoom: m.getZoom(),
                bounds: [b.getSouth(), b.getWest(), b.getNorth(), b.getEast()],
                fitZoom: m.getBoundsZoom(fit, false),
                labels: labels.filter(shown).map(rect),
                names: labels.filter(shown).map(el => el.textContent),
                icons: [...document.querySelectorAll('.leaflet-marker-pane .leaflet-marker-icon')].map(rect),
                labelCount: labels.length
              };
            })()
            """);
        var e = await view.InspectAsync(script).WaitAsync(TimeSpan.FromSeconds(20));
        return new View(e.GetProperty("zoom").GetDouble(), ReadBox(e.GetProperty("bounds")), e.GetProperty("fitZoom").GetDouble(),
            [.. e.GetProperty("labels").EnumerateArray().Select(ReadBox)],
            [.. e.GetProperty("names").EnumerateArray().Select(n => n.GetString() ?? "")], [.. e.GetProperty("icons").EnumerateArray().Select(ReadBox)],
            e.GetProperty("labelCount").GetInt32());
    }

    /// <summary>The box around every area, path and point of interest of the venue's data files.</summary>
    private static Box VenueBox(string site)
    {
        double s = 90, w = 180, n = -90, e = -180;
        void Walk(JsonElement c)
        {
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() == 0) return;
            if (c[0].ValueKind == JsonValueKind.Number)
            {
                double lon = c[0].GetDouble(), lat = c[1].GetDouble();
                s = Math.Min(s, lat); n = Math.Max(n, lat); w = Math.Min(w, lon); e = Math.Max(e, lon);
                return;
            }
            foreach (var inner in c.EnumerateArray()) Walk(inner);
        }
        foreach (var file in new[] { "areas.geojson", "paths.geojson", "pois.geojson" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(site, "data", file)));
            foreach (var f in doc.RootElement.GetProperty("features").EnumerateArray()) Walk(f.GetProperty("geometry").GetProperty("coordinates"));
        }
        return new Box(s, w, n, e);
    }

    private static void AssertNamesHaveRoom(View v, string when, int atLeast)
    {
        Assert.True(v.Labels.Count >= atLeast, $"{when}: only {v.Labels.Count} of {v.LabelCount} names shown");
        for (int i = 0; i < v.Labels.Count; i++)
        {
            for (int j = i + 1; j < v.Labels.Count; j++)
            {
                Assert.False(v.Labels[i].Overlaps(v.Labels[j]), $"{when}: names {v.Labels[i]} and {v.Labels[j]} cover each other");
            }
            foreach (var icon in v.Icons)
            {
                Assert.False(v.Labels[i].Overlaps(icon), $"{when}: name {v.Labels[i]} covers the icon {icon}");
            }
        }
    }

    private async Task<(ChromiumWebView View, List<string> Messages)> OpenMap()
    {
        var view = (ChromiumWebView)harness.Factory.Create("MapBrowserPane");
        var messages = new List<string>();
        var errors = new List<string>();
        view.MessageReceived += messages.Add;
        view.ErrorReceived += errors.Add;
        int loads = 0;
        view.LoadFinished += _ => loads++;
        view.Load(harness.Address(MapPage).ToString());
        Assert.True(await harness.Until(() => loads > 0 || errors.Count > 0), "the map page never loaded");
        Assert.Empty(errors);
        // The markers are answered once the venue's data are drawn.
        view.EvaluateJavaScript("appConnector.WorldGetMarkerData()");
        Assert.True(await harness.Until(() => messages.Exists(m => m.Contains("\"marker_data\"", StringComparison.Ordinal))));
        return (view, messages);
    }

    /// <summary>Waits until the map's view stops changing (a resize is handled on the next animation frame).</summary>
    private async Task<View> Settled(ChromiumWebView view, Box fit, Func<View, bool> done)
    {
        View? last = null;
        for (int i = 0; i < 100; i++)
        {
            last = await Look(view, fit);
            if (done(last)) return last;
            await harness.Settle(0.1);
        }
        return last!;
    }

    [WebViewChromiumFact]
    public async Task The_map_opens_on_the_whole_venue_and_follows_the_pane_it_is_shown_in_with_names_that_have_room()
    {
        var venue = VenueBox(MapServerHost.DefaultSiteFolder);
        var (view, _) = await OpenMap();

        // Laid out hidden at the browser's first size, then shown at the pane's, then the window changes.
        foreach (var (w, h) in new[] { (0, 0), (PaneWidth, PaneHeight), (260, 700) })
        {
            if (w > 0) view.FitTo(w, h);
            string when = w > 0 ? $"shown at {w} × {h}" : "as loaded";
            var v = await Settled(view, venue, v => v.Bounds.Contains(venue.A, venue.B) && v.Bounds.Contains(venue.C, venue.D) && v.Zoom >= v.FitZoom - 0.25);
            Assert.True(v.Bounds.Contains(venue.A, venue.B) && v.Bounds.Contains(venue.C, venue.D), $"{when}: the view {v.Bounds} leaves out part of the venue {venue}");
            // Not zoomed out farther than the venue needs (the fit snaps to quarter levels).
            Assert.True(v.Zoom >= v.FitZoom - 0.25, $"{when}: zoom {v.Zoom}, while the venue fits at {v.FitZoom}");
            AssertNamesHaveRoom(v, when, 3);
        }
        view.Dispose();
    }

    [WebViewChromiumFact]
    public async Task A_route_is_drawn_wide_with_a_casing_and_ends_and_the_view_closes_in_on_it_and_the_user()
    {
        var venue = VenueBox(MapServerHost.DefaultSiteFolder);
        var (view, messages) = await OpenMap();
        view.FitTo(PaneWidth, PaneHeight);
        var whole = await Settled(view, venue, v => v.Bounds.Contains(venue.A, venue.B) && v.Bounds.Contains(venue.C, venue.D));

        // The two calls the app makes for directions, from the middle of the venue to the lake's lookout.
        view.EvaluateJavaScript("appConnector.updateUserLocationLonLat([145.13239,-38.16566])");
        view.EvaluateJavaScript("appConnector.WorldGetDirectionsForTargetItem('lake-lookout')");
        Assert.True(await harness.Until(() => messages.Exists(m => m.Contains("\"directions\"", StringComparison.Ordinal))));
        using var directions = JsonDocument.Parse(messages.Single(m => m.Contains("\"directions\"", StringComparison.Ordinal)));
        var nodes = directions.RootElement.GetProperty("currentDirections").GetProperty("navPathNodes").EnumerateArray()
            .Select(n => (Lat: n.GetProperty("lat").GetDouble(), Lon: n.GetProperty("lon").GetDouble())).ToList();
        var route = new Box(nodes.Min(n => n.Lat), nodes.Min(n => n.Lon), nodes.Max(n => n.Lat), nodes.Max(n => n.Lon));

        var v = await Settled(view, route, v => nodes.TrueForAll(n => v.Bounds.Contains(n.Lat, n.Lon)) && v.Zoom > whole.Zoom);
        Assert.All(nodes, n => Assert.True(v.Bounds.Contains(n.Lat, n.Lon), $"the route's corner {n} is out of the view {v.Bounds}"));
        Assert.True(v.Bounds.Contains(-38.16566, 145.13239), "the user is out of the view");
        Assert.True(v.Zoom > whole.Zoom, $"the view stayed at the venue's zoom {whole.Zoom}");
        // With room to spare around it, and not so close that the paths around it are lost.
        Assert.True(v.Zoom >= Math.Min(v.FitZoom, 19) - 1 && v.Zoom <= 19, $"zoom {v.Zoom} for a route that fits at {v.FitZoom}");
        AssertNamesHaveRoom(v, "with the route", 1);
        Assert.Contains("Lake Lookout", v.Names);

        var drawn = await view.InspectAsync("""
            [...document.querySelectorAll('.leaflet-route-pane path')].map(p => [p.getAttribute('class'), p.getAttribute('stroke-width'), p.getAttribute('stroke')])
            """).WaitAsync(TimeSpan.FromSeconds(20));
        var parts = drawn.EnumerateArray().Select(p => (Class: p[0].GetString() ?? "", Width: double.Parse(p[1].GetString() ?? "0", CultureInfo.InvariantCulture), Stroke: p[2].GetString())).ToList();
        var casing = Assert.Single(parts, p => p.Class.Contains("route-casing", StringComparison.Ordinal));
        var line = Assert.Single(parts, p => p.Class.Contains("route-line", StringComparison.Ordinal));
        Assert.True(line.Width >= 6 && casing.Width > line.Width, $"line {line.Width} px on a casing of {casing.Width} px");
        Assert.NotEqual(casing.Stroke, line.Stroke);
        Assert.Single(parts, p => p.Class.Contains("route-start", StringComparison.Ordinal));
        Assert.Single(parts, p => p.Class.Contains("route-end", StringComparison.Ordinal));
        view.Dispose();
    }
}
