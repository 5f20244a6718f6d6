using Lbar.Engine.Maths;
using System.Globalization;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Game;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Checks a venue pack at start-up and says in plain lines what would go wrong later: a marker list that
/// cannot be read, pictures the game will look for and not find, ids that name nothing, positions far
/// from the rest of the venue, pictures too large to be shown, and heading or text tables without the app's language.
/// </summary>
public static class VenuePackCheck
{
    /// <summary>A marker this far from the middle of the others is probably misplaced (or has its numbers swapped).</summary>
    public const double FarMetres = 5000;

    public static readonly string[] SpriteFolders = ["marker_icons_unvisited", "marker_icons_visited", "hero_images"];

    public const string ModelFolder = "models";

    /// <summary>The findings, one readable line each; none when the pack is sound.</summary>
    public static List<string> Check(string packFolder, string? markerListText, Func<string, bool> hasSprite, string language)
    {
        ArgumentNullException.ThrowIfNull(hasSprite);
        return Check(packFolder, markerListText, path => hasSprite(path) ? null : $"no picture {path}.png", language);
    }

    /// <summary>As the other form, with what is wrong with each picture (null when it is fine).</summary>
    public static List<string> Check(string packFolder, string? markerListText, Func<string, string?> spriteProblem, string language)
    {
        ArgumentNullException.ThrowIfNull(packFolder);
        ArgumentNullException.ThrowIfNull(spriteProblem);
        ArgumentNullException.ThrowIfNull(language);
        var findings = new List<string>();
        if (markerListText is null)
        {
            findings.Add($"no marker list: {VenuePack.MarkerListFile(packFolder)} is missing (the built-in one is used)");
            return findings;
        }
        var problems = new List<string>();
        var markers = GameMarkerList.ReadLenient(markerListText, problems);
        findings.AddRange(problems.Select(p => "marker list: " + p));
        if (GameMarkerList.Read(markerListText, out var strict) is null) findings.Add("the game cannot read this marker list: " + strict);

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in markers)
        {
            if (!ids.Add(m.Id)) findings.Add($"\"{m.Id}\": the id is used by more than one entry");
            if (m.Config is { } c && c.uid.Length > 0 && c.uid != m.Id) findings.Add($"\"{m.Id}\": its placement record is for \"{c.uid}\", an id of no entry");
            if (m.Latitude is { } lat && (Math.Abs(lat) > 90 || Math.Abs(m.Longitude ?? 0) > 180)) findings.Add($"\"{m.Id}\": lonLat [{m.Longitude}, {lat}] is no position (longitude comes first)");
            if (!m.IsGameMarker) continue;
            foreach (var folder in SpriteFolders)
            {
                if (spriteProblem(folder + "/" + m.Id) is { } problem) findings.Add($"\"{m.Id}\": {problem}");
            }
            if (m.Headings is null || !m.Headings.ContainsKey(language)) findings.Add($"\"{m.Id}\": its heading table has no \"{language}\" text");
        }
        findings.AddRange(FarOnes(markers));
        // A model may stand in for a marker's object or for an anchored object the app places itself.
        var uids = new HashSet<string>(ids, StringComparer.Ordinal);
        foreach (var m in markers)
        {
            if (m.Config is { uid.Length: > 0 } c) uids.Add(c.uid);
        }
        foreach (var (key, _) in Lbar.Core.BuiltInConfiguration.DefaultObjectParameters)
        {
            uids.Add(key[..^Lbar.Core.LBARObjectParameters.InitDefaultParamsSuffix.Length]);
        }
        findings.AddRange(Models(packFolder, uids));
        // Each finding is a line of the log; a reader's message can quote a line break of the file.
        return [.. findings.Select(f => string.Concat(f.Select(c => char.IsControl(c) ? ' ' : c)))];
    }

    private static IEnumerable<string> FarOnes(List<VenueMarker> markers)
    {
        var placed = markers.Where(m => m.Latitude is { } la && Math.Abs(la) <= 90 && m.Longitude is { } lo && Math.Abs(lo) <= 180).ToList();
        if (placed.Count < 3) yield break;
        double midLat = Median(placed.Select(m => m.Latitude!.Value));
        double midLon = Median(placed.Select(m => m.Longitude!.Value));
        foreach (var m in placed)
        {
            var (e, n) = Geo.Between(midLat, midLon, m.Latitude!.Value, m.Longitude!.Value);
            double d = Math.Sqrt(e * e + n * n);
            if (d > FarMetres) yield return string.Create(CultureInfo.InvariantCulture, $"\"{m.Id}\": {d / 1000:0.#} km from the middle of the venue");
        }
    }

    private static IEnumerable<string> Models(string packFolder, HashSet<string> ids)
    {
        var folder = Path.Combine(packFolder, ModelFolder);
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".glb" or ".gltf")) continue;
            var uid = Path.GetFileNameWithoutExtension(file);
            if (!ids.Contains(uid)) yield return $"{ModelFolder}/{Path.GetFileName(file)}: no entry has the uid \"{uid}\"";
        }
    }

    /// <summary>The middle value (of an even count, the mean of the two middle ones).</summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Checks the pack of --content in the run's language and writes the report to the log. Problems are
    /// also counted in a notice in the window, so a content maker who is not watching the console still
    /// hears of them. It only reports: the pack's marker list, when the game can read it, is returned for
    /// the caller to put in; null when there is none to put in.
    /// </summary>
    public static string? AtStartUp(string packFolder, FolderResources resources, ILog log, Lbar.Core.LBARGlobalSettings settings, IToast? toast = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        var file = VenuePack.MarkerListFile(packFolder);
        string? text = null;
        try
        {
            if (File.Exists(file)) text = InputFile.ReadAllText(file, InputLimit.MarkerList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Venue pack {packFolder}: the marker list cannot be read: {e.Message}");
        }
        int problems = Report(packFolder, text, resources, log, settings.lang_code);
        if (problems > 0) toast?.Show($"Venue pack: {Problems(problems)} (see the log)");
        return text is not null && GameMarkerList.Read(text, out _) is not null ? text : null;
    }

    /// <summary>Checks the pack with this marker list and writes the findings to the log; the number of findings.</summary>
    public static int Report(string packFolder, string? markerListText, FolderResources resources, ILog log, string language)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        var findings = Check(packFolder, markerListText, resources.SpriteProblem, language);
        int count = markerListText is null ? 0 : GameMarkerList.ReadLenient(markerListText).Count;
        log.Write(findings.Count == 0
            ? $"Venue pack {packFolder}: {count} markers, no problems found"
            : $"Venue pack {packFolder}: {count} markers, {Problems(findings.Count)}:");
        foreach (var f in findings) log.Write("  " + f);
        return findings.Count;
    }

    public static string Problems(int count) => $"{count} problem{(count == 1 ? "" : "s")}";
}
