/*
 * Tests four small interface components in a simulated world whose clock moves only when a test
 * asks for frames or seconds. Objects are created inside Build, and a frame runs before the
 * components are used. The expected values come from timing, so the gaps and waits are chosen to
 * fall on either side of a component's time limits; changing a duration means working these
 * numbers out again.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class InteractionPanelTests
{
    /// <summary>
    /// Measured from the first tap, the fifth comes at 4 s in the first row and at 5.5 s in the
    /// second, so the window must end between the two. The third row stays well inside it but has
    /// only four taps.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 1, 1, 1, 1 }, true)]
    [InlineData(new[] { 0.0, 1, 1, 1, 2.5 }, false)]
    [InlineData(new[] { 0.0, 0.5, 0.5, 0.5 }, false)]
    public void Five_taps_within_the_window_of_the_first_reveal_the_element(double[] gapsBeforeEachTap, bool revealed)
    {
        using var w = new TestWorld(name: "reveal");
        EnableToolbarButton? reveal = null;
        Engine.Objects.SceneObject? hidden = null;
        w.Build(s =>
        {
            hidden = s.CreateObject("DeveloperTools");
            hidden.SetActive(false);
            reveal = s.CreateObject("Title").AddComponent<EnableToolbarButton>();
            // Despite the field's name, this is the object that the taps switch on, which is why
            // it starts inactive.
            reveal.elementToHide = hidden;
        });
        w.Frame();
        foreach (var gap in gapsBeforeEachTap)
        {
            w.Seconds(gap);
            reveal!.AddToCounter();
        }
        w.Frames(2);
        Assert.Equal(revealed, hidden!.ActiveSelf);
        Assert.Contains("add to counter: 1", w.Log.Lines);
    }

    [Fact]
    public void Detected_again_restarts_the_notice_and_its_bounce()
    {
        using var w = new TestWorld(name: "notice");
        InteractionPanel? panel = null;
        Engine.Objects.SceneObject? notice = null, success = null;
        w.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            notice = s.CreateObject("TargetFound", canvas);
            notice.AddComponent<RectLayout>();
            notice.AddComponent<Image>();
            notice.AddComponent<AnimateObject>();
            notice.SetActive(false);
            success = s.CreateObject("SuccessTitle", canvas);
            panel = canvas.AddComponent<InteractionPanel>();
            panel.targetFound = notice;
            panel.successTitle = success;
        });
        w.Frame();
        panel!.Detected();
        Assert.True(notice!.ActiveSelf);
        Assert.False(success!.ActiveSelf);
        w.Seconds(2);
        panel.Detected();
        // Checked before another frame runs, so Detected itself must have wound the animation
        // timer back up.
        Assert.True(notice.GetComponent<AnimateObject>()!.animTime > 0.9f);
        // This is 4.5 s after the first detection but 2.5 s after the second. One second more, 3.5
        // s after the second, the notice is gone, so the time must count from the latest
        // detection.
        w.Seconds(2.5);
        Assert.True(notice.ActiveSelf);
        w.Seconds(1);
        Assert.False(notice.ActiveSelf);

        panel.Detected();
        w.Frames(3);
        panel.HideDetectedFast();
        w.Frame();
        Assert.False(notice.ActiveSelf);
        Assert.Equal(0f, panel.ghostFoundTimeOut);
    }

    [Fact]
    public void Bounce_out_ends_at_nothing_and_bounce_in_comes_back_to_full_size()
    {
        using var w = new TestWorld(name: "bounce");
        AnimateObject? anim = null;
        w.Build(s =>
        {
            var o = s.CreateObject("Print");
            // A starting scale other than 1 shows that the animation works relative to the
            // object's own size and restores that size.
            o.LocalScale = new Vector3(2, 2, 2);
            o.AddComponent<Image>();
            anim = o.AddComponent<AnimateObject>();
        });
        w.Frame();
        var image = anim!.Object.GetComponent<Image>()!;
        anim.Animate("bounce-out");
        float peak = 0;
        for (int i = 0; i < 70; i++)
        {
            w.Frame();
            peak = MathF.Max(peak, anim.Object.LocalScale.X / 2f);
        }
        Assert.Equal(Vector3.Zero, anim.Object.LocalScale);
        Assert.False(image.Enabled);
        // The print first swells to about 1.1 times its size before shrinking away; the peak was
        // divided by the starting scale of 2.
        Assert.InRange(peak, 1.09f, 1.106f);

        anim.Animate("bounce-in");
        w.Seconds(1.2);
        Assert.Equal(new Vector3(2, 2, 2), anim.Object.LocalScale);
        Assert.True(image.Enabled);

        // An unknown animation name must leave the scale alone and still let the timer run out to
        // zero.
        anim.Animate("wobble");
        w.Seconds(1.2);
        Assert.Equal(new Vector3(2, 2, 2), anim.Object.LocalScale);
        Assert.Equal(0f, anim.animTime);
    }

    [Fact]
    public void Spin_icon_turns_clockwise_at_its_rate()
    {
        using var w = new TestWorld(name: "spin");
        SpinIcon? spin = null;
        w.Build(s => spin = s.CreateObject("Spinner").AddComponent<SpinIcon>());
        w.Frame();
        w.Seconds(1);
        // Ten degrees clockwise from zero reads as 360 − 10 = 350.
        Assert.Equal(350f, spin!.Object.EulerAngles.Z, 0.5f);
    }
}
