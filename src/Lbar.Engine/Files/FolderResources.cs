using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Files;

/// <summary>
/// Packaged resources from folders, searched in order (a content folder before the built-in one):
/// texts from .json or .txt files, sprites from .png files, and template objects from builders the app registers.
/// A picture larger than <see cref="MaxPictureSide"/> is refused from its header, so a small file that
/// unpacks to gigabytes never reaches memory; it counts as missing and the log says why.
/// </summary>
public sealed class FolderResources : IResources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ""];
    private readonly IReadOnlyList<string> folders;
    private readonly IPngCodec png;
    private readonly ILog? log;
    private readonly Dictionary<string, Func<SceneObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// The pictures of the app and its venue packs are icons, marker pictures and the characters' pictures,
    /// none drawn larger than a phone screen is wide.
    /// </summary>
    public const int DefaultMaxPictureSide = 2048;

    public FolderResources(IEnumerable<string> folders, IPngCodec png, ILog? log = null)
    {
        this.folders = folders.Where(f => !string.IsNullOrEmpty(f)).Select(Path.GetFullPath).ToArray();
        this.png = png;
        this.log = log;
    }

    /// <summary>The widest and tallest picture a sprite may be made from, in pixels.</summary>
    public int MaxPictureSide { get; init; } = DefaultMaxPictureSide;

    public IReadOnlyList<string> Folders => folders;

    public void AddTemplate(string path, Func<SceneObject> build) => templates[path] = build;

    public string? LoadText(string path)
    {
        foreach (var file in Candidates(path, TextExtensions))
        {
            try
            {
                return InputFile.ReadAllText(file, InputLimit.MarkerList);
            }
            catch (IOException)
            {
                // Unreadable here: a later folder may still have it.
            }
        }
        return null;
    }

    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        foreach (var file in Candidates(path, [".png"]))
        {
            try
            {
                var data = InputFile.ReadAllBytes(file, InputLimit.Photo);
                if (TooLarge(data) is { } problem)
                {
                    log?.Write($"Picture {file} is {problem}; it is drawn as missing.");
                    continue;
                }
                var texture = png.Decode(data, MaxPictureSide);
                if (texture is null) continue;
                texture.Name = path;
                sprite = new Sprite(texture, path);
                break;
            }
            catch (IOException)
            {
                // As for texts.
            }
        }
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// What is wrong with the picture at a path, as its first folder holds it: no file, a picture too large,
    /// or a file that is no readable PNG; null when it loads. The header is read before anything else, so
    /// checking a whole pack costs no more memory than the game would spend on it.
    /// </summary>
    public string? SpriteProblem(string path)
    {
        var file = Candidates(path, [".png"]).FirstOrDefault();
        if (file is null) return $"no picture {path}.png";
        string? problem;
        try
        {
            problem = FileProblem(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }
        if (problem is null) return null;
        // A later folder (the built-in pictures) may still stand in for it.
        return $"{path}.png {problem}; " + (LoadSprite(path) is null ? "it is drawn as missing" : "another folder's picture is drawn instead");
    }

    /// <summary>
    /// Drops the cached picture of a path whose file changed, so the next load reads the file again. A file
    /// there that does not load (no readable PNG, too large) leaves the cached picture in place, so what was
    /// shown stays shown, and the answer says what is wrong with it; null when the cache was dropped.
    /// </summary>
    public string? ReloadSprite(string path)
    {
        if (Candidates(path, [".png"]).FirstOrDefault() is { } file)
        {
            string? problem;
            try
            {
                problem = FileProblem(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot be read: " + e.Message;
            }
            if (problem is not null) return $"{path}.png {problem}";
        }
        sprites.Remove(path);
        return null;
    }

    /// <summary>The paths whose pictures have been asked for (and are cached, found or not).</summary>
    public IReadOnlyList<string> CachedSpritePaths => [.. sprites.Keys];

    private string? FileProblem(string file)
    {
        var head = new byte[33];
        int read;
        using (var stream = File.OpenRead(file)) read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (TooLarge(head.AsSpan(0, read)) is { } large) return "is " + large;
        return png.ReadSize(head.AsSpan(0, read)) is null || png.Decode(File.ReadAllBytes(file), MaxPictureSide) is null ? "is no readable PNG" : null;
    }

    private string? TooLarge(ReadOnlySpan<byte> data) =>
        png.ReadSize(data) is { } size && (size.Width > MaxPictureSide || size.Height > MaxPictureSide)
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{size.Width} × {size.Height} pixels, larger than the {MaxPictureSide} a side a picture may be")
            : null;

    public SceneObject? LoadTemplate(string path) => templates.TryGetValue(path, out var build) ? build() : null;

    /// <summary>Existing files for a resource path; paths that climb out of a folder are never looked at.</summary>
    private IEnumerable<string> Candidates(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) yield break;
        foreach (var folder in folders)
        {
            foreach (var ext in extensions)
            {
                var full = Path.GetFullPath(Path.Combine(folder, path + ext));
                if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (File.Exists(full)) yield return full;
            }
        }
    }
}
