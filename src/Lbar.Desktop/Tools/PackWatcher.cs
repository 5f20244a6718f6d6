using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Tells which files of a venue pack folder change, as paths relative to it ("game_configs/vm.json"), from
/// the system's file notifications. When those lose events (their queue overflowed) or cannot be had at all
/// (the user's limit of watches is used up), it says "everything may have changed" once and from then on
/// compares the folder's files (size and time) every <see cref="PollSeconds"/>. The callback comes on other
/// threads; the caller hands it to the frame thread.
/// </summary>
public sealed class PackWatcher : IDisposable
{
    /// <summary>The path reported when events were lost and any file may have changed.</summary>
    public const string Everything = "*";

    public const double PollSeconds = 0.5;

    /// <summary>A pack is a few hundred files; a folder far beyond that is not one, and is not walked further.</summary>
    public const int MaxFiles = 20_000;

    private readonly string folder;
    private readonly Action<string> changed;
    private readonly ILog log;
    private readonly Lock gate = new();
    private FileSystemWatcher? watcher;
    private Timer? poll;
    private Dictionary<string, (long Length, long Ticks)>? stamps;
    private bool disposed;

    public PackWatcher(string folder, Action<string> changed, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(log);
        this.folder = Path.GetFullPath(folder);
        this.changed = changed;
        this.log = log;
        try
        {
            var w = new FileSystemWatcher(this.folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                InternalBufferSize = 64 * 1024,
            };
            w.Changed += (_, e) => Report(e.FullPath);
            w.Created += (_, e) => Report(e.FullPath);
            w.Deleted += (_, e) => Report(e.FullPath);
            w.Renamed += (_, e) =>
            {
                Report(e.OldFullPath);
                Report(e.FullPath);
            };
            w.Error += (_, e) => Lost(e.GetException());
            w.EnableRaisingEvents = true;
            watcher = w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            // Typically the user's limit of inotify instances or watches, which other programs share.
            log.Write($"Venue pack {this.folder}: the folder cannot be watched ({e.Message}); it is looked at every {PollSeconds} s instead.");
            StartPolling();
        }
    }

    /// <summary>Whether the folder is compared every <see cref="PollSeconds"/> rather than (only) notified.</summary>
    public bool Polling
    {
        get
        {
            lock (gate) return poll is not null;
        }
    }

    /// <summary>What the watcher does when its notifications lose events; also reachable for tests, which cannot make the system overflow at will.</summary>
    internal void Lost(Exception? why)
    {
        lock (gate)
        {
            if (disposed) return;
        }
        log.Write($"Venue pack {folder}: changes were missed ({why?.Message ?? "the notifications overflowed"}); the whole pack is read again and the folder is looked at every {PollSeconds} s from now on.");
        changed(Everything);
        StartPolling();
    }

    private void StartPolling()
    {
        lock (gate)
        {
            if (disposed || poll is not null) return;
            stamps = Scan();
            poll = new Timer(_ => Poll(), null, TimeSpan.FromSeconds(PollSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    private void Poll()
    {
        Dictionary<string, (long, long)> now;
        Dictionary<string, (long, long)> before;
        lock (gate)
        {
            if (disposed || stamps is null) return;
            before = stamps;
        }
        now = Scan();
        foreach (var (path, stamp) in now)
        {
            if (!before.TryGetValue(path, out var old) || old != stamp) changed(path);
        }
        foreach (var path in before.Keys)
        {
            if (!now.ContainsKey(path)) changed(path);
        }
        lock (gate)
        {
            if (disposed) return;
            stamps = now;
            poll?.Change(TimeSpan.FromSeconds(PollSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Size and write time of each file under the folder, by relative path; links to folders are not followed.</summary>
    private Dictionary<string, (long, long)> Scan()
    {
        var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
            foreach (var info in new DirectoryInfo(folder).EnumerateFiles("*", options))
            {
                if (found.Count >= MaxFiles) break;
                try
                {
                    found[Relative(info.FullName)] = (info.Length, info.LastWriteTimeUtc.Ticks);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Gone between listing and looking: the next scan sees it missing.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder itself is away for now (moved aside while an editor replaces it): nothing seen, and
            // the files it had count as removed until it is back.
        }
        return found;
    }

    private void Report(string fullPath)
    {
        lock (gate)
        {
            if (disposed) return;
        }
        changed(Relative(fullPath));
    }

    private string Relative(string fullPath) => Path.GetRelativePath(folder, fullPath).Replace('\\', '/');

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            poll?.Dispose();
            poll = null;
        }
        watcher?.Dispose();
        watcher = null;
    }
}
