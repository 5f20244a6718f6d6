using System.Collections.Concurrent;
using System.Globalization;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// Says why a source has no fix once per kind of trouble, not on every retry or frame. Lines found on the
/// reader thread wait here until the main thread reads the position, because the app's log belongs to the
/// main thread.
/// </summary>
/// <remarks>
/// A source that flickers between good and bad reports (a gpsd on the edge of the sky, several times a
/// second) would otherwise fill the log with every flicker. So trouble already told stays told through short
/// good spells, and becomes news again only after good reports have gone on for <see cref="SteadyPeriod"/>
/// with no trouble between them; the troubled reports kept quiet meanwhile are counted and told then.
/// </remarks>
internal sealed class ProblemLog(ILog log, string source, IClock? time = null)
{
    private readonly ConcurrentQueue<string> pending = new();
    private readonly HashSet<string> told = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly IClock clock = time ?? new Platform.RealClock();
    private double? goodSince;
    private bool recoveryTold;
    private long quietTrouble;

    /// <summary>How long good reports must go on without trouble before trouble is news again.</summary>
    public TimeSpan SteadyPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Trouble: ends any good spell, and queues the line unless trouble of this kind has been told already.</summary>
    public bool Report(string kind, string line)
    {
        lock (gate)
        {
            goodSince = null;
            if (!told.Add(kind))
            {
                quietTrouble++;
                return false;
            }
        }
        pending.Enqueue(line);
        return true;
    }

    /// <summary>Queues a line that is always told (a recovery, a state change).</summary>
    public void Tell(string line) => pending.Enqueue(line);

    /// <summary>Forgets what was told at once: for a source whose every recovery is news (a camera starting again).</summary>
    public void Recovered()
    {
        lock (gate)
        {
            told.Clear();
            goodSince = null;
            recoveryTold = false;
            quietTrouble = 0;
        }
    }

    /// <summary>
    /// A good report. True for the first one after trouble was told, which is news; what was told is forgotten
    /// only once good reports have lasted <see cref="SteadyPeriod"/> since the last trouble.
    /// </summary>
    public bool Good()
    {
        lock (gate)
        {
            if (told.Count == 0) return false;
            double now = clock.Seconds;
            goodSince ??= now;
            bool news = !recoveryTold;
            recoveryTold = true;
            if (now - goodSince.Value >= SteadyPeriod.TotalSeconds)
            {
                if (quietTrouble > 0)
                {
                    pending.Enqueue(string.Create(CultureInfo.InvariantCulture,
                        $"{source}: steady for {SteadyPeriod.TotalSeconds:0.#} s; not logged meanwhile: {quietTrouble} more reports of trouble"));
                }
                told.Clear();
                goodSince = null;
                recoveryTold = false;
                quietTrouble = 0;
            }
            return news;
        }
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
