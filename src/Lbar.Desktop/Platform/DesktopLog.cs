using System.Globalization;
using System.Text;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Platform;

/// <summary>
/// The debug log of the program: every line goes to the console and to a log file in the data folder,
/// and listeners (the scenario runner) hear each line.
/// </summary>
/// <remarks>
/// Some lines come every frame for as long as their cause lasts (a camera that never delivers a picture
/// says it is still waiting, sixty times a second). Such a run of identical lines is written once, then
/// counted, and the count written as "… repeated N times" when another line comes, at the end, and once a
/// minute while it goes on. The lines kept in memory are the newest only, and the file is moved aside to
/// "lbar.log.1" when it reaches its size limit, so neither grows with the length of the run. Writing to the
/// file never throws into the app: a line that cannot be written (a full disk) is dropped and counted, and
/// the count is written once writing works again.
/// </remarks>
public sealed class DesktopLog : ILog, IDisposable
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int DefaultMaxLinesInMemory = 10_000;
    public const int DefaultMaxCharsInMemory = 4 * 1024 * 1024;

    /// <summary>How often a run of identical lines that goes on has its count written.</summary>
    public static readonly TimeSpan RepeatCountInterval = TimeSpan.FromMinutes(1);

    private const int DiskFull = 28;
    private const int QuotaExceeded = 122;

    private readonly Lock gate = new();
    private readonly string? path;
    private readonly IClock clock;
    private readonly Queue<Kept> kept = new();
    private FileStream? file;
    private long fileLength;
    private long written;
    private long keptChars;
    private string? previous;
    private Kept? previousKept;
    private long repeats;
    private bool repeatsToldBefore;
    private double repeatCountAt;
    private long dropped;
    private string? dropReason;
    private bool disposed;

    /// <param name="logFile">The log file, or null for the console only.</param>
    /// <param name="time">The clock for the lines' stamps and the repeat counts: real time unless a test gives its own.</param>
    public DesktopLog(string? logFile, bool echoToConsole = true, long maxFileBytes = DefaultMaxFileBytes,
        int maxLinesInMemory = DefaultMaxLinesInMemory, int maxCharsInMemory = DefaultMaxCharsInMemory, IClock? time = null)
    {
        EchoToConsole = echoToConsole;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        MaxLinesInMemory = Math.Max(1, maxLinesInMemory);
        MaxCharsInMemory = Math.Max(1, maxCharsInMemory);
        clock = time ?? new RealClock();
        repeatCountAt = clock.Seconds;
        if (logFile is null) return;
        path = Path.GetFullPath(logFile);
        try
        {
            Lbar.Engine.Files.PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder must not stop the program; the console still has every line.
            Console.Error.WriteLine($"lbar: cannot write the log file {path}: {e.Message}");
            return;
        }
        Open();
        if (file is not null && fileLength >= MaxFileBytes) Rotate();
    }

    public bool EchoToConsole { get; set; }

    public long MaxFileBytes { get; }

    public int MaxLinesInMemory { get; }

    public int MaxCharsInMemory { get; }

    public event Action<string>? LineWritten;

    /// <summary>The newest lines of this run as written, a run of identical lines as one line and its count.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return kept.Select(k => k.Text).ToArray();
        }
    }

    /// <summary>Lines written so far in this run, each repeat counted.</summary>
    public int Count
    {
        get
        {
            lock (gate) return (int)Math.Min(int.MaxValue, written);
        }
    }

    /// <summary>
    /// Whether a line written at or after <paramref name="fromIndex"/> (a <see cref="Count"/> taken before)
    /// contains the text, among the lines still kept in memory.
    /// </summary>
    public bool ContainsSince(int fromIndex, string text)
    {
        lock (gate)
        {
            foreach (var k in kept)
            {
                if (k.LastIndex >= fromIndex && k.Text.Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public void Write(string line)
    {
        line ??= "";
        lock (gate)
        {
            long index = written++;
            if (line == previous)
            {
                repeats++;
                // The kept line stands for its repeats too, so "since" a later index still finds it.
                if (previousKept is not null) previousKept.LastIndex = index;
                if (clock.Seconds - repeatCountAt >= RepeatCountInterval.TotalSeconds) WriteRepeatCount();
            }
            else
            {
                if (repeats > 0) WriteRepeatCount();
                repeatsToldBefore = false;
                repeatCountAt = clock.Seconds;
                previous = line;
                previousKept = Emit(line, index);
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Writes the count of a line still repeating now, so that what is printed next comes after it.</summary>
    public void FlushRepeats()
    {
        lock (gate)
        {
            if (!disposed && repeats > 0) WriteRepeatCount();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (repeats > 0) WriteRepeatCount();
            file?.Dispose();
            file = null;
        }
    }

    private void WriteRepeatCount()
    {
        string count = repeats.ToString(CultureInfo.InvariantCulture);
        string text = repeatsToldBefore ? $"… repeated {count} more times" : $"… repeated {count} times";
        repeats = 0;
        repeatsToldBefore = true;
        repeatCountAt = clock.Seconds;
        Emit(text, written - 1);
    }

    /// <summary>One line out to every sink: memory, console and file.</summary>
    private Kept Emit(string text, long index)
    {
        var k = Keep(text, index);
        if (EchoToConsole) ToConsole(text);
        ToFile(text);
        return k;
    }

    private Kept Keep(string text, long index)
    {
        var k = new Kept(text, index);
        kept.Enqueue(k);
        keptChars += text.Length;
        while (kept.Count > 1 && (kept.Count > MaxLinesInMemory || keptChars > MaxCharsInMemory))
        {
            var gone = kept.Dequeue();
            keptChars -= gone.Text.Length;
            if (ReferenceEquals(gone, previousKept)) previousKept = null;
        }
        return k;
    }

    /// <summary>A line kept in memory and the index of its last repeat.</summary>
    private sealed class Kept(string text, long lastIndex)
    {
        public string Text { get; } = text;
        public long LastIndex { get; set; } = lastIndex;
    }

    private static void ToConsole(string text)
    {
        try
        {
            Console.WriteLine(text);
        }
        catch (IOException)
        {
            // Standard output on a full disk or a closed pipe: the file, if any, still has the line.
        }
    }

    private void ToFile(string text)
    {
        if (file is null) return;
        if (dropped > 0)
        {
            string notice = string.Create(CultureInfo.InvariantCulture, $"{dropped} log lines dropped: {dropReason}");
            if (!TryAppend(notice)) return;
            dropped = 0;
            if (EchoToConsole) ToConsole(notice);
            Keep(notice, written - 1);
        }
        TryAppend(text);
    }

    /// <summary>Appends one stamped line; false, with the line counted as dropped, when the file would not take it.</summary>
    private bool TryAppend(string text)
    {
        if (file is null) return false;
        var bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{DateTimeOffset.FromUnixTimeMilliseconds(clock.WallMilliseconds):yyyy-MM-dd HH:mm:ss.fff} {text}\n"));
        if (fileLength > 0 && fileLength + bytes.Length > MaxFileBytes)
        {
            Rotate();
            if (file is null) return false;
        }
        try
        {
            file.Write(bytes);
            fileLength += bytes.Length;
            return true;
        }
        catch (IOException e)
        {
            dropped++;
            dropReason = e.HResult is DiskFull or QuotaExceeded ? "disk full" : e.Message;
            // A line written in part would run into the next one: cut the file back to where it ended.
            try
            {
                file.SetLength(fileLength);
                file.Seek(fileLength, SeekOrigin.Begin);
            }
            catch (IOException)
            {
                // Then the part stays; the next line still starts after it.
            }
            return false;
        }
    }

    private void Open()
    {
        if (path is null) return;
        try
        {
            file = RegularFile.OpenForAppend(path, out string? refusal);
            if (refusal is not null)
            {
                Console.Error.WriteLine($"lbar: not writing the log file {path}: {refusal}, not a regular file; the log goes to the console only");
                return;
            }
            fileLength = file?.Length ?? 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Console.Error.WriteLine($"lbar: cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>Moves the full file aside as "lbar.log.1" (replacing the one before) and starts a new one.</summary>
    private void Rotate()
    {
        if (path is null || file is null) return;
        file.Dispose();
        file = null;
        fileLength = 0;
        try
        {
            // A rename replaces whatever is at the old name, a link included, and never writes through it.
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lbar: cannot move the full log file aside ({e.Message}); starting it again empty");
            Open();
            if (file is not null)
            {
                file.SetLength(0);
                fileLength = 0;
            }
            return;
        }
        Open();
    }
}
