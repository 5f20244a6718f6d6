using System.Numerics;
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests;

public sealed class MouseTouchTests
{
    /// <summary>
    /// Frames of the left button as the window reports them — press (went down, is down), hold (down, still),
    /// move (down, moved), release (came up), click (down and up between two frames), idle, cancel (a layer
    /// took the frame) — and finger 0's touch and button 0 on each.
    /// </summary>
    [Theory]
    [InlineData("press hold release", "Began Stationary Ended", "110")]
    [InlineData("press move move release", "Began Moved Moved Ended", "1110")]
    [InlineData("click idle", "Began Ended", "10")]
    [InlineData("click idle press release", "Began Ended Began Ended", "1010")]
    [InlineData("release hold idle", "- - -", "010")]
    [InlineData("press cancel hold release", "Began Canceled - -", "1-10")]
    [InlineData("press move cancel", "Began Moved Canceled", "11-")]
    [InlineData("idle cancel", "- -", "0-")]
    public void The_left_button_becomes_finger_zero(string frames, string touches, string buttons)
    {
        var mouse = new MouseTouch();
        var point = new Vector2(100, 200);
        var seenTouches = new List<string>();
        var seenButtons = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            if (frame == "cancel")
            {
                var cancelled = mouse.Cancel();
                seenTouches.Add(cancelled?.Phase.ToString() ?? "-");
                seenButtons.Append('-');
                if (cancelled is { } c) Assert.Equal(point, c.Position);
                continue;
            }
            if (frame == "move") point += new Vector2(5, -3);
            var (touch, down) = frame switch
            {
                "press" => mouse.Next(point, down: true, pressed: true, released: false),
                "hold" or "move" => mouse.Next(point, down: true, pressed: false, released: false),
                "release" => mouse.Next(point, down: false, pressed: false, released: true),
                "click" => mouse.Next(point, down: false, pressed: true, released: true),
                _ => mouse.Next(point, down: false, pressed: false, released: false),
            };
            seenTouches.Add(touch?.Phase.ToString() ?? "-");
            seenButtons.Append(down ? '1' : '0');
            if (touch is { } t)
            {
                Assert.Equal(0, t.FingerId);
                Assert.Equal(point, t.Position);
            }
        }
        Assert.Equal(touches, string.Join(' ', seenTouches));
        Assert.Equal(buttons, seenButtons.ToString());
    }
}
