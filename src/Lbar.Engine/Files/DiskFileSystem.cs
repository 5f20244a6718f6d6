using Lbar.Engine.Platform;

namespace Lbar.Engine.Files;

/// <summary>
/// Files on disk. Writes go to a temporary name in the same folder and are renamed into place. The private
/// data folder is its owner's alone (see <see cref="PrivateFiles"/>), and a link found in it in a file's
/// place is never followed: someone else's file is not the player's photo.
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

    public byte[] ReadAllBytes(string path)
    {
        RefuseLink(path);
        return File.ReadAllBytes(path);
    }

    public string ReadAllText(string path)
    {
        RefuseLink(path);
        return File.ReadAllText(path);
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

    /// <summary>A file of the private data folder that is a symbolic link is refused, not read.</summary>
    private void RefuseLink(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(PrivateDataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return;
        if (new FileInfo(full).LinkTarget is { } target)
        {
            throw new IOException($"'{full}' is a symbolic link (to '{target}'); files of the data folder are not read through links.");
        }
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
