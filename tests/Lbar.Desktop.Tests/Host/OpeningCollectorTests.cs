/*
 * Takes the garbage collector's hold through three openings, each starting with a successful hold
 * and ending in a single tidy, after which the no-collection mode must be off and a collection
 * must have run.
 */
using System.Runtime;
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

/// <summary>The collector's state is the whole process's: these run alone.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class OpeningCollectorTests
{
    [Theory]
    [InlineData("within the budget")]
    [InlineData("past the budget")]
    [InlineData("held twice")]
    public void Collections_wait_while_held_and_tidying_always_lets_them_run_again(string opening)
    {
        var kept = new List<byte[]>();
        Assert.True(OpeningCollector.Hold());
        // Read after the hold begins, so a collection made on entering it does not count.
        int collections = GC.CollectionCount(0);
        switch (opening)
        {
            case "within the budget":
                // 64 arrays of 64 KiB make 4 MiB, each below the large object threshold.
                for (int i = 0; i < 64; i++) kept.Add(new byte[64 * 1024]);
                Assert.Equal(collections, GC.CollectionCount(0));
                Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
                break;
            case "past the budget":
                // Allocating past it ends the hold with a collection of the runtime's own.
                for (long made = 0; made < OpeningCollector.HoldBudget * 2; made += 1 << 20) _ = new byte[1 << 20];
                Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
                break;
            default:
                // Holding again while held must succeed, and the one tidy below must still end it.
                Assert.True(OpeningCollector.Hold());
                break;
        }
        OpeningCollector.Tidy();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.True(GC.CollectionCount(0) > collections);
        GC.KeepAlive(kept);
    }
}
