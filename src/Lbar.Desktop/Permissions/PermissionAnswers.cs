using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// The user's kept answers to permission prompts, one small JSON file in the data folder
/// ({"android.permission.CAMERA":true, ...}). A file that cannot be read counts as no answers, so the
/// user is simply asked again; it is never overwritten until a new answer is given.
/// </summary>
public sealed class PermissionAnswers
{
    public const string FileName = "permissions.json";

    private readonly Dictionary<string, bool> answers = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Action<string>? log;

    /// <summary>Answers kept in memory only.</summary>
    public PermissionAnswers()
    {
    }

    /// <summary>Answers kept in <see cref="FileName"/> in the data folder; the folder is made on the first answer.</summary>
    public PermissionAnswers(string dataFolder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    /// <summary>The kept answer, or null when the user has not been asked yet.</summary>
    public bool? Get(string permission) => answers.TryGetValue(permission, out var a) ? a : null;

    public void Set(string permission, bool allowed)
    {
        answers[permission] = allowed;
        Save();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, bool>>(InputFile.ReadAllText(path, InputLimit.Settings, Path.GetDirectoryName(Path.GetFullPath(path))));
            if (read is null) return;
            foreach (var (k, v) in read) answers[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Permission answers in '{path}' could not be read ({e.Message}); the prompts will ask again.");
        }
    }

    private void Save()
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside and renamed over, so a crash mid-write never leaves half a file.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(answers));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Permission answers could not be kept in '{path}' ({e.Message}); they hold for this run only.");
        }
    }
}
