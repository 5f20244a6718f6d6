using System.Text.Json;

namespace Lbar.MapServer;

/// <summary>The venue as the server routes over it, read from the same data files the page draws.</summary>
public sealed class VenueData
{
    public const string PoisFile = "data/pois.geojson";
    public const string PathsFile = "data/paths.geojson";

    private readonly Dictionary<string, PointOfInterest> pois;

    private VenueData(Dictionary<string, PointOfInterest> pois, WalkingNetwork network)
    {
        this.pois = pois;
        Network = network;
    }

    public WalkingNetwork Network { get; }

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

    private static VenueData Read(string siteFolder)
    {
        var poiList = new Dictionary<string, PointOfInterest>(StringComparer.Ordinal);
        foreach (var feature in Features(Path.Combine(siteFolder, PoisFile)))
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
        }

        var lines = new List<IReadOnlyList<GeoPoint>>();
        foreach (var feature in Features(Path.Combine(siteFolder, PathsFile)))
        {
            var geometry = feature.GetProperty("geometry");
            if (geometry.GetProperty("type").GetString() != "LineString") continue;
            lines.Add(geometry.GetProperty("coordinates").EnumerateArray()
                .Select(c => new GeoPoint(c[1].GetDouble(), c[0].GetDouble())).ToList());
        }
        return new VenueData(poiList, new WalkingNetwork(lines));
    }

    private static List<JsonElement> Features(string file)
    {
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
