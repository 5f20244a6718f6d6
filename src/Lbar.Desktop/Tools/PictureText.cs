using Lbar.Desktop.Rendering;
using Color = Lbar.Engine.Rendering.Color;
using Raylib_cs;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Labels for a picture painted without a window, in the window's own DejaVu Sans: raylib rasterises the
/// glyphs on the processor (no window or graphics context needed) and they are inked into the canvas.
/// Without the font file the picture simply has no labels.
/// </summary>
internal sealed unsafe class PictureText : IDisposable
{
    private GlyphInfo* glyphs;
    private readonly int count;
    private readonly Dictionary<int, int> index = [];

    public PictureText(int size, string? fontFile = null)
    {
        Size = size;
        var face = OpenTypeFace.Read(fontFile ?? Path.Combine(FontSet.FontFolder, "DejaVuSans.ttf"));
        if (face is null) return;
        var codepoints = FontSet.Codepoints();
        fixed (byte* d = face.Data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, face.Data.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return;
        count = codepoints.Length;
        for (int i = 0; i < count; i++) index.TryAdd(glyphs[i].Value, i);
    }

    /// <summary>The line height the glyphs were made for, in pixels.</summary>
    public int Size { get; }

    public bool Available => glyphs != null;

    public float Measure(string text)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Glyph(rune.Value) is { } g) width += g.AdvanceX;
        }
        return width;
    }

    /// <summary>Inks a text with its line's top-left at (x, y); a dark halo keeps it readable over any colour.</summary>
    public void Draw(PictureCanvas canvas, string text, float x, float y, Color colour, Color? halo = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!Available) return;
        if (halo is { } h)
        {
            foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, 1), (-1, 1), (1, -1) }) Ink(canvas, text, x + dx, y + dy, h);
        }
        Ink(canvas, text, x, y, colour);
    }

    private void Ink(PictureCanvas canvas, string text, float x, float y, Color colour)
    {
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Glyph(rune.Value) is not { } g) continue;
            var img = g.Image;
            if (img.Data != null && img.Format == PixelFormat.UncompressedGrayscale)
            {
                var src = (byte*)img.Data;
                int left = (int)MathF.Round(pen) + g.OffsetX, top = (int)MathF.Round(y) + g.OffsetY;
                for (int row = 0; row < img.Height; row++)
                {
                    for (int col = 0; col < img.Width; col++)
                    {
                        byte a = src[row * img.Width + col];
                        if (a > 0 && left + col >= 0 && top + row >= 0 && left + col < canvas.Width && top + row < canvas.Height) canvas.Ink(left + col, top + row, colour, a / 255f);
                    }
                }
            }
            pen += g.AdvanceX;
        }
    }

    private GlyphInfo? Glyph(int codepoint)
    {
        if (glyphs == null) return null;
        if (index.TryGetValue(codepoint, out int i) || index.TryGetValue('?', out i)) return glyphs[i];
        return null;
    }

    public void Dispose()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
        glyphs = null;
    }
}
