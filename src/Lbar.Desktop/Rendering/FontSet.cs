using System.Numerics;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The fonts of the window: DejaVu Sans (regular and bold, for Latin, Greek and Cyrillic), then Noto Sans
/// CJK for Chinese, Japanese and Korean and Symbola for emoji and symbols, each character from the first
/// face that has it; raylib's built-in font stands in when DejaVu is missing. Text is measured and drawn
/// glyph by glyph so no frame allocates for it.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    public const string CjkFolder = "/usr/share/fonts/opentype/noto";
    public const string SymbolFile = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
    private const string CjkRegular = "NotoSansCJK-Regular.ttc";
    private const string CjkBold = "NotoSansCJK-Bold.ttc";

    /// <summary>The simplified-Chinese face of the collection; its Han, kana and Hangul cover all three languages.</summary>
    private const int CjkFace = 2;
    private const string Extra = "°…–—‘’‚“”„•€£¥©®™×÷·←↑→↓▲▼▾▸✓✔✕✗±µ¼½¾№";

    /// <summary>The fallback faces' files and what a machine without them cannot show.</summary>
    public static IReadOnlyList<(string File, string Letters)> Fallbacks { get; } =
    [
        (Path.Combine(CjkFolder, CjkRegular), "Chinese, Japanese and Korean letters"),
        (SymbolFile, "emoji and most symbols"),
    ];

    public FontSet(string folder = FontFolder, string cjkFolder = CjkFolder, string symbolFile = SymbolFile)
        : this(Ahead.Made(folder), cjkFolder, symbolFile)
    {
    }

    /// <summary>The set from the first faces made ahead (<see cref="MakeAhead"/>).</summary>
    public FontSet(Ahead ahead, string cjkFolder = CjkFolder, string symbolFile = SymbolFile)
    {
        ArgumentNullException.ThrowIfNull(ahead);
        var regular = ahead.Regular;
        var bold = ahead.Bold;
        HasTrueType = regular.Available;
        var primary = HasTrueType ? regular : FontFace.BuiltIn();
        Regular = new FontChain([primary, new FontFace(Path.Combine(cjkFolder, CjkRegular), CjkFace), new FontFace(symbolFile)], Codepoints());
        Bold = HasTrueType && bold.Available
            ? new FontChain([bold, new FontFace(Path.Combine(cjkFolder, CjkBold), CjkFace), new FontFace(symbolFile)], Codepoints())
            : Regular;
    }

    /// <summary>
    /// Reads the two first faces and rasterises the characters every run shows at once, on the thread that
    /// calls it (not the window's: nothing here draws), so the window's own start only makes their atlases.
    /// </summary>
    public static Ahead MakeAhead(string folder = FontFolder)
    {
        var ahead = Ahead.Made(folder);
        var preload = Codepoints();
        ahead.Regular.RasteriseAhead(preload);
        ahead.Bold.RasteriseAhead(preload);
        return ahead;
    }

    /// <summary>The regular and the bold first face, read (and rasterised) before the set is made.</summary>
    public sealed class Ahead
    {
        private Ahead(FontFace regular, FontFace bold)
        {
            Regular = regular;
            Bold = bold;
        }

        internal FontFace Regular { get; }

        internal FontFace Bold { get; }

        internal static Ahead Made(string folder) =>
            new(new FontFace(Path.Combine(folder, "DejaVuSans.ttf")), new FontFace(Path.Combine(folder, "DejaVuSans-Bold.ttf")));
    }

    public FontChain Regular { get; }

    public FontChain Bold { get; }

    /// <summary>Whether the TrueType font was found (false: raylib's default font stands in).</summary>
    public bool HasTrueType { get; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The characters rasterised at once: the app's own texts use little else.</summary>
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

    public static float Measure(FontChain font, ReadOnlySpan<char> text, float size) => font.Measure(text, size);

    public static void Draw(FontChain font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color) => font.Draw(text, topLeft, size, color);

    /// <summary>
    /// Splits a text into lines that fit a width (at spaces, or inside a word longer than the width) and at
    /// line breaks; each line is a start and a length into the text.
    /// </summary>
    public static void Wrap(FontChain font, string text, float size, float width, bool wrap, List<Lbar.Engine.Rendering.TextLine> lines)
    {
        font.Require(text);
        // A rectangle with no width still breaks, a letter a line, as it always has: no width means no bound to the engine.
        float bound = !wrap ? 0f : width > 0f ? width : float.Epsilon;
        Lbar.Engine.Rendering.TextWrap.Lines(font, text, size, bound, 0, lines);
    }

    public void Dispose()
    {
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Regular.Dispose();
    }
}
