namespace Lbar.MapServer;

/// <summary>The venue as the server routes over it, read from the same data files the page draws.</summary>
public sealed class VenueData
{
    /// <summary>The site's data folder, where the page reads the map files.</summary>
    public const string DataFolder = "data";

    private readonly Dictionary<string, PointOfInterest> pois;

    private VenueData(VenueMap map)
    {
        pois = map.Pois.ToDictionary(p => p.Id, StringComparer.Ordinal);
        Network = map.Network;
    }

    public WalkingNetwork Network { get; }

    public IReadOnlyCollection<PointOfInterest> Pois => pois.Values;

    public PointOfInterest? FindPoi(string id) => pois.GetValueOrDefault(id);

    /// <summary>
    /// Reads the paths and points of interest under <paramref name="siteFolder"/> (the server routes without
    /// the areas); a file that is missing or does not read says which.
    /// </summary>
    public static VenueData Load(string siteFolder)
    {
        ArgumentNullException.ThrowIfNull(siteFolder);
        return new VenueData(VenueMap.LoadChecked(Path.Combine(siteFolder, DataFolder), withAreas: false, required: true));
    }
}
