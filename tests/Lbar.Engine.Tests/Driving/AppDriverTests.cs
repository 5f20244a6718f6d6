using System.Numerics;
using Lbar.Engine.Driving;
using Lbar.Engine.Headless;
using Lbar.Engine.Input;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Engine.Tests.Driving;

public sealed class AppDriverTests
{
    private sealed class Tapped : Behaviour
    {
        public int Taps { get; private set; }

        public override void OnTap() => Taps++;
    }

    /// <summary>What the app's 3D scenes do each frame: new touches tap the object under them.</summary>
    private sealed class Tapper : Behaviour
    {
        public override void OnFrame() => Engine.TapObjectsUnderNewTouches();
    }

    [Fact]
    public void A_wait_that_runs_out_fails_after_its_frames_with_what_it_waited_for_and_the_last_log_lines()
    {
        using var t = new TestWorld();
        t.Build(_ => { });
        t.Frame();
        t.Log.Write("the sky stayed grey");
        long start = t.World.Time.FrameCount;

        var e = Assert.Throws<DriverException>(() => t.Until(() => false, 5, "the sun"));

        Assert.Equal(5, t.World.Time.FrameCount - start);
        Assert.Equal("still waiting for the sun", e.Problem);
        Assert.Contains("after 5 frames", e.Message, StringComparison.Ordinal);
        Assert.EndsWith("the sky stayed grey", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wait_ends_on_the_frame_its_condition_holds()
    {
        using var t = new TestWorld();
        t.Build(_ => { });
        long start = t.World.Time.FrameCount;

        t.Until(() => t.World.Time.FrameCount - start >= 3, 100);

        Assert.Equal(3, t.World.Time.FrameCount - start);
    }

    [Fact]
    public void A_3D_object_with_a_collider_is_tapped_where_the_main_camera_sees_it()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var camera = s.CreateObject("Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<Tapper>();
            var box = s.CreateObject("Box");
            box.Position = new Vector3(0, 0, 5);
            box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            box.AddComponent<Tapped>();
            var behind = s.CreateObject("Behind");
            behind.Position = new Vector3(0, 0, -5);
            behind.AddComponent<BoxCollider>();
        });
        t.Frame();

        t.TapUi("Box");
        t.Frames(2);

        Assert.Equal(1, t.Get<Tapped>("Box").Taps);
        Assert.Equal("\"Behind\" is not in view of the camera", Assert.Throws<DriverException>(() => t.TapUi("Behind")).Problem);
    }

    [Theory]
    [InlineData("Nothing", 1, "no active object named \"Nothing\" in scene \"Test\"")]
    [InlineData("Plain", 1, "\"Plain\" has neither a rectangle on a canvas nor a collider to tap")]
    [InlineData("Button", 0, "\"Button\" is not on screen (not laid out on an active canvas)")]
    [InlineData("Below", 1, "\"Below\" is off the screen (its middle is outside the 540 × 960 screen)")]
    [InlineData("Right", 1, "\"Right\" is off the screen (its middle is outside the 540 × 960 screen)")]
    public void A_tap_that_cannot_be_done_says_why(string name, int layoutFrames, string problem)
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            s.CreateObject("Plain");
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = s.CreateObject("Button", canvas);
            button.AddComponent<RectLayout>().Centered(0, 0, 400, 100);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            // Laid out past the bottom and the right edge of the screen, as a screen cut short leaves them.
            foreach (var (off, x, y) in new[] { ("Below", 0f, -1500f), ("Right", 1500f, 0f) })
            {
                var beyond = s.CreateObject(off, canvas);
                beyond.AddComponent<RectLayout>().Centered(x, y, 400, 100);
                beyond.AddComponent<Image>();
                beyond.AddComponent<Button>();
            }
        });

        var e = Assert.Throws<DriverException>(() => t.Run(t.Driver.TapNamed(name, layoutFrames)));

        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void Keys_go_down_together_in_order_and_come_up_on_the_next_frame()
    {
        using var t = new TestWorld();
        t.Build(_ => { });
        var seen = new List<string>();

        t.Run(AppDriver.Key([Key.LeftControl, Key.A]), () =>
            seen.Add($"{t.World.Input.GetKey(Key.LeftControl)} {t.World.Input.GetKeyDown(Key.A)} {t.World.Input.GetKeyUp(Key.LeftControl)}"));

        Assert.Equal(["True True False", "False False True"], seen);
    }
}
