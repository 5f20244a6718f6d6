using System.Text.Json;

namespace Lbar.MapServer;

/// <summary>The venue as the server routes over it, read from the same data files the page draws.</summary>
public sealed class VenueData
{
    public const string PoisFile = "data/pois.geojson";
    public const string PathsFile = "data/paths.geojson";
    public const string AreasFile = "data/areas.geojson";

    private readonly Dictionary<string, PointOfInterest> pois;

    private VenueData(Dictionary<string, PointOfInterest> pois, WalkingNetwork network, IReadOnlyList<MapArea> areas, int pathCount)
    {
        this.pois = pois;
        Network = network;
        Areas = areas;
        PathCount = pathCount;
    }

    public WalkingNetwork Network { get; }

    /// <summary>The areas the page draws under the paths; read only by <see cref="LoadMap"/> (the server routes without them).</summary>
    public IReadOnlyList<MapArea> Areas { get; }

    /// <summary>How many line strings the paths file holds.</summary>
    public int PathCount { get; }

    public IReadOnlyCollection<PointOfInterest> Pois => pois.Values;

    public PointOfInterest? FindPoi(string id) => pois.GetValueOrDefault(id);

    /// <summary>Reads the data files under <paramref name="siteFolder"/>; a file that does not read says which.</summary>
    public static VenueData Load(string siteFolder)
    {
        try
        {
            return Read(siteFolder);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException
                                      or FormatException)
        {
            throw new InvalidDataException($"venue data under {siteFolder}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The map data of a venue for the tools: the three files directly in <paramref name="dataFolder"/>
    /// (a venue pack's own map folder, or the site's "data" folder), each of them optional, a missing one
    /// adding nothing; a file that is there but does not read says which.
    /// </summary>
    public static VenueData LoadMap(string dataFolder)
    {
        try
        {
            string File(string name) => Path.Combine(dataFolder, Path.GetFileName(name));
            return Read(File(PoisFile), File(PathsFile), File(AreasFile), optional: true);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException
                                      or FormatException)
        {
            throw new InvalidDataException($"venue data under {dataFolder}: {e.Message}", e);
        }
    }

    private static VenueData Read(string siteFolder) =>
        Read(Path.Combine(siteFolder, PoisFile), Path.Combine(siteFolder, PathsFile), areasFile: null, optional: false);

    private static VenueData Read(string poisFile, string pathsFile, string? areasFile, bool optional)
    {
        var poiList = new Dictionary<string, PointOfInterest>(StringComparer.Ordinal);
        foreach (var feature in Features(poisFile, optional))
        {
            Named(poisFile, () =>
            {
                var props = feature.GetProperty("properties");
                var c = feature.GetProperty("geometry").GetProperty("coordinates");
                var poi = new PointOfInterest(
                    props.GetProperty("id").GetString() ?? "",
                    props.GetProperty("marker_type").GetString() ?? "",
                    props.GetProperty("popupHeading").GetString() ?? "",
                    new GeoPoint(c[1].GetDouble(), c[0].GetDouble()));
                if (poi.Id.Length == 0 || !poiList.TryAdd(poi.Id, poi))
                {
                    throw new InvalidDataException($"{PoisFile}: every point of interest needs an id of its own ('{poi.Id}')");
                }
            });
        }

        var lines = new List<IReadOnlyList<GeoPoint>>();
        foreach (var feature in Features(pathsFile, optional))
        {
            Named(pathsFile, () =>
            {
                var geometry = feature.GetProperty("geometry");
                if (geometry.GetProperty("type").GetString() == "LineString") lines.Add(Points(geometry.GetProperty("coordinates")));
            });
        }

        var areas = new List<MapArea>();
        foreach (var feature in areasFile is null ? [] : Features(areasFile, optional))
        {
            Named(areasFile ?? AreasFile, () =>
            {
                var geometry = feature.GetProperty("geometry");
                var props = feature.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
                string Text(string name) => props.ValueKind == JsonValueKind.Object && props.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                var polygons = geometry.GetProperty("type").GetString() switch
                {
                    "Polygon" => [geometry.GetProperty("coordinates")],
                    "MultiPolygon" => geometry.GetProperty("coordinates").EnumerateArray().ToList(),
                    _ => new List<JsonElement>(),
                };
                foreach (var polygon in polygons)
                {
                    var rings = polygon.EnumerateArray().Select(Points).Where(r => r.Count >= 3).ToList();
                    if (rings.Count > 0) areas.Add(new MapArea(Text("kind"), Text("name"), rings));
                }
            });
        }
        return new VenueData(poiList, new WalkingNetwork(lines), areas, lines.Count);
    }

    // A feature that does not fit says which file it is in.
    private static void Named(string file, Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private static List<GeoPoint> Points(JsonElement positions) =>
        positions.EnumerateArray().Select(c => new GeoPoint(c[1].GetDouble(), c[0].GetDouble())).ToList();

    private static List<JsonElement> Features(string file, bool optional = false)
    {
        if (optional && !File.Exists(file)) return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty("features").EnumerateArray().Select(f => f.Clone()).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException
                                      or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }
}
