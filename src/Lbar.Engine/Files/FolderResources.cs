using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Files;

/// <summary>
/// Packaged resources from folders, searched in order (a content folder before the built-in one):
/// texts from .json or .txt files, sprites from .png files, and template objects from builders the app registers.
/// </summary>
public sealed class FolderResources : IResources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ""];
    private readonly IReadOnlyList<string> folders;
    private readonly IPngCodec png;
    private readonly Dictionary<string, Func<SceneObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    public FolderResources(IEnumerable<string> folders, IPngCodec png)
    {
        this.folders = folders.Where(f => !string.IsNullOrEmpty(f)).Select(Path.GetFullPath).ToArray();
        this.png = png;
    }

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
                var texture = png.Decode(InputFile.ReadAllBytes(file, InputLimit.Photo));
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
