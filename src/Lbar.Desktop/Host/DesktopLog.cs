using Lbar.Engine.Platform;

namespace Lbar.Desktop.Host;

/// <summary>
/// The debug log of the program: every line goes to the console and to a log file in the data folder,
/// and listeners (the scenario runner) hear each line.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    private readonly Lock gate = new();
    private StreamWriter? file;
    private readonly List<string> lines = [];

    public DesktopLog(string? logFile, bool echoToConsole = true)
    {
        EchoToConsole = echoToConsole;
        if (logFile is null) return;
        try
        {
            Lbar.Engine.Files.PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
            // The log holds where the player walked: theirs alone, like the rest of the data folder.
            file = new StreamWriter(new FileStream(logFile, Lbar.Engine.Files.PrivateFiles.Append())) { AutoFlush = true };
            Lbar.Engine.Files.PrivateFiles.Restrict(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder must not stop the program; the console still has every line.
            Console.Error.WriteLine($"lbar: cannot write the log file {logFile}: {e.Message}");
        }
    }

    public bool EchoToConsole { get; set; }

    public event Action<string>? LineWritten;

    /// <summary>Every line written so far in this run.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return lines.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return lines.Count;
        }
    }

    /// <summary>Whether a line written at or after <paramref name="fromIndex"/> contains the text.</summary>
    public bool ContainsSince(int fromIndex, string text)
    {
        lock (gate)
        {
            for (int i = Math.Max(0, fromIndex); i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public void Write(string line)
    {
        line ??= "";
        lock (gate)
        {
            lines.Add(line);
            if (EchoToConsole) Console.WriteLine(line);
            WriteToFile(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A full disk or a file made read-only stops the log file, not the program: the console still has every line.</summary>
    private void WriteToFile(string line)
    {
        if (file is null) return;
        try
        {
            file.WriteLine($"{DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lbar: the log file can't be written any more ({e.Message}); lines go to the console only.");
            CloseFile();
        }
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was still buffered has no room either; the console has it.
        }
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
