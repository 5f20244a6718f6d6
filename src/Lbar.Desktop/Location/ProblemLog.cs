using System.Collections.Concurrent;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// Says why a source has no fix once per kind of trouble, not on every retry or frame; a good fix clears the
/// record so a later outage is told again. Lines found on the reader thread wait here until the main thread
/// reads the position, because the app's log belongs to the main thread.
/// </summary>
internal sealed class ProblemLog(ILog log)
{
    private readonly ConcurrentQueue<string> pending = new();
    private readonly HashSet<string> told = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Queues the line unless trouble of this kind was told since the last good fix.</summary>
    public bool Report(string kind, string line)
    {
        lock (gate)
        {
            if (!told.Add(kind)) return false;
        }
        pending.Enqueue(line);
        return true;
    }

    /// <summary>Queues a line that is always told (a recovery, a state change).</summary>
    public void Tell(string line) => pending.Enqueue(line);

    public void Recovered()
    {
        lock (gate) told.Clear();
    }

    public bool HasTold(string kind)
    {
        lock (gate) return told.Contains(kind);
    }

    /// <summary>Writes the queued lines; call on the main thread.</summary>
    public void Flush()
    {
        while (pending.TryDequeue(out var line)) log.Write(line);
    }
}
