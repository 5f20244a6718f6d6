namespace Lbar.Desktop.Tools;

/// <summary>
/// Gathers the files of a venue pack that changed and lets them go together once none has changed for a
/// quiet spell: an editor saves in several steps (a temporary file and a rename, or a truncate and a
/// write), and the pack is to be read once, whole. Files that keep changing go at the latest after
/// <see cref="MaxWaitSeconds"/>, so a pack being copied in still shows up. Used on the frame thread, with
/// times from the run's clock.
/// </summary>
public sealed class ChangeDebounce(double quietSeconds = ChangeDebounce.DefaultQuietSeconds, double maxWaitSeconds = ChangeDebounce.DefaultMaxWaitSeconds)
{
    /// <summary>Long enough for an editor's save to be over, short enough that a change shows within a second.</summary>
    public const double DefaultQuietSeconds = 0.25;

    public const double DefaultMaxWaitSeconds = 2;

    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private double firstChange;
    private double lastChange;

    public double QuietSeconds { get; } = quietSeconds;

    public double MaxWaitSeconds { get; } = maxWaitSeconds;

    public bool HasPending => pending.Count > 0;

    /// <summary>A file (a path relative to the pack) changed at this time.</summary>
    public void Note(string path, double now)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (pending.Count == 0) firstChange = now;
        pending.Add(path);
        lastChange = now;
    }

    /// <summary>The changed files, in order, once they are due; none before.</summary>
    public IReadOnlyList<string> TakeDue(double now)
    {
        if (pending.Count == 0) return [];
        if (now - lastChange < QuietSeconds && now - firstChange < MaxWaitSeconds) return [];
        var due = pending.Order(StringComparer.Ordinal).ToArray();
        pending.Clear();
        return due;
    }
}
