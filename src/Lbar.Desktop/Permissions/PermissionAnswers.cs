using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// The permissions the user has allowed, kept in one small JSON file in the data folder
/// ({"android.permission.CAMERA":true, ...}). Only an allow is kept: a refusal holds for the run in which
/// it was given, so the next run asks again, as a phone does. Files from older runs may still hold
/// refusals (false); they are read as not asked and dropped with the next allow. A file that cannot be
/// read counts as no answers, so the user is simply asked again; it is never overwritten until a new
/// allow is given.
/// </summary>
public sealed class PermissionAnswers
{
    public const string FileName = "permissions.json";

    // Allowed permissions only; the value is always true, which keeps the file's shape.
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

    /// <summary>Whether the user has allowed the permission, in this run or an earlier one.</summary>
    public bool IsAllowed(string permission) => answers.ContainsKey(permission);

    public void Allow(string permission)
    {
        if (!answers.TryAdd(permission, true)) return;
        Save();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, bool>>(InputFile.ReadAllText(path, InputLimit.Settings, Path.GetDirectoryName(Path.GetFullPath(path))));
            if (read is null) return;
            foreach (var (k, v) in read)
            {
                if (v) answers[k] = true;
            }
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
            PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
            // Written beside and renamed over, so a crash mid-write never leaves half a file.
            var temporary = path + ".tmp";
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, PrivateFiles.NewFile()))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(answers)));
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Permission answers could not be kept in '{path}' ({e.Message}); they hold for this run only.");
        }
    }
}
