using Lbar.Engine.Platform;

namespace Lbar.Engine.Files;

/// <summary>
/// Files on disk. Writes go to a temporary name in the same folder and are renamed into place, which
/// replaces a link found in the file's place instead of writing through it; reads never follow a link out
/// of the data folders. The private data folder is its owner's alone (see <see cref="PrivateFiles"/>).
/// </summary>
public sealed class DiskFileSystem : IFileSystem
{
    private const string TempMarker = ".tmp-";

    public DiskFileSystem(string privateDataPath, string packagedDataPath)
    {
        PrivateDataPath = Path.GetFullPath(privateDataPath);
        PackagedDataPath = Path.GetFullPath(packagedDataPath);
        PrivateFiles.CreateFolder(PrivateDataPath);
        PrivateFiles.RestrictFolder(PrivateDataPath);
    }

    public string PrivateDataPath { get; }

    public string PackagedDataPath { get; }

    public bool Exists(string path) => File.Exists(path);

    // The data folders hold the photos, the largest files the app reads back; a link there must not lead out.
    public byte[] ReadAllBytes(string path) => InputFile.ReadAllBytes(path, InputLimit.Photo, FolderOf(path));

    public string ReadAllText(string path) => InputFile.ReadAllText(path, InputLimit.Photo, FolderOf(path));

    private string? FolderOf(string path)
    {
        var full = Path.GetFullPath(path);
        if (full.StartsWith(PrivateDataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return PrivateDataPath;
        return full.StartsWith(PackagedDataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? PackagedDataPath : null;
    }

    public void WriteAllBytes(string path, byte[] data) => Publish(WriteStaged(path, data), path);

    public string WriteStaged(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateFolder(dir);
        var temp = path + TempMarker + Environment.ProcessId;
        // A leftover of this process id (an earlier run's) goes first, so the new file is made afresh (never opened through a link).
        File.Delete(temp);
        try
        {
            using var stream = new FileStream(temp, PrivateFiles.NewFile(1 << 16));
            stream.Write(data);
            // The rename must never publish a file whose bytes are still in the page cache only.
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            // Half a file on a full disk would keep the disk full.
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    public void Publish(string staged, string path) => File.Move(staged, path, overwrite: true);

    public void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string path)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the start-up sweep of temporary files.
        }
    }
}
