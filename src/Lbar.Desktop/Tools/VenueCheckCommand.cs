using Lbar.Desktop.Composition;
using Lbar.Engine.Files;
using Lbar.MapServer;

namespace Lbar.Desktop.Tools;

/// <summary>--check-venue: checks the venue without a window, prints the report, writes the picture, and says by its exit code whether every ghost can be met.</summary>
public static class VenueCheckCommand
{
    /// <summary>The exit code: 0 passed, 1 a ghost cannot be met (or the list or map cannot be read).</summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var result = VenueCheck.Run(SourceFor(options.ContentDir, Start(options)));
            output.Write(VenueCheckReport.Describe(result));
            var folder = options.Tools.CheckOut ?? Environment.CurrentDirectory;
            Directory.CreateDirectory(folder);
            var picture = Path.Combine(folder, VenuePicture.FileName);
            VenuePicture.Write(result, picture);
            output.WriteLine($"Picture: {picture}");
            return result.Passed ? 0 : 1;
        }
        catch (InputFileException e)
        {
            error.WriteLine($"lbar: {e.FilePath}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"lbar: {e.Message}");
            return 1;
        }
    }

    /// <summary>Where the walk starts: where --location puts the simulated (or mock) device; else the venue's start.</summary>
    public static (double Latitude, double Longitude, string Text) Start(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Location.Kind is LocationKind.Simulated or LocationKind.Mock && options.Location.Text != "sim"
            ? (options.Location.Latitude, options.Location.Longitude, "--location " + options.Location.Text)
            : (LaunchOptions.VenueLatitude, LaunchOptions.VenueLongitude, "the simulated device's start");
    }

    /// <summary>
    /// What the check reads for a pack (or the built-in venue when <paramref name="pack"/> is null): the pack's
    /// marker list (the built-in one when it has none, as the app then uses), its findings as the start-up
    /// check gives them, and its own map data, else the built-in venue's, which the map server then serves.
    /// </summary>
    public static VenueCheckSource SourceFor(string? pack, (double Latitude, double Longitude, string Text) start, float pitch = 0f, string language = "en")
    {
        var builtIn = Lbar.App.LbarApp.BuiltInResourcesPath;
        var resources = new FolderResources(new[] { pack, builtIn }.Where(f => f is not null).Select(f => f!), new ManagedPngCodec());
        string? own = null;
        var file = VenuePack.MarkerListFile(pack ?? builtIn);
        if (File.Exists(file)) own = InputFile.ReadAllText(file, InputLimit.MarkerList);
        var findings = VenuePackCheck.Check(pack ?? builtIn, own, resources.SpriteProblem, language);
        var text = own ?? resources.LoadText(VenuePack.MarkerListPath);

        var siteData = MapServerHost.DefaultDataFolder;
        var packMap = pack is null ? null : VenuePack.MapDataOf(pack);
        var mapFolder = packMap ?? siteData;
        string mapSource = packMap is not null ? packMap
            : pack is null ? $"the built-in venue's map ({siteData})"
            : $"the pack has no {VenuePack.MapDataFolder}/ folder: the built-in venue's map, which the map server serves ({siteData})";
        return new VenueCheckSource
        {
            Venue = pack is null ? "the built-in venue" : Path.GetFileName(Path.TrimEndingDirectorySeparator(pack)),
            Folder = pack ?? builtIn,
            MarkerListText = text,
            Map = Directory.Exists(mapFolder) ? VenueMap.LoadChecked(mapFolder) : null,
            MapSource = mapSource,
            PackFindings = findings,
            StartLatitude = start.Latitude,
            StartLongitude = start.Longitude,
            StartText = start.Text,
            Pitch = pitch,
            Language = language,
        };
    }
}
