using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Game;
using Lbar.Map;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Takes a venue pack's changed files into the running program, on the frame thread between frames: a
/// readable marker list becomes the run's list (and the game's, in place, when it runs), changed pictures
/// and models are read again. A file that is broken (a list that does not read, a picture that does not
/// decode or is too large, a model that is no glTF) is named in a notice in the window and the last good
/// content stays.
/// </summary>
internal sealed class PackReload(string packFolder, World world, FolderResources resources, ILog log, IToast toast, IModelReload? models = null)
{
    /// <summary>Changes taken so far (a file read again or the list replaced), for the log and tests.</summary>
    public int Taken { get; private set; }

    /// <summary>Takes in the files that changed, given as paths relative to the pack (or <see cref="PackWatcher.Everything"/>).</summary>
    public void Apply(IReadOnlyCollection<string> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        bool all = changed.Contains(PackWatcher.Everything);
        bool list = all;
        bool allModels = all;
        var pictures = new SortedSet<string>(StringComparer.Ordinal);
        var uids = new SortedSet<string>(StringComparer.Ordinal);
        if (all) pictures.UnionWith(resources.CachedSpritePaths.Where(InPack));
        foreach (var path in changed)
        {
            var parts = path.Split('/');
            if (parts[0] == "game_configs")
            {
                list = true;
            }
            else if (VenuePack.PictureFolders.Contains(parts[0]))
            {
                // A whole folder moved or replaced: every picture of it that is shown.
                if (parts.Length == 1) pictures.UnionWith(resources.CachedSpritePaths.Where(p => p.StartsWith(parts[0] + "/", StringComparison.Ordinal)));
                else if (parts.Length == 2 && parts[1].EndsWith(".png", StringComparison.Ordinal)) pictures.Add(parts[0] + "/" + parts[1][..^4]);
            }
            else if (parts[0] == VenuePackCheck.ModelFolder)
            {
                if (parts.Length == 1) allModels = true;
                else if (parts.Length == 2 && Path.GetExtension(parts[1]).ToLowerInvariant() is ".glb" or ".gltf") uids.Add(Path.GetFileNameWithoutExtension(parts[1]));
            }
        }
        if (allModels && models is not null) uids.UnionWith(models.Known);
        // Pictures first: a marker list taken next loads its markers' pictures as they are now.
        if (pictures.Count > 0) TakePictures(pictures);
        if (uids.Count > 0) TakeModels(uids);
        if (list) TakeMarkerList();
    }

    private static bool InPack(string resourcePath) => VenuePack.PictureFolders.Any(f => resourcePath.StartsWith(f + "/", StringComparison.Ordinal));

    private void TakeMarkerList()
    {
        var settings = LBARGlobalSettings.Of(world);
        string text;
        try
        {
            text = InputFile.ReadAllText(VenuePack.MarkerListFile(packFolder), InputLimit.MarkerList);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Problem($"{VenuePack.MarkerListRelative} is gone; the last good marker list stays");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"{VenuePack.MarkerListRelative} cannot be read ({e.Message}); the last good marker list stays");
            return;
        }
        // Saved again unchanged, or the editor's temporary file beside it: nothing to take.
        if (text == settings.markersConfig) return;
        var list = GameMarkerList.Read(text, out var error);
        if (list is null)
        {
            Problem($"the marker list cannot be read: {error}; the last good one stays");
            return;
        }
        GameMapManager.InstallMarkerList(world, text);
        Taken++;
        int problems = VenuePackCheck.Report(packFolder, text, resources, log, settings.lang_code);
        toast.Show(problems == 0
            ? $"Venue pack: marker list reloaded ({list.Count} markers)"
            : $"Venue pack: marker list reloaded, {VenuePackCheck.Problems(problems)} (see the log)");
    }

    private void TakePictures(IEnumerable<string> paths)
    {
        int taken = 0;
        foreach (var path in paths)
        {
            if (resources.ReloadSprite(path) is { } problem) Problem($"{problem}; the picture shown stays");
            else taken++;
        }
        if (taken == 0) return;
        Taken += taken;
        log.Write($"Venue pack {packFolder}: {taken} picture{(taken == 1 ? "" : "s")} read again");
        world.Find("GameMapManager")?.GetComponent<GameMapManager>()?.ReloadPictures();
        if (world.ActiveScene is not { } scene) return;
        foreach (var root in scene.Roots)
        {
            foreach (var billboard in root.GetComponentsInChildren<NavMarkerManager>(includeInactive: true)) billboard.RefreshIcon();
        }
    }

    private void TakeModels(IEnumerable<string> uids)
    {
        if (models is null) return;
        foreach (var uid in uids)
        {
            if (models.Reload(uid) is { } problem) Problem($"{problem}; the model shown stays");
            else Taken++;
        }
    }

    private void Problem(string message)
    {
        // A reader's message can quote a line break of the file; a notice is one paragraph.
        var clean = string.Concat(message.Select(c => char.IsControl(c) ? ' ' : c));
        log.Write($"Venue pack {packFolder}: {clean}");
        toast.Show("Venue pack: " + clean);
    }
}
