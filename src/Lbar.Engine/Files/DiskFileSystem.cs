using Lbar.Engine.Platform;

namespace Lbar.Engine.Files;

/// <summary>Files on disk. Writes go to a temporary name in the same folder and are renamed into place.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public DiskFileSystem(string privateDataPath, string packagedDataPath)
    {
        PrivateDataPath = Path.GetFullPath(privateDataPath);
        PackagedDataPath = Path.GetFullPath(packagedDataPath);
        Directory.CreateDirectory(PrivateDataPath);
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

    public void WriteAllBytes(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp-" + Environment.ProcessId;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            stream.Write(data);
            // The rename below must never publish a file whose bytes are still in the page cache only.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
