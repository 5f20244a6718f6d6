using System.Diagnostics;

namespace Lbar.Desktop.Tests;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"lbar-{name}-{Guid.NewGuid():N}"[..40]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a text file in the folder; its full path.</summary>
    public string Write(string name, string text)
    {
        var f = File(name);
        System.IO.File.WriteAllText(f, text);
        return f;
    }

    /// <summary>Copies a folder's files and folders into another (a venue pack started from the built-in one).</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) System.IO.File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>Makes a named pipe in the folder, a file that blocks whoever opens it to read until a writer comes; its path.</summary>
    public string Fifo(string name)
    {
        var f = File(name);
        MakeFifo(f);
        return f;
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new IOException($"mkfifo {path} failed");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left to the temp cleaner when something still holds a file.
        }
    }
}
