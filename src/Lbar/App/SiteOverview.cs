/*
 * Turns the configured marker list into a picture and a text once, when the behaviour is created.
 * OnCreate reads the list through Placed, keeps the result in Markers and hands that same list to
 * Draw and Summarise, so plan and text agree. Both take their site size from Extent, in metres.
 * The static methods use no instance state and can be called without a scene.
 */
using Lbar.Engine.Maths;
using System.Globalization;
using Lbar.Core;
using Lbar.Game;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.App;

/// <summary>
/// Draws a plan of the marker list the game would use now (north up, ghosts in violet, placed objects
/// in green) and sums it up, so the list can be checked before walking the site.
/// </summary>
public sealed class SiteOverview : Behaviour
{
    private const int Size = 512;

    public Image? plan;
    public Text? summary;

    public IReadOnlyList<(string Id, bool Ghost, double Lon, double Lat)> Markers { get; private set; } = [];

    public override void OnCreate()
    {
        Markers = Placed(LBARGlobalSettings.Of(Engine).markersConfig);
        var texture = Draw(Markers);
        if (plan is not null) plan.Sprite = new Sprite(texture, "SitePlan");
        if (summary is not null) summary.Value = Summarise(Markers);
    }

    /// <summary>Id, kind and position of every entry of a marker list that has a position; anything else is left out.</summary>
    public static List<(string Id, bool Ghost, double Lon, double Lat)> Placed(string? markerList)
    {
        var placed = new List<(string, bool, double, double)>();
        foreach (var m in GameMarkerList.ReadLenient(markerList))
        {
            // Both coordinates must be non-null; a coordinate of 0 still counts as a position.
            if (m is { Longitude: { } lon, Latitude: { } lat }) placed.Add((m.Id, m.IsGameMarker, lon, lat));
        }
        return placed;
    }

    /// <summary>
    /// South-west corner in degrees, size in metres, scaled at the middle latitude. Min and Max
    /// throw on an empty list, so callers check the count first.
    /// </summary>
    private static (double West, double South, double Width, double Height) Extent(IReadOnlyList<(string Id, bool Ghost, double Lon, double Lat)> markers)
    {
        double minLon = markers.Min(m => m.Lon), maxLon = markers.Max(m => m.Lon);
        double minLat = markers.Min(m => m.Lat), maxLat = markers.Max(m => m.Lat);
        double mid = (minLat + maxLat) / 2;
        return (minLon, minLat, (maxLon - minLon) * Geo.MetresPerDegreeLongitude(mid), (maxLat - minLat) * Geo.MetresPerDegreeLatitude(mid));
    }

    public static Texture Draw(IReadOnlyList<(string Id, bool Ghost, double Lon, double Lat)> markers)
    {
        var t = new Texture(Size, Size);
        t.Fill(Color.FromHex("#E4EEDC"));
        // Grid lines fall every 64 pixels, not at a fixed ground distance, since the scale changes
        // with the site.
        for (int g = 0; g < Size; g += 64)
        {
            for (int k = 0; k < Size; k++)
            {
                t.SetPixel(g, k, Color.FromHex("#C9D8C0"));
                t.SetPixel(k, g, Color.FromHex("#C9D8C0"));
            }
        }
        if (markers.Count > 0)
        {
            var (west, south, width, height) = Extent(markers);
            // One span for both axes keeps the proportions, and the shorter side is centred. A
            // site 100 m wide and 50 m high fills x 40 to 472 but only y 148 to 364. The minimum
            // of 1 m prevents division by zero: a lone marker lands at 256, 256.
            double span = Math.Max(1, Math.Max(width, height));
            foreach (var m in markers)
            {
                var (east, north) = Geo.Between(south, west, m.Lat, m.Lon);
                // A margin of 40 pixels; rows of the picture run from the top, so north is up.
                int x = 40 + (int)((east + (span - width) / 2) / span * (Size - 80));
                int y = Size - 40 - (int)((north + (span - height) / 2) / span * (Size - 80));
                // The larger white disc goes first and leaves a 3 pixel rim, which separates
                // overlapping markers.
                Dot(t, x, y, 11, Color.White);
                Dot(t, x, y, 8, m.Ghost ? Color.FromHex("#6A3FB5") : Color.FromHex("#2E7D5B"));
            }
        }
        t.Apply();
        return t;
    }

    public static string Summarise(IReadOnlyList<(string Id, bool Ghost, double Lon, double Lat)> markers)
    {
        var c = CultureInfo.CurrentCulture;
        // Returning here also keeps Extent and markers[0] from failing on an empty list.
        if (markers.Count == 0) return "The marker list holds no markers that can be placed.";
        int ghosts = markers.Count(m => m.Ghost);
        var (_, _, width, height) = Extent(markers);
        return string.Format(c, "{0} markers: {1} ghosts (violet) and {2} placed objects (green).\nThe site spans {3:N0} m east to west and {4:N0} m north to south.\nFirst marker: {5}.",
            markers.Count, ghosts, markers.Count - ghosts, width, height, markers[0].Id);
    }

    private static void Dot(Texture t, int cx, int cy, int r, Color color)
    {
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                // Pixels beyond the edge are skipped, so a disc may overlap the border.
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, color);
            }
        }
    }
}
