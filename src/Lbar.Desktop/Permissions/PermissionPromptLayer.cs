using System.Drawing;
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Lbar.Scenes;

namespace Lbar.Desktop.Permissions;

/// <summary>
/// The in-window permission prompt: a dimmed window and a card asking for the first pending permission,
/// with "Don't allow" and "Allow" (also Escape and Enter). While a prompt shows it takes every click and
/// key, as the phone's system dialog does; it is never part of a photo.
/// </summary>
public sealed class PermissionPromptLayer : IHostLayer
{
    private static readonly RlColor Dim = RaylibColors.From(Palette.Scrim);
    private static readonly RlColor CardColor = RaylibColors.From(Palette.Sheet);
    private static readonly RlColor InkColor = RaylibColors.From(Palette.Ink);
    private static readonly RlColor MutedColor = RaylibColors.From(Palette.SheetMuted);
    private static readonly RlColor AllowColor = RaylibColors.From(Palette.Accent);
    private static readonly RlColor DenyColor = RaylibColors.From(Palette.SheetQuiet);

    private readonly DesktopPermissions permissions;
    private readonly FontChain? font;

    internal PermissionPromptLayer(DesktopPermissions permissions, FontChain? font = null)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        this.permissions = permissions;
        this.font = font;
    }

    public bool PartOfAppPicture => false;

    /// <summary>The permission the prompt is asking for now, or null when nothing is pending.</summary>
    public string? Showing => permissions.Pending.Count > 0 ? permissions.Pending[0] : null;

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var permission = Showing;
        if (permission is null) return false;
        if (input.KeysPressed.Contains(Key.Enter))
        {
            permissions.Answer(permission, allowed: true);
        }
        else if (input.KeysPressed.Contains(Key.Escape))
        {
            permissions.Answer(permission, allowed: false);
        }
        else if (input.LeftPressed)
        {
            var layout = PermissionPromptLayout.For(WindowWidth, WindowHeight);
            var p = new PointF(input.Mouse.X, input.Mouse.Y);
            if (layout.Allow.Contains(p)) permissions.Answer(permission, allowed: true);
            else if (layout.Deny.Contains(p)) permissions.Answer(permission, allowed: false);
        }
        // Modal: the app hears nothing of this frame's input while the question is open.
        input.KeysPressed.Clear();
        input.Typed = "";
        return true;
    }

    /// <summary>The window size of the last draw, which the hit test uses.</summary>
    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    public void Draw(int windowWidth, int windowHeight)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        var permission = Showing;
        if (permission is null) return;
        var (question, reason) = DesktopPermissions.Describe(permission);
        var layout = PermissionPromptLayout.For(windowWidth, windowHeight);

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);
        Raylib.DrawRectangleRounded(ToRaylib(layout.Card), 0.08f, 8, CardColor);

        float x = layout.Card.Left + layout.Padding;
        float y = layout.Card.Top + layout.Padding;
        float width = layout.Card.Width - 2 * layout.Padding;
        y = DrawWrapped(question, x, y, width, layout.FontSize * 1.15f, InkColor);
        y += layout.FontSize * 0.6f;
        DrawWrapped(reason, x, y, width, layout.FontSize * 0.85f, MutedColor);

        DrawButton(layout.Deny, "Don't allow", DenyColor, InkColor, layout.FontSize);
        DrawButton(layout.Allow, "Allow", AllowColor, RlColor.White, layout.FontSize);
    }

    private void DrawButton(RectangleF rect, string caption, RlColor back, RlColor ink, float size)
    {
        Raylib.DrawRectangleRounded(ToRaylib(rect), 0.3f, 8, back);
        var measured = Measure(caption, size);
        DrawText(caption, rect.Left + (rect.Width - measured) / 2, rect.Top + (rect.Height - size) / 2, size, ink);
    }

    private float DrawWrapped(string text, float x, float y, float width, float size, RlColor color)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, size) > width)
            {
                DrawText(line, x, y, size, color);
                y += size * 1.25f;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0)
        {
            DrawText(line, x, y, size, color);
            y += size * 1.25f;
        }
        return y;
    }

    // Without the window's font (a test drawing the card alone) the prompt shows its card and buttons only.
    private float Measure(string text, float size) => font?.Measure(text, size) ?? 0;

    private void DrawText(string text, float x, float y, float size, RlColor color) => font?.Draw(text, new Vector2(x, y), size, color);

    private static Raylib_cs.Rectangle ToRaylib(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
