namespace Lbar.Engine.Platform;

/// <summary>Whole-file access and the app's two data folders.</summary>
public interface IFileSystem
{
    /// <summary>The app's private, writable data folder.</summary>
    string PrivateDataPath { get; }
    /// <summary>The folder of packaged data files that ship with the app (read-only).</summary>
    string PackagedDataPath { get; }
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    string ReadAllText(string path);
    /// <summary>Writes the whole file so that a reader never sees it half-written (temporary name and rename).</summary>
    void WriteAllBytes(string path, byte[] data);
    /// <summary>
    /// Writes the whole file under a temporary name beside the path, on disk when it returns, and returns
    /// that name: <see cref="Publish"/> puts it in place, <see cref="Delete"/> drops it. Nothing of it is
    /// left when it throws.
    /// </summary>
    string WriteStaged(string path, byte[] data);
    /// <summary>Puts a staged file in the path's place at once, replacing what was there.</summary>
    void Publish(string staged, string path);
    void WriteAllText(string path, string text);
    void Delete(string path);
}
