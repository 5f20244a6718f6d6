/*
 * Shows a modal share card over the window and runs the action the user picks on it. Share stores
 * the request in Current and returns; from then on Draw paints the card and HandleInput swallows
 * input until Close sets Current back to null. Both get their rectangles from Layout, and Draw
 * records the window size that HandleInput later tests clicks against. The actions themselves run
 * in ShareActions, whose result text becomes Status. The photo is loaded as a texture during Draw
 * and held until another path replaces it or Dispose runs.
 */
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Files;
using Lbar.Engine.Input;
using Lbar.Engine.Platform;
using Raylib_cs;
using Lbar.Scenes;

namespace Lbar.Desktop.Share;

/// <summary>
/// The desktop's share sheet: a card over the app with the photo, its title, subject and text, and four
/// choices — save it to the pictures folder, copy the text, open the photo, close. Opening it returns at
/// once; the app never learns what the user chose. The card is never part of a photo.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet, IHostLayer, IDisposable
{
    public const string SaveLabel = "Save photo";
    public const string CopyLabel = "Copy text";
    public const string OpenLabel = "Open";
    public const string CloseLabel = "Close";

    /// <summary>
    /// Order matters: an index here is also the index of the button in Layout, of the case in
    /// HandleInput and of the close colour (3) in Draw.
    /// </summary>
    private static readonly string[] Labels = [SaveLabel, CopyLabel, OpenLabel, CloseLabel];
    private static readonly Color Dim = RaylibColors.From(Palette.Scrim);
    private static readonly Color Card = RaylibColors.From(Palette.Sheet);
    private static readonly Color Ink = RaylibColors.From(Palette.Ink);
    private static readonly Color Soft = RaylibColors.From(Palette.SheetMuted);
    private static readonly Color ButtonColour = RaylibColors.From(Palette.Primary);
    private static readonly Color NoPhoto = RaylibColors.From(Palette.SheetQuiet);

    private readonly ILog log;
    private readonly ShareActions actions;
    private Texture2D? photo;
    /// <summary>
    /// Path of the last load attempt, successful or not, so a missing or unreadable photo is not
    /// tried again on each frame.
    /// </summary>
    private string? loadedPath;
    /// <summary>
    /// Size from the latest Draw; until the first one, clicks are tested against 540 × 960, where
    /// one layout unit is one pixel.
    /// </summary>
    private int windowWidth = 540;
    private int windowHeight = 960;

    public DesktopShareSheet(ILog log, ShareActions actions)
    {
        this.log = log;
        this.actions = actions;
    }

    /// <summary>The sheet with the real pictures folder, clipboard and xdg-open.</summary>
    public static DesktopShareSheet ForDesktop(ILog log) =>
        new(log, new ShareActions(PicturesFolder.Find, Raylib.SetClipboardText, ShareActions.StartDetached));

    /// <summary>The window's font chain, given once the window is open; without it the sheet shows no text.</summary>
    internal FontChain? Font { get; set; }

    /// <summary>What the sheet shows now; none while it is closed.</summary>
    public ShareRequest? Current { get; private set; }

    /// <summary>The line about the last choice made on this sheet.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Every request the app made, in order.</summary>
    public List<ShareRequest> Shared { get; } = [];

    public bool PartOfAppPicture => false;

    /// <summary>
    /// A request that arrives while the card is open replaces the one shown, and clearing Status
    /// keeps the previous request's result off the new card.
    /// </summary>
    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Shared.Add(request);
        Current = request;
        Status = "";
        // The same line the logging sheet writes, so a scenario can expect a share either way.
        log.Write($"Share: {request.Title} {request.Text} {request.FilePath}".TrimEnd());
    }

    /// <summary>
    /// The photo texture stays loaded, since Draw returns before LoadPhoto while Current is null.
    /// </summary>
    public void Close() => Current = null;

    // ---- Layout, in window pixels from the top-left ----------------------------------------------

    private static float Unit(int width) => Math.Clamp(width / 540f, 0.6f, 3f);

    /// <summary>The card, the photo square and the four buttons (save, copy, open, close) for a window size.</summary>
    public static (Rectangle Card, Rectangle Photo, Rectangle[] Buttons) Layout(int width, int height)
    {
        // At 540 × 960, u is 1: the card is 500 × 640 at (20, 300), the photo a 280 square at
        // (130, 390), and the buttons are 107.5 wide at y 876, ending 20 above the card's bottom
        // edge.
        float u = Unit(width);
        float cardW = width - 40 * u;
        float cardH = MathF.Min(height - 40 * u, 640 * u);
        var card = new Rectangle(20 * u, height - 20 * u - cardH, cardW, cardH);
        // The 300 units kept back hold the title, text, status and buttons; a card no taller than
        // that gets a side of 0, never a negative one.
        float side = MathF.Max(0, MathF.Min(cardW - 40 * u, MathF.Min(280 * u, cardH - 300 * u)));
        var photoRect = new Rectangle(card.X + (cardW - side) / 2f, card.Y + 90 * u, side, side);
        var buttons = new Rectangle[4];
        float gap = 10 * u;
        float bw = (cardW - 40 * u - 3 * gap) / 4f;
        for (int i = 0; i < 4; i++) buttons[i] = new Rectangle(card.X + 20 * u + i * (bw + gap), card.Y + cardH - 64 * u, bw, 44 * u);
        return (card, photoRect, buttons);
    }

    // ---- Input -------------------------------------------------------------------------------------

    public bool HandleInput(HostInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // False lets the input through to whatever lies behind; once a request is open, every path
        // returns true, even for keys and mouse moves the card does not use.
        if (Current is not { } request) return false;
        if (input.KeysPressed.Contains(Key.Escape))
        {
            Close();
            return true;
        }
        if (!input.LeftPressed) return true;
        var (card, _, buttons) = Layout(windowWidth, windowHeight);
        if (!Inside(input.Mouse, card))
        {
            Close();
            return true;
        }
        // Gaps separate the buttons, so one click matches at most one of them and the loop can run
        // on after an action.
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!Inside(input.Mouse, buttons[i])) continue;
            switch (i)
            {
                case 0:
                    Status = actions.SavePhoto(request, out _);
                    break;
                case 1:
                    Status = actions.CopyText(request);
                    break;
                case 2:
                    Status = actions.OpenPhoto(request);
                    break;
                default:
                    Close();
                    return true;
            }
            // Reached after save, copy or open, which leave the card up with their result showing;
            // close has already returned.
            log.Write("Share sheet: " + Status);
        }
        // The sheet is modal: nothing behind it is tapped while it is up.
        return true;
    }

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not: a card from x 20 with width 500
    /// takes 20 but not 520.
    /// </summary>
    private static bool Inside(Vector2 p, Rectangle r) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    // ---- Drawing -----------------------------------------------------------------------------------

    public void Draw(int windowWidth, int windowHeight)
    {
        // Stored even while the sheet is closed, so the first click after opening is tested
        // against the current window size.
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        if (Current is not { } request) return;
        LoadPhoto(request.FilePath);
        float u = Unit(windowWidth);
        var (card, photoRect, buttons) = Layout(windowWidth, windowHeight);
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);
        Raylib.DrawRectangleRounded(card, 0.04f, 8, Card);
        var f = Font;

        float x = card.X + 20 * u, w = card.Width - 40 * u;
        if (f is not null)
        {
            f.Draw(Fit(f, request.Title, 26 * u, w), new Vector2(x, card.Y + 18 * u), 26 * u, Ink);
            f.Draw(Fit(f, request.Subject, 18 * u, w), new Vector2(x, card.Y + 54 * u), 18 * u, Soft);
        }
        if (photo is { } t && photoRect.Width > 0)
        {
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), photoRect, Vector2.Zero, 0, Color.White);
        }
        else
        {
            Raylib.DrawRectangleRec(photoRect, NoPhoto);
        }
        float y = photoRect.Y + photoRect.Height + 14 * u;
        for (int i = 0; i < buttons.Length; i++) Raylib.DrawRectangleRounded(buttons[i], 0.3f, 6, i == 3 ? Soft : ButtonColour);
        // Without a font the card, photo and blank buttons are still drawn, and the buttons still
        // work.
        if (f is null) return;
        foreach (var line in Wrap(f, request.Text, 17 * u, w))
        {
            // Stops the text above the status line. At 540 × 960 lines start at y 684 and step by
            // 21, so the seventh, at 810, is the last within the limit of 826; the status sits at
            // 848.
            if (y > buttons[0].Y - 50 * u) break;
            f.Draw(line, new Vector2(x, y), 17 * u, Ink);
            y += 21 * u;
        }
        if (Status.Length > 0) f.Draw(Fit(f, Status, 15 * u, w), new Vector2(x, buttons[0].Y - 28 * u), 15 * u, Soft);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            float size = 15 * u;
            var label = Fit(f, Labels[i], size, b.Width - 8 * u);
            float m = f.Measure(label, size);
            f.Draw(label, new Vector2(b.X + (b.Width - m) / 2f, b.Y + (b.Height - size) / 2f), size, Color.White);
        }
    }

    private void LoadPhoto(string? path)
    {
        if (path == loadedPath) return;
        UnloadPhoto();
        // Must follow UnloadPhoto, which clears loadedPath, and precede the early returns below,
        // so that a failed load is remembered too.
        loadedPath = path;
        if (path is null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(path, InputLimit.Photo, Path.GetDirectoryName(Path.GetFullPath(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The shared photo {path} cannot be shown: {e.Message}");
            return;
        }
        // The extension, dot included, tells raylib which decoder to use; a path without one is
        // read as PNG. Failed decoding gives an image of width 0, and the placeholder stays.
        var image = Raylib.LoadImageFromMemory(Path.GetExtension(path) is { Length: > 0 } ext ? ext : ".png", bytes);
        if (image.Width == 0) return;
        var t = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy on the GPU, so the decoded pixels can be freed here.
        Raylib.UnloadImage(image);
        if (t.Id == 0) return;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        photo = t;
    }

    private void UnloadPhoto()
    {
        if (photo is { } t) Raylib.UnloadTexture(t);
        photo = null;
        loadedPath = null;
    }

    private static string Fit(FontChain f, string text, float size, float width)
    {
        if (f.Measure(text, size) <= width) return text;
        // Drops one character at a time from the end until the text and its ellipsis fit, so "Save
        // photo" first becomes "Save phot…"; if not even one character fits, the result is empty.
        for (int n = text.Length - 1; n > 0; n--)
        {
            var cut = text[..n] + "…";
            if (f.Measure(cut, size) <= width) return cut;
        }
        return "";
    }

    private static IEnumerable<string> Wrap(FontChain f, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // A word too wide for the line is not split: it gets a line of its own and runs past
            // the width.
            if (line.Length > 0 && f.Measure(next, size) > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0) yield return line;
    }

    /// <summary>
    /// Needs the window's graphics context, so call it before the window closes.
    /// </summary>
    public void Dispose()
    {
        UnloadPhoto();
    }
}
