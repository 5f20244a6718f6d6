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
    void WriteAllText(string path, string text);
    void Delete(string path);
}
