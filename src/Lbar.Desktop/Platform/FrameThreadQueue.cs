using Lbar.Engine;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Work that other threads (the web view's browser, readers of devices) hand to the frame thread. The
/// platform's bindings are made before the world that runs them exists, so work posted that early waits
/// here and goes to the world's queue when it is attached.
/// </summary>
public sealed class FrameThreadQueue
{
    private readonly Lock gate = new();
    private readonly List<Action> early = [];
    private World? world;

    public void Attach(World target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (gate)
        {
            world = target;
            foreach (var a in early) target.Post(a);
            early.Clear();
        }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            if (world is null) early.Add(action);
            else world.Post(action);
        }
    }
}
