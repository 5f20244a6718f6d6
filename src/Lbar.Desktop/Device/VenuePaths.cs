using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Device;

/// <summary>
/// The venue's walking paths as the simulated camera paints them on the ground: the line strings of the
/// map site's paths file, as latitude and longitude pairs.
/// </summary>
public sealed class VenuePaths
{
    private VenuePaths(IReadOnlyList<(double Latitude, double Longitude)[]> lines)
    {
        Lines = lines;
        PointCount = lines.Sum(l => l.Length);
    }

    public IReadOnlyList<(double Latitude, double Longitude)[]> Lines { get; }

    public int PointCount { get; }

    public static VenuePaths Empty { get; } = new([]);

    /// <summary>The line strings of a GeoJSON file ([longitude, latitude] positions); none when it is missing or unreadable.</summary>
    public static VenuePaths Load(string file)
    {
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No paths file: the ground simply shows no paths.
            return Empty;
        }
    }

    public static VenuePaths Parse(string geoJson)
    {
        var lines = new List<(double, double)[]>();
        try
        {
            using var doc = JsonDocument.Parse(geoJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("features", out var features) || features.ValueKind != JsonValueKind.Array) return Empty;
            foreach (var feature in features.EnumerateArray())
            {
                if (feature.ValueKind != JsonValueKind.Object || !feature.TryGetProperty("geometry", out var geometry) || geometry.ValueKind != JsonValueKind.Object) continue;
                if (!geometry.TryGetProperty("type", out var type) || !geometry.TryGetProperty("coordinates", out var coordinates)) continue;
                switch (type.GetString())
                {
                    case "LineString":
                        Add(coordinates, lines);
                        break;
                    case "MultiLineString" when coordinates.ValueKind == JsonValueKind.Array:
                        foreach (var part in coordinates.EnumerateArray()) Add(part, lines);
                        break;
                }
            }
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A broken file shows no paths rather than stopping the program. (Among them a "type" that is
            // not a text, or a text escaping half a surrogate pair, which parse but cannot be read.)
            return Empty;
        }
        return new VenuePaths(lines);
    }

    private static void Add(JsonElement positions, List<(double, double)[]> lines)
    {
        if (positions.ValueKind != JsonValueKind.Array) return;
        var points = new List<(double, double)>();
        foreach (var p in positions.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 2) continue;
            if (p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number) continue;
            double lon = p[0].GetDouble(), lat = p[1].GetDouble();
            if (Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180) points.Add((lat, lon));
        }
        if (points.Count >= 2) lines.Add(points.ToArray());
    }
}
