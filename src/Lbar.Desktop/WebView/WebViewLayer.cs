using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.WebView;

/// <summary>
/// Draws each visible web view's latest picture at its margins, and passes the mouse, wheel and keys that
/// fall inside a view on to its page. A view that has no picture shows why.
/// </summary>
public sealed class WebViewLayer : IHostLayer
{
    private const double NoticeSeconds = 10;

    private static readonly Color ErrorPanel = RaylibColors.From(Palette.ErrorPanel);
    private static readonly Color StatusInk = RaylibColors.From(Palette.Ink);
    private static readonly Color Edge = RaylibColors.From(Palette.SheetMuted);

    private static readonly Dictionary<Key, string> NamedKeys = new()
    {
        [Key.Enter] = "Enter",
        [Key.Escape] = "Escape",
        [Key.Backspace] = "Backspace",
        [Key.Delete] = "Delete",
        [Key.Tab] = "Tab",
        [Key.Left] = "ArrowLeft",
        [Key.Right] = "ArrowRight",
        [Key.Up] = "ArrowUp",
        [Key.Down] = "ArrowDown",
        [Key.Home] = "Home",
        [Key.End] = "End",
        [Key.PageUp] = "PageUp",
        [Key.PageDown] = "PageDown",
    };

    private readonly List<ChromiumWebView> views = [];
    private readonly Dictionary<ChromiumWebView, (Texture2D Texture, long Serial)> textures = [];
    private readonly Dictionary<ChromiumWebView, ViewRectangle> placed = [];
    private ChromiumWebView? captured;
    private Vector2 lastMouse = new(-1, -1);
    private string? notice;
    private double noticeUntil;

    public bool PartOfAppPicture => true;

    /// <summary>The window's font chain, given once the window is open; without it the layer shows no text.</summary>
    internal FontChain? Font { get; set; }

    internal IReadOnlyList<ChromiumWebView> Views => views;

    /// <summary>Shows a line at the foot of the window for a while, whether or not a view is visible.</summary>
    public void Notify(string text)
    {
        notice = text;
        noticeUntil = Raylib.IsWindowReady() ? Raylib.GetTime() + NoticeSeconds : double.MaxValue;
    }

    internal void Add(ChromiumWebView view) => views.Add(view);

    internal void Remove(ChromiumWebView view)
    {
        views.Remove(view);
        placed.Remove(view);
        if (captured == view) captured = null;
        // After the window has closed its textures are gone with it.
        if (textures.Remove(view, out var t) && t.Texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(t.Texture);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        Place(windowWidth, windowHeight);
        foreach (var view in views)
        {
            if (view.Visible) DrawView(view, placed[view]);
        }
        if (notice is { } text && Raylib.GetTime() < noticeUntil)
        {
            int size = Math.Max(14, windowHeight / 48);
            int y = windowHeight - size * 3;
            Raylib.DrawRectangle(0, y - size / 2, windowWidth, size * 2, ErrorPanel);
            if (Font is { } f) f.Draw(text, new Vector2(MathF.Max(4, (windowWidth - f.Measure(text, size)) / 2), y), size, Color.White);
        }
    }

    /// <summary>Puts every view at its margins in a window of this size; hidden ones too, so that a page
    /// already has its size when it is shown.</summary>
    internal void Place(int windowWidth, int windowHeight)
    {
        foreach (var view in views)
        {
            var (l, t, r, b) = view.Margins;
            var rect = ViewRectangle.FromMargins(l, t, r, b, windowWidth, windowHeight);
            placed[view] = rect;
            view.FitTo(rect.Width, rect.Height);
        }
    }

    private void DrawView(ChromiumWebView view, ViewRectangle rect)
    {
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib.DrawRectangleRec(dest, Color.White);
        if (view.LatestFrame is { } frame && !view.Failed)
        {
            var texture = Upload(view, frame);
            var source = new Rectangle(0, 0, frame.Width, frame.Height);
            // The page renders at the view's size; while it catches up with a resize the picture is stretched.
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Color.White);
        }
        if (view.Status is { } status && (view.Failed || view.LatestFrame is null))
        {
            int size = Math.Clamp(rect.Height / 24, 12, 22);
            if (Font is { } f) DrawWrapped(f, status, rect, size);
        }
        Raylib.DrawRectangleLinesEx(dest, 1, Edge);
    }

    private static void DrawWrapped(FontChain font, string text, ViewRectangle rect, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.Measure(candidate, size) > rect.Width - 16)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0) lines.Add(line);
        int y = rect.Y + Math.Max(8, (rect.Height - lines.Count * (size + 4)) / 2);
        foreach (var l in lines)
        {
            font.Draw(l, new Vector2(rect.X + 8, y), size, StatusInk);
            y += size + 4;
        }
    }

    private unsafe Texture2D Upload(ChromiumWebView view, WebViewFrame frame)
    {
        textures.TryGetValue(view, out var held);
        if (held.Texture.Id != 0 && held.Serial == frame.Serial) return held.Texture;
        fixed (byte* pixels = frame.Rgba)
        {
            if (held.Texture.Id != 0 && held.Texture.Width == frame.Width && held.Texture.Height == frame.Height)
            {
                Raylib.UpdateTexture(held.Texture, pixels);
            }
            else
            {
                if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
                var image = new Image
                {
                    Data = pixels,
                    Width = frame.Width,
                    Height = frame.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                held.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(held.Texture, TextureFilter.Bilinear);
            }
        }
        textures[view] = (held.Texture, frame.Serial);
        return held.Texture;
    }

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var target = captured ?? ViewUnder(input.Mouse);
        if (target is null || !placed.TryGetValue(target, out var rect))
        {
            lastMouse = input.Mouse;
            return false;
        }
        var (vw, vh) = target.Viewport;
        float x = (input.Mouse.X - rect.X) * vw / rect.Width;
        float y = (input.Mouse.Y - rect.Y) * vh / rect.Height;

        if (input.Mouse != lastMouse) target.PointerMove(x, y);
        lastMouse = input.Mouse;
        if (input.LeftPressed)
        {
            target.PointerButton(x, y, down: true);
            captured = target;
        }
        if (input.LeftReleased && captured == target)
        {
            target.PointerButton(x, y, down: false);
            captured = null;
        }
        if (input.Wheel != 0) target.Wheel(x, y, input.Wheel);
        foreach (var rune in input.Typed.EnumerateRunes())
        {
            var text = rune.ToString();
            // Printable ASCII goes through as real key presses, so that pages listening for keys (the map's
            // + and - zoom) hear them; anything else is typed as text.
            if (rune.Value is >= 0x20 and < 0x7f) target.Key(text);
            else target.Character(text);
        }
        // Within one frame the text comes first: a line typed and sent with Enter arrives whole.
        foreach (var key in input.KeysPressed)
        {
            if (NamedKeys.TryGetValue(key, out var name)) target.Key(name);
        }
        return true;
    }

    private ChromiumWebView? ViewUnder(Vector2 mouse)
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var view = views[i];
            if (view.Visible && placed.TryGetValue(view, out var rect) && rect.Contains(mouse.X, mouse.Y)) return view;
        }
        return null;
    }
}
