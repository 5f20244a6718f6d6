using Lbar.Engine.Platform;
using Lbar.MapServer;

namespace Lbar.Desktop.Tools;

/// <summary>Where things live in a venue pack (a content folder laid out like the built-in resources).</summary>
public static class VenuePack
{
    /// <summary>The marker list, as a resource path (no extension).</summary>
    public const string MarkerListPath = "game_configs/vm";

    /// <summary>The marker list's file, relative to the pack folder, as a change to it is reported.</summary>
    public const string MarkerListRelative = "game_configs/vm.json";

    /// <summary>The folders of pictures a pack may hold: the markers' pictures and the map's icons.</summary>
    public static readonly string[] PictureFolders = [.. VenuePackCheck.SpriteFolders, "map_icons"];

    /// <summary>The marker list's file in a pack folder.</summary>
    public static string MarkerListFile(string packFolder) => Path.Combine(packFolder, "game_configs", "vm.json");

    /// <summary>Where a pack keeps its own map (areas.geojson, paths.geojson, pois.geojson), beside its marker list.</summary>
    public const string MapDataFolder = "map_data";

    /// <summary>The pack's own map folder, or null when it holds no map file.</summary>
    public static string? MapDataOf(string packFolder)
    {
        ArgumentNullException.ThrowIfNull(packFolder);
        var folder = Path.Combine(packFolder, MapDataFolder);
        return VenueMap.Files.Any(f => File.Exists(Path.Combine(folder, f))) ? folder : null;
    }

    /// <summary>
    /// The map a run draws (the simulated camera's ground, the director's site plan): a venue pack's own,
    /// none when the pack has none (another venue's lawns would stand in the wrong place), otherwise the
    /// built-in venue's, <paramref name="builtInFolder"/>.
    /// </summary>
    public static string? DrawnMapFolder(string? packFolder, string builtInFolder) =>
        packFolder is null ? builtInFolder : MapDataOf(packFolder);

    /// <summary>The map a run draws, read; empty, with the reason in the log, when there is none to read.</summary>
    public static VenueMap DrawnMap(string? packFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var mapFolder = DrawnMapFolder(packFolder, MapServerHost.DefaultDataFolder);
        var map = VenueMap.Load(mapFolder);
        if (map.IsEmpty) log.Write(mapFolder is null ? $"The venue pack has no map data ({MapDataFolder}/{VenueMap.AreasFile}, {MapDataFolder}/{VenueMap.PathsFile}): the simulated camera shows a plain ground." : $"No venue map could be read from {mapFolder}: the simulated camera shows a plain ground.");
        return map;
    }
}
