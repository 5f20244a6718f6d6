using System.Numerics;
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

public sealed class DeviceScreenTests
{
    /// <summary>
    /// The phone's screen in windows of every shape: the largest 9 × 16 that fits, centred, and whether the
    /// host's panels stand beside it or lie over the window.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, false)]
    [InlineData(360, 640, 0, 0, 360, 640, false)]
    [InlineData(540, 700, 73, 0, 393, 700, false)]
    [InlineData(960, 540, 328, 0, 303, 540, true)]
    [InlineData(1280, 720, 437, 0, 405, 720, true)]
    [InlineData(1920, 1080, 656, 0, 607, 1080, true)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, false)]
    [InlineData(540, 1200, 0, 120, 540, 960, false)]
    [InlineData(800, 600, 231, 0, 337, 600, false)]
    [InlineData(1, 1, 0, 0, 1, 1, false)]
    [InlineData(0, -5, 0, 0, 1, 1, false)]
    public void The_screen_keeps_its_shape_in_any_window(int windowWidth, int windowHeight, int x, int y, int width, int height, bool besideIt)
    {
        var screen = DeviceScreen.For(windowWidth, windowHeight);

        Assert.Equal((x, y, width, height), (screen.X, screen.Y, screen.Width, screen.Height));
        Assert.True(screen.X + screen.Width <= screen.WindowWidth && screen.Y + screen.Height <= screen.WindowHeight, "the screen fits the window");
        Assert.Equal(besideIt, screen.HasSidePanels);
        if (besideIt)
        {
            // Beside it: left and right of the screen, touching neither it nor each other.
            Assert.Equal(new System.Drawing.Rectangle(0, 0, x, windowHeight), screen.InfoPanel);
            Assert.Equal(new System.Drawing.Rectangle(x + width, 0, windowWidth - x - width, windowHeight), screen.ToolPanel);
            Assert.False(screen.ToolPanel.IntersectsWith(screen.Bounds));
            Assert.False(screen.InfoPanel.IntersectsWith(screen.Bounds));
        }
        else
        {
            Assert.Equal(new System.Drawing.Rectangle(0, 0, screen.WindowWidth, screen.WindowHeight), screen.ToolPanel);
            Assert.Equal(screen.ToolPanel, screen.InfoPanel);
        }
    }

    /// <summary>Window points on and off the screen of a 960 × 540 window, and where the app hears them.</summary>
    [Theory]
    [InlineData(328, 0, true, 0, 540)]
    [InlineData(630.5f, 539.5f, true, 302.5f, 0.5f)]
    [InlineData(479, 270, true, 151, 270)]
    [InlineData(327.9f, 270, false, -0.1f, 270)]
    [InlineData(631, 270, false, 303, 270)]
    [InlineData(700, 10, false, 372, 530)]
    [InlineData(400, 540, false, 72, 0)]
    public void Window_points_map_onto_the_screen_bottom_up(float wx, float wy, bool on, float ex, float ey)
    {
        var screen = DeviceScreen.For(960, 540);
        var window = new Vector2(wx, wy);

        Assert.Equal(on, screen.Contains(window));
        var engine = screen.ToEngine(window);
        Assert.Equal(ex, engine.X, 3);
        Assert.Equal(ey, engine.Y, 3);
        Assert.Equal(new Vector2(wx - 328, wy), screen.ToDevice(window));
        var back = screen.FromEngine(engine);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        var kept = screen.ClampToScreen(engine);
        Assert.InRange(kept.X, 0, screen.Width - 1);
        Assert.InRange(kept.Y, 0, screen.Height - 1);
        if (on && engine.X <= screen.Width - 1 && engine.Y <= screen.Height - 1) Assert.Equal(engine, kept);
    }

    /// <summary>
    /// Frames of the pointer in a window — where it is ("screen", "tools" for the panel right of the
    /// screen, "info" for the one left of it) and what the left button does — and whether the tools hear
    /// each. Beside the screen (1920 × 1080) a press belongs to where it began; over the window (540 × 700)
    /// the tools hear everything first.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "hover:tools hover:screen hover:info", "100")]
    [InlineData(1920, 1080, "press:tools hold:screen release:screen hover:screen", "1110")]
    [InlineData(1920, 1080, "press:screen hold:tools release:tools hover:tools", "0001")]
    [InlineData(1920, 1080, "click:tools hover:screen click:screen hover:tools", "1001")]
    [InlineData(1920, 1080, "press:info hold:tools release:tools", "000")]
    [InlineData(540, 700, "hover:screen press:screen release:info hover:tools", "1111")]
    public void The_tools_hear_the_pointer_in_their_panel_and_a_press_where_it_began(int windowWidth, int windowHeight, string frames, string heard)
    {
        var screen = DeviceScreen.For(windowWidth, windowHeight);
        var route = new PointerRoute();
        var places = new Dictionary<string, Vector2>
        {
            ["screen"] = new(screen.X + screen.Width / 2f, screen.Height / 2f),
            ["tools"] = new(screen.ToolPanel.X + screen.ToolPanel.Width / 2f, 300),
            ["info"] = new(10, 300),
        };
        var seen = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var (what, where) = (frame.Split(':')[0], places[frame.Split(':')[1]]);
            bool tools = what switch
            {
                "press" => route.ToTools(screen, where, pressed: true, down: true),
                "hold" => route.ToTools(screen, where, pressed: false, down: true),
                "click" => route.ToTools(screen, where, pressed: true, down: false),
                _ => route.ToTools(screen, where, pressed: false, down: false),
            };
            seen.Append(tools ? '1' : '0');
        }
        Assert.Equal(heard, seen.ToString());
    }
}
