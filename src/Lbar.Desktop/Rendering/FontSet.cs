using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The fonts of the window: DejaVu Sans (regular and bold) with Latin-1 and the punctuation the app's texts
/// use, or raylib's built-in font when the files are missing. Text is measured and drawn glyph by glyph so
/// no frame allocates for it.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    private const int BaseSize = 48;
    private const string Extra = "°…–—‘’‚“”„•€£¥©®™×÷·←↑→↓▲▼▾▸✓✔✕✗±µ¼½¾№";

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public FontSet(string folder = FontFolder)
    {
        var codepoints = Codepoints();
        (Regular, ownsRegular) = Load(Path.Combine(folder, "DejaVuSans.ttf"), codepoints);
        (Bold, ownsBold) = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), codepoints);
        if (!ownsBold && ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Whether the TrueType font was found (false: raylib's default font stands in).</summary>
    public bool HasTrueType => ownsRegular;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (var r in Extra.EnumerateRunes())
        {
            if (!list.Contains(r.Value)) list.Add(r.Value);
        }
        return list.ToArray();
    }

    private static (Font Font, bool Owned) Load(string path, int[] codepoints)
    {
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The advance of one character at a font size, in pixels.</summary>
    public static float Advance(Font font, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[i];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        return advance * size / font.BaseSize + Spacing(font, size);
    }

    // raylib's own font packs its glyphs without spacing; it wants one pixel per ten of size between them.
    private static float Spacing(Font font, float size) => font.BaseSize == BaseSize ? 0f : size / 10f;

    public static float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(font, r.Value, size);
        return w;
    }

    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        var pen = topLeft;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value != ' ') Raylib.DrawTextCodepoint(font, r.Value, pen, size, color);
            pen.X += Advance(font, r.Value, size);
        }
    }

    /// <summary>
    /// Splits a text into lines that fit a width (at spaces, or inside a word longer than the width) and at
    /// line breaks; each line is a start and a length into the text.
    /// </summary>
    public static void Wrap(Font font, string text, float size, float width, bool wrap, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int newline = text.IndexOf('\n', lineStart);
            int end = newline < 0 ? text.Length : newline;
            if (!wrap)
            {
                lines.Add((lineStart, end - lineStart));
            }
            else
            {
                SplitParagraph(font, text, lineStart, end, size, width, lines);
            }
            if (newline < 0) break;
            lineStart = newline + 1;
        }
    }

    private static void SplitParagraph(Font font, string text, int start, int end, float size, float width, List<(int, int)> lines)
    {
        if (start == end)
        {
            lines.Add((start, 0));
            return;
        }
        int lineStart = start;
        int lastBreak = -1;
        float w = 0;
        int i = start;
        while (i < end)
        {
            char c = text[i];
            int step = char.IsHighSurrogate(c) && i + 1 < end ? 2 : 1;
            int cp = step == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
            float a = Advance(font, cp, size);
            if (c == ' ') lastBreak = i;
            if (w + a > width && i > lineStart && c != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add((lineStart, lastBreak - lineStart));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    lines.Add((lineStart, i - lineStart));
                    lineStart = i;
                }
                lastBreak = -1;
                w = Measure(font, text.AsSpan(lineStart, i - lineStart), size);
                continue;
            }
            w += a;
            i += step;
        }
        lines.Add((lineStart, end - lineStart));
    }

    public void Dispose()
    {
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }
}
