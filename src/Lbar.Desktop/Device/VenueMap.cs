using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Device;

/// <summary>
/// The venue's map as the simulated camera draws it: the areas (lawns, gardens, forest, water, car parks,
/// buildings) and the walking paths of the map data's GeoJSON files, as latitude and longitude pairs with
/// their kind. The one reader of those files on the desktop; anything it cannot read is left out.
/// </summary>
public sealed class VenueMap
{
    public const string AreasFile = "areas.geojson";
    public const string PathsFile = "paths.geojson";

    /// <summary>Where a venue pack keeps its map data, beside its marker list.</summary>
    public const string PackFolder = "map_data";

    private VenueMap(IReadOnlyList<VenueArea> areas, IReadOnlyList<VenuePath> paths)
    {
        Areas = areas;
        Paths = paths;
        PointCount = paths.Sum(l => l.Points.Length) + areas.Sum(a => a.Rings.Sum(r => r.Length));
    }

    public IReadOnlyList<VenueArea> Areas { get; }

    public IReadOnlyList<VenuePath> Paths { get; }

    public int PointCount { get; }

    /// <summary>No map: the simulated camera shows its plain ground.</summary>
    public bool IsEmpty => Areas.Count == 0 && Paths.Count == 0;

    public static VenueMap Empty { get; } = new([], []);

    /// <summary>
    /// The folder of the map data for a run: a venue pack's own (none when the pack has none, since another
    /// venue's lawns would stand in the wrong place), otherwise the built-in venue's beside the map page.
    /// </summary>
    public static string? FolderFor(string? packFolder, string builtInFolder)
    {
        if (packFolder is null) return builtInFolder;
        var folder = Path.Combine(packFolder, PackFolder);
        return File.Exists(Path.Combine(folder, AreasFile)) || File.Exists(Path.Combine(folder, PathsFile)) ? folder : null;
    }

    /// <summary>The areas and paths files in a folder; a missing or unreadable file adds nothing.</summary>
    public static VenueMap Load(string? folder)
    {
        if (folder is null) return Empty;
        return Parse(ReadOrNull(Path.Combine(folder, AreasFile)), ReadOrNull(Path.Combine(folder, PathsFile)));
    }

    private static string? ReadOrNull(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Polygons of the areas text and line strings of the paths text ([longitude, latitude] positions).</summary>
    public static VenueMap Parse(string? areasGeoJson, string? pathsGeoJson)
    {
        var areas = new List<VenueArea>();
        var paths = new List<VenuePath>();
        if (areasGeoJson is not null) ReadFeatures(areasGeoJson, (kind, name, type, coordinates) => AddArea(kind, name, type, coordinates, areas));
        if (pathsGeoJson is not null) ReadFeatures(pathsGeoJson, (kind, name, type, coordinates) => AddPath(kind, name, type, coordinates, paths));
        return areas.Count == 0 && paths.Count == 0 ? Empty : new VenueMap(areas, paths);
    }

    private delegate void FeatureReader(string kind, string name, string? type, JsonElement coordinates);

    private static void ReadFeatures(string geoJson, FeatureReader read)
    {
        try
        {
            using var doc = JsonDocument.Parse(geoJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("features", out var features) || features.ValueKind != JsonValueKind.Array) return;
            // Read whole before anything is kept: a file that turns out unreadable halfway adds nothing.
            var found = new List<(string, string, string?, JsonElement)>();
            foreach (var feature in features.EnumerateArray())
            {
                if (feature.ValueKind != JsonValueKind.Object || !feature.TryGetProperty("geometry", out var geometry) || geometry.ValueKind != JsonValueKind.Object) continue;
                if (!geometry.TryGetProperty("type", out var type) || !geometry.TryGetProperty("coordinates", out var coordinates)) continue;
                string kind = "", name = "";
                if (feature.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
                {
                    kind = Text(props, "kind");
                    name = Text(props, "name");
                }
                found.Add((kind, name, type.GetString(), coordinates));
            }
            foreach (var (kind, name, type, coordinates) in found) read(kind, name, type, coordinates);
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A broken file draws nothing rather than stopping the program. (Among them a "type" that is
            // not a text, or a text escaping half a surrogate pair, which parse but cannot be read.)
        }
    }

    private static string Text(JsonElement props, string name) =>
        props.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static void AddPath(string kind, string name, string? type, JsonElement coordinates, List<VenuePath> paths)
    {
        switch (type)
        {
            case "LineString":
                if (Positions(coordinates) is { Length: >= 2 } line) paths.Add(new VenuePath(kind, name, line));
                break;
            case "MultiLineString" when coordinates.ValueKind == JsonValueKind.Array:
                foreach (var part in coordinates.EnumerateArray())
                {
                    if (Positions(part) is { Length: >= 2 } piece) paths.Add(new VenuePath(kind, name, piece));
                }
                break;
        }
    }

    private static void AddArea(string kind, string name, string? type, JsonElement coordinates, List<VenueArea> areas)
    {
        switch (type)
        {
            case "Polygon":
                if (Rings(coordinates) is { } rings) areas.Add(new VenueArea(kind, name, rings));
                break;
            case "MultiPolygon" when coordinates.ValueKind == JsonValueKind.Array:
                foreach (var part in coordinates.EnumerateArray())
                {
                    if (Rings(part) is { } piece) areas.Add(new VenueArea(kind, name, piece));
                }
                break;
        }
    }

    /// <summary>The outer ring and its holes; null when the outer ring has fewer than three corners.</summary>
    private static (double Latitude, double Longitude)[][]? Rings(JsonElement coordinates)
    {
        if (coordinates.ValueKind != JsonValueKind.Array) return null;
        var rings = new List<(double, double)[]>();
        foreach (var ring in coordinates.EnumerateArray())
        {
            var points = Positions(ring);
            if (points is not { Length: >= 3 })
            {
                if (rings.Count == 0) return null;
                continue;
            }
            rings.Add(points);
        }
        return rings.Count == 0 ? null : rings.ToArray();
    }

    private static (double Latitude, double Longitude)[]? Positions(JsonElement positions)
    {
        if (positions.ValueKind != JsonValueKind.Array) return null;
        var points = new List<(double, double)>();
        foreach (var p in positions.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 2) continue;
            if (p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number) continue;
            double lon = p[0].GetDouble(), lat = p[1].GetDouble();
            if (Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180) points.Add((lat, lon));
        }
        return points.ToArray();
    }
}
