/*
 * Draws the phone pairing overlay: either a centred card with a QR code and wrapped text, or a
 * one-line status panel at the bottom left. Each Draw picks between them from the link's
 * connection state, unless an F10 press seen by HandleKeys has fixed the choice. Texts are read
 * from the link on every draw, while the QR code becomes a texture once, on the first card drawn
 * with an address, and is kept until Dispose. Drawing and Dispose call raylib, so both need the
 * window's graphics context still open.
 */
using System.Collections;
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Input;
using QRCoder;
using Raylib_cs;

namespace Lbar.Desktop.Phone;

/// <summary>
/// The pairing card (the page's address as a QR code and as text, the connection and the last fix's age)
/// while no phone is connected, and one status line once one is. F10 shows or hides the card. Never part
/// of a photo; screenshots show it.
/// </summary>
internal sealed class PhonePairingLayer : IHostLayer, Layers.IToolKeys, IDisposable
{
    private static readonly Color Card = new(250, 250, 247, 255);
    private static readonly Color Ink = new(30, 42, 51, 255);
    private static readonly Color Muted = new(90, 102, 110, 255);
    private static readonly Color LinePanel = new(0, 0, 0, 170);
    private static readonly Color LineInk = new(235, 235, 235, 255);

    private readonly PhoneLink link;
    private readonly FontChain? font;
    private readonly List<Lbar.Engine.Rendering.TextLine> lines = [];
    private Texture2D code;
    private bool hasCode;
    /// <summary>
    /// Null until F10 is first pressed; after that it holds the person's choice, and connecting or
    /// losing a phone no longer switches the view.
    /// </summary>
    private bool? chosen;

    public PhonePairingLayer(PhoneLink link, FontChain? font)
    {
        ArgumentNullException.ThrowIfNull(link);
        this.link = link;
        this.font = font;
    }

    public bool PartOfAppPicture => false;

    /// <summary>Whether the card shows: while no phone is connected, unless F10 said otherwise.</summary>
    public bool CardShown => chosen ?? link.Connection != PhoneConnection.Connected;

    /// <summary>The dark modules of the pairing address's code, quiet zone included, row by row.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        // Copied into an array because the QR data is disposed on return; the matrix is square, so
        // one count serves both sides.
        var modules = new bool[rows.Count, rows.Count];
        for (int y = 0; y < rows.Count; y++)
        {
            BitArray row = rows[y];
            for (int x = 0; x < row.Count; x++) modules[y, x] = row[x];
        }
        return modules;
    }

    public void HandleKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Inverts what is visible, not the stored value: with no choice yet and a phone connected,
        // CardShown is false, so the first press stores true.
        if (input.GetKeyDown(Key.F10)) chosen = !CardShown;
    }

    public bool HandleInput(HostInput input) => false;

    public void Draw(int windowWidth, int windowHeight)
    {
        if (font is null) return;
        // Sizes scale from a 540 pixel wide window: 1080 gives 2, below 324 stays at 0.6 and above
        // 1620 at 3.
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        if (CardShown) DrawCard(windowWidth, windowHeight, unit, font);
        else DrawStatusLine(windowHeight, unit, font);
    }

    private void DrawStatusLine(int windowHeight, float unit, FontChain f)
    {
        float size = 13 * unit;
        string text = link.Status() + " · F10 pairing";
        float w = FontSet.Measure(f, text, size) + 16 * unit;
        // At unit 1 the panel is 13 + 12 = 25 high and starts 33 above the bottom edge, leaving a
        // margin of 8.
        var r = new Rectangle(8 * unit, windowHeight - size - 20 * unit, w, size + 12 * unit);
        Raylib.DrawRectangleRounded(r, 0.4f, 6, LinePanel);
        FontSet.Draw(f, text, new Vector2(r.X + 8 * unit, r.Y + 6 * unit), size, LineInk);
    }

    private void DrawCard(int windowWidth, int windowHeight, float unit, FontChain f)
    {
        if (link.PairingAddress is not { } address) return;
        // Must come before code.Width is read below, which is 0 until the texture exists.
        EnsureCode(address);
        float pad = 16 * unit;
        float width = Math.Min(windowWidth - 24 * unit, 420 * unit);
        float codeSide = Math.Min(width - 2 * pad, windowHeight * 0.45f);
        // Whole pixels per module keep the code sharp enough for a phone's camera.
        float modulePixels = MathF.Max(1, MathF.Floor(codeSide / code.Width));
        // With 388 pixels of room and a code 41 modules wide, each module gets 9 pixels and the
        // side shrinks to 369.
        codeSide = modulePixels * code.Width;
        float textWidth = width - 2 * pad;
        float title = 19 * unit, body = 14 * unit, small = 12 * unit;
        var blocks = new List<(string Text, float Size, Color Color)>
        {
            ("Pair a phone: scan this code with its camera", title, Ink),
            (address, body, Ink),
            (link.Status(), body, Muted),
        };
        if (link.Problem is { } problem) blocks.Add(("The phone says: " + problem, body, Ink));
        if (link.CertificateFingerprint is { } fingerprint)
        {
            blocks.Add(("The page's certificate is made for this run: accept it on the phone if its SHA-256 fingerprint is " + fingerprint, small, Muted));
        }
        else
        {
            blocks.Add(("Plain HTTP on the local network: phone browsers give sensors only to HTTPS pages (--phone-https).", small, Muted));
        }
        if (!link.OnNetwork) blocks.Add(("This machine has no local network address: only a browser on it can pair.", small, Muted));
        blocks.Add(("F10 hides this card", small, Muted));
        float textHeight = 0;
        foreach (var (text, size, _) in blocks)
        {
            // This pass only measures, as the card is drawn beneath its text; size, width and the
            // gap of 6 units must match the drawing loop or the text outgrows the card.
            FontSet.Wrap(f, text, size, textWidth, wrap: true, lines);
            textHeight += lines.Count * size * FontSet.LineSpacing + 6 * unit;
        }
        float height = pad + codeSide + pad + textHeight + pad;
        // A card taller than the window keeps its top visible and runs off the bottom.
        var card = new Rectangle((windowWidth - width) / 2f, MathF.Max(8 * unit, (windowHeight - height) / 2f), width, height);
        Raylib.DrawRectangleRounded(card, 0.04f, 8, Card);
        var codeAt = new Vector2(MathF.Round(card.X + (width - codeSide) / 2f), MathF.Round(card.Y + pad));
        Raylib.DrawTexturePro(code, new Rectangle(0, 0, code.Width, code.Height), new Rectangle(codeAt.X, codeAt.Y, codeSide, codeSide), Vector2.Zero, 0, Color.White);
        float y = codeAt.Y + codeSide + pad;
        foreach (var (text, size, color) in blocks)
        {
            FontSet.Wrap(f, text, size, textWidth, wrap: true, lines);
            foreach (var line in lines)
            {
                FontSet.Draw(f, text.AsSpan(line.Start, line.Length), new Vector2(card.X + pad, y), size, color);
                y += size * FontSet.LineSpacing;
            }
            y += 6 * unit;
        }
    }

    private void EnsureCode(string address)
    {
        // The first address decides the texture; later calls return here without comparing.
        if (hasCode) return;
        var modules = Modules(address);
        int n = modules.GetLength(0);
        // One pixel per module; DrawCard does the enlarging, and the point filter keeps module
        // edges hard.
        var image = Raylib.GenImageColor(n, n, Color.White);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                if (modules[y, x]) Raylib.ImageDrawPixel(ref image, x, y, Color.Black);
            }
        }
        code = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(code, TextureFilter.Point);
        hasCode = true;
    }

    public void Dispose()
    {
        if (!hasCode) return;
        Raylib.UnloadTexture(code);
        // Makes a second Dispose harmless to the already unloaded texture.
        hasCode = false;
    }
}
