using System.Drawing;
using System.Numerics;

namespace Lbar.Desktop.Host;

/// <summary>
/// Where the phone's screen lies in the window. The app is laid out for a portrait screen of 9 × 16: the
/// largest one that fits the window, at the window's own pixels (so text stays as sharp as the window can
/// show it), centred, with the rest of the window left to the host. Its tools take the free strips beside
/// the screen when they are wide enough to be read, and lie over the whole window when they are not.
/// Window points are pixels from the window's top left; device points from the screen's top left; engine
/// points, as the app reads touches, from the screen's bottom left.
/// </summary>
public readonly record struct DeviceScreen(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The narrowest strip beside the screen that the tools go into instead of over the screen.</summary>
    public const int MinPanelWidth = 280;

    /// <summary>The device screen of a window of this size (a window of no size counts as one pixel).</summary>
    public static DeviceScreen For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        long byHeight = (long)h * AspectWidth / AspectHeight;
        int width, height;
        if (byHeight <= w)
        {
            width = (int)Math.Max(1, byHeight);
            height = h;
        }
        else
        {
            width = w;
            height = (int)Math.Clamp((long)w * AspectHeight / AspectWidth, 1, h);
        }
        return new DeviceScreen(w, h, (w - width) / 2, (h - height) / 2, width, height);
    }

    /// <summary>The screen as a rectangle of the window.</summary>
    public Rectangle Bounds => new(X, Y, Width, Height);

    /// <summary>Whether the strips beside the screen are wide enough for the host's panels.</summary>
    public bool HasSidePanels => X >= MinPanelWidth && WindowWidth - X - Width >= MinPanelWidth;

    /// <summary>Where the host's own read-outs go (help, statistics): the strip left of the screen, or the whole window.</summary>
    public Rectangle InfoPanel => HasSidePanels ? new Rectangle(0, 0, X, WindowHeight) : new Rectangle(0, 0, WindowWidth, WindowHeight);

    /// <summary>Where the content maker's tools go (director view, dials, timeline): the strip right of the screen, or the whole window.</summary>
    public Rectangle ToolPanel => HasSidePanels ? new Rectangle(X + Width, 0, WindowWidth - X - Width, WindowHeight) : new Rectangle(0, 0, WindowWidth, WindowHeight);

    /// <summary>Whether a window point falls on the screen.</summary>
    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;

    /// <summary>A window point in device pixels (top-left origin); points off the screen lie outside 0..size.</summary>
    public Vector2 ToDevice(Vector2 window) => new(window.X - X, window.Y - Y);

    /// <summary>A window point as the app counts it (bottom-left origin).</summary>
    public Vector2 ToEngine(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>An engine point of the screen back in the window.</summary>
    public Vector2 FromEngine(Vector2 engine) => new(X + engine.X, Y + Height - engine.Y);

    /// <summary>A point brought onto the screen: a finger cannot leave the glass, so a drag past the edge stays at it.</summary>
    public Vector2 ClampToScreen(Vector2 engine) => new(Math.Clamp(engine.X, 0, Width - 1), Math.Clamp(engine.Y, 0, Height - 1));

    /// <summary>A window point in a panel's own pixels.</summary>
    public static Vector2 InPanel(Rectangle panel, Vector2 window) => new(window.X - panel.X, window.Y - panel.Y);
}
