using System.Runtime;

namespace Lbar.Desktop.Host;

/// <summary>
/// The collector around a scene's opening. Opening a scene allocates much that lives on (its objects,
/// their behaviours and records: 32 MB at 10 000 anchored objects) and steady frames allocate nothing, so
/// a collection in the middle of an opening copies what it made and frees little — at 10 000 objects a full
/// collection and a young one, 50 ms of the first frame — and after it nothing would ever give back what
/// the opening left. So the start-up's opening runs with the collector held off, and a few frames after any
/// scene opens, once its opening work is done, one full collection compacts what is left and returns the
/// rest to the system (10 000 objects: 19 MB less, one frame about 10 ms late).
/// </summary>
internal static class OpeningCollector
{
    /// <summary>The most an opening may allocate with the collector held off; past it the collector runs as it would.</summary>
    public const long HoldBudget = 128L << 20;

    /// <summary>Holds collections off until <see cref="Tidy"/>; false when the runtime cannot promise that much memory.</summary>
    public static bool Hold()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return true;
        try
        {
            return GC.TryStartNoGCRegion(HoldBudget, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Lets the collector run again, if it was held off, and compacts the heap once.</summary>
    public static void Tidy()
    {
        // An opening that allocated more than the budget has already ended the hold with a collection of its own.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
            }
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
