/*
 * Checks which notices a Toast shows, on a virtual clock so that expiry needs no real waiting.
 */
using Lbar.Desktop.Platform;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Platform;

public sealed class ToastTests
{
    [Fact]
    public void A_notice_repeated_keeps_one_copy_a_newer_one_of_its_kind_takes_its_place_and_each_goes_by_itself()
    {
        var clock = new VirtualClock();
        var toast = new Toast(clock);
        toast.Show("Could not save: the disk is full");
        toast.Show("Could not save: the disk is full");
        toast.Show("Screenshot saved: a.png", "screenshot");
        toast.Show("Screenshot saved: b.png", "screenshot");
        // The repeated failure appears once, and b.png has replaced a.png because both were shown
        // under "screenshot".
        Assert.Equal(["Could not save: the disk is full", "Screenshot saved: b.png"], toast.Current);

        toast.ShowStanding("another program is using the saved data");
        // Advancing by 60 outlasts both ordinary notices; the standing one remains.
        clock.Advance(60);
        Assert.Equal(["another program is using the saved data"], toast.Current);
    }
}
