/*
 * Stores written lines in a list guarded by one lock, then hands each line to the next log and to
 * listeners.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>A debug log that keeps its lines, optionally passing them on.</summary>
public sealed class CapturedLog(ILog? next = null) : ILog
{
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy, so a caller can enumerate it while other threads keep writing.
            lock (gate) return lines.ToArray();
        }
    }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate) lines.Add(line);
        // Forwarded outside the lock, so a slow log or listener does not hold up other writers;
        // two threads' lines may arrive here in a different order than in the list.
        next?.Write(line);
        LineWritten?.Invoke(line);
    }

    public bool Contains(string text)
    {
        lock (gate) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public int Count(string exactLine)
    {
        lock (gate) return lines.Count(l => l == exactLine);
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
