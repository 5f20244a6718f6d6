using System.Numerics;
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

public sealed class MouseTouchTests
{
    /// <summary>
    /// Frames of the left button as the window reports them — press (went down, is down), hold (down, still),
    /// move (down, moved), release (came up), click (down and up between two frames), idle, cancel (a layer
    /// took the frame) — and finger 0's touch and button 0 on each. A frame ending in "off" has the pointer
    /// beside the device screen: a press there touches nothing, a finger already down stays down.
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
    [InlineData("pressoff hold release", "- - -", "000")]
    [InlineData("pressoff holdon release press release", "- - - Began Ended", "00010")]
    [InlineData("clickoff idle click", "- - Began", "001")]
    [InlineData("press holdoff release", "Began Stationary Ended", "110")]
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
            // "off" is the pointer beside the device screen, "on" back over it.
            bool onScreen = !frame.EndsWith("off", StringComparison.Ordinal);
            var (touch, down) = frame.Replace("off", "", StringComparison.Ordinal).Replace("on", "", StringComparison.Ordinal) switch
            {
                "press" => mouse.Next(point, down: true, pressed: true, released: false, onScreen),
                "hold" or "move" => mouse.Next(point, down: true, pressed: false, released: false, onScreen),
                "release" => mouse.Next(point, down: false, pressed: false, released: true, onScreen),
                "click" => mouse.Next(point, down: false, pressed: true, released: true, onScreen),
                _ => mouse.Next(point, down: false, pressed: false, released: false, onScreen),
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
