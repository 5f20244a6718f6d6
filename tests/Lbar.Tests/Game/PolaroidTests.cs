/*
 * Checks the photo print of the game: its black cover that fades away, and its zoom to an enlarged
 * pose and back. The shared helper builds a canvas with the print between two siblings and runs
 * one frame; the tests then call the print's methods and move the test world's clock on by hand.
 * What is checked afterwards is state on the print and its scene object: overlay alpha, pose,
 * sibling index and flags. Sibling index stands for drawing order, with the last child drawn on
 * top.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.Tests.Game;

public sealed class PolaroidTests
{
    /// <summary>A canvas with a sibling before and after the print, as prints sit among other elements.</summary>
    private static (TestWorld World, PolaroidScript Print) Print()
    {
        var w = new TestWorld(name: "polaroid");
        PolaroidScript? polaroid = null;
        w.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();
            s.CreateObject("Before", canvas).AddComponent<RectLayout>();
            // The print is made second, which gives it sibling index 1. The zoom tests need a
            // place that is neither first nor last, to tell "on top" from "back in its place".
            polaroid = PhotoScreens.BuildPrint(s, "Print", canvas, 700, 900).GetComponent<PolaroidScript>();
            s.CreateObject("After", canvas).AddComponent<RectLayout>();
        });
        w.Frame();
        return (w, polaroid!);
    }

    [Fact]
    public void The_fade_covers_for_a_fifth_of_a_second_and_clears_at_one_point_two()
    {
        // The timing checked here is a delay of 0.2 s at full cover, then a fade of about one
        // second. At 0.2 + 0.5 = 0.7 s the alpha is therefore near 0.5, and at 1.2 s it reaches 0.
        var (w, print) = Print();
        using var _ = w;
        print.ResetFade();
        Assert.Contains("RESET FADE! COME ON!!!", w.Log.Lines);
        Assert.True(print.blackFadeOverlay!.ActiveSelf);
        w.Seconds(0.2);
        Assert.Equal(1f, print.OverlayAlpha);
        w.Seconds(0.5);
        Assert.InRange(print.OverlayAlpha, 0.45f, 0.55f);

        // A reset half way covers the picture again and restarts the delay.
        print.ResetFade();
        Assert.Equal(1f, print.OverlayAlpha);
        w.Seconds(0.2);
        Assert.Equal(1f, print.OverlayAlpha);
        // Counted from the second reset this is 0.2 + 0.95 = 1.15 s, just before the end. The next
        // 0.1 s passes 1.2 s, where the alpha, the flag and the overlay object must all be
        // cleared.
        w.Seconds(0.95);
        Assert.True(print.fadeImage);
        w.Seconds(0.1);
        Assert.Equal(0f, print.OverlayAlpha);
        Assert.False(print.fadeImage);
        Assert.False(print.blackFadeOverlay.ActiveSelf);
    }

    [Fact]
    public void Without_fade_speed_the_cover_never_clears()
    {
        var (w, print) = Print();
        using var _ = w;
        print.fadeSpeed = 0;
        print.ResetFade();
        // Three seconds is well past the 1.2 s at which a normal fade has ended.
        w.Seconds(3);
        Assert.Equal(1f, print.OverlayAlpha);
        Assert.True(print.blackFadeOverlay!.ActiveSelf);
    }

    [Fact]
    public void A_fast_zoom_takes_the_enlarged_pose_on_top_and_back_to_its_place()
    {
        var (w, print) = Print();
        using var _ = w;
        var o = print.Object;
        var big = print.photoEnlargedTransform!;
        Assert.Equal(1, o.SiblingIndex);
        print.ToggleZoom(true);
        Assert.True(print.zoomed);
        Assert.Equal(big.LocalScale, o.LocalScale);
        Assert.Equal(big.LocalPosition, o.LocalPosition);
        // ChildCount - 1 is the last place among the siblings, so the zoomed print covers the
        // others.
        Assert.Equal(o.Parent!.ChildCount - 1, o.SiblingIndex);
        print.ToggleZoom(true);
        Assert.False(print.zoomed);
        Assert.Equal(Vector3.One, o.LocalScale);
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        Assert.Equal(1, o.SiblingIndex);

        // A reset of a zoomed print puts it back at once but leaves it drawn on top.
        print.ToggleZoom(true);
        print.ResetPhoto(true);
        Assert.False(print.zoomed);
        Assert.Equal(Vector3.One, o.LocalScale);
        Assert.Equal(o.Parent.ChildCount - 1, o.SiblingIndex);
    }

    [Fact]
    public void A_smooth_zoom_covers_ninety_nine_percent_in_five_seconds_and_a_tap_reverses_it()
    {
        var (w, print) = Print();
        using var _ = w;
        var o = print.Object;
        float target = print.photoEnlargedTransform!.LocalScale.X;
        print.ToggleZoom(false);
        Assert.Equal(o.Parent!.ChildCount - 1, o.SiblingIndex);
        w.Seconds(1);
        float afterOne = o.LocalScale.X;
        // The share of the way covered, 0 at scale 1 and 1 at the enlarged scale. The move is
        // quick at first: an even five-second move would have covered just 0.2 by now.
        Assert.InRange((afterOne - 1) / (target - 1), 0.6f, 0.66f);

        // Tapped while still moving: back towards the start, in its old drawing place.
        print.ToggleZoom(false);
        Assert.False(print.zoomed);
        Assert.Equal(1, o.SiblingIndex);
        w.Seconds(5.1);
        // The way back starts from where the tap caught the print, so the 1% that may remain is
        // measured against afterOne, not against the full zoom.
        Assert.InRange(o.LocalScale.X - 1, 0, (afterOne - 1) * 0.01f);
        Assert.True(print.PoseChangeTimeLeft <= 0);

        print.ToggleZoom(false);
        w.Seconds(5.1);
        Assert.InRange((o.LocalScale.X - 1) / (target - 1), 0.99f, 1f);
        float settled = o.LocalScale.X;
        w.Seconds(1);
        // Exact equality: once its time is up the pose stands still, even if it stopped slightly
        // short of the target.
        Assert.Equal(settled, o.LocalScale.X);
    }

    [Fact]
    public void Tapping_the_print_zooms_it()
    {
        var (w, print) = Print();
        using var _ = w;
        w.TapUi("Print");
        Assert.True(print.zoomed);
    }
}
