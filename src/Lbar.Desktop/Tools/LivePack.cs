using Lbar.Desktop.Composition;
using Lbar.Engine;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The venue pack of --content taken in while the program runs (--watch): the folder's changes reach the
/// frame thread through its queue, wait there until the editor's save is over, and are applied before a
/// frame, so no behaviour ever sees half of a change.
/// </summary>
internal sealed class LivePack : IDisposable
{
    private readonly ChangeDebounce debounce = new();
    private readonly PackReload reload;
    private readonly PackWatcher watcher;
    private readonly IClock clock;

    public LivePack(string packFolder, DesktopPlatform platform, World world, IModelReload? models)
    {
        ArgumentNullException.ThrowIfNull(platform);
        clock = platform.Clock;
        reload = new PackReload(packFolder, world, platform.Resources, platform.Log, platform.Toast, models);
        // The clock is read on the frame thread, where the run's (virtual, in a scenario) time is kept.
        watcher = new PackWatcher(packFolder, path => platform.FrameThread.Post(() => debounce.Note(path, clock.Seconds)), platform.Log);
        platform.Log.Write($"Venue pack {packFolder}: watched for changes{(watcher.Polling ? " (by looking every " + PackWatcher.PollSeconds + " s)" : "")}");
    }

    /// <summary>On the frame thread, before each frame: applies the changes whose save is over.</summary>
    public void BetweenFrames()
    {
        var due = debounce.TakeDue(clock.Seconds);
        if (due.Count > 0) reload.Apply(due);
    }

    public void Dispose() => watcher.Dispose();
}
