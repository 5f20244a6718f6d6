using System.Numerics;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// One face of a font chain with an atlas of the characters asked of it so far. raylib rasterises a fixed
/// set of codepoints, so the atlas is built again, with the new ones added, only when a text brings
/// characters the face has not drawn before. Glyphs are sized and set on the baseline so that a fallback
/// face's letters stand as large and as high as the first face's.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>The line height the first face of a chain is rasterised at, in pixels.</summary>
    public const int PrimaryLineHeight = 48;

    private readonly string? path;
    private readonly int faceIndex;
    private readonly bool builtIn;
    private OpenTypeFace? file;
    private bool read;
    private bool broken;
    private readonly List<int> codepoints = [];
    private readonly Dictionary<int, int> glyphOf = [];
    private Font atlas;
    private bool ownsAtlas;
    private int lineHeight;
    // Per unit of the size a text is drawn at: the atlas-pixel scale, the baseline shift and the letter spacing.
    private float unitScale;
    private float baselineShift;
    private float spacing;
    // Glyphs rasterised ahead, off the window's thread, for the atlas the face is first asked for.
    private (int LineHeight, int[] Codepoints, nint Glyphs)? ready;

    /// <summary>A face of a font file, read when the chain first asks it for a character.</summary>
    public FontFace(string path, int faceIndex = 0)
    {
        this.path = path;
        this.faceIndex = faceIndex;
    }

    private FontFace()
    {
        builtIn = true;
        read = true;
        atlas = Raylib.GetFontDefault();
        lineHeight = atlas.BaseSize;
        unitScale = 1f / atlas.BaseSize;
        // raylib's own font packs its glyphs without spacing; it wants one pixel per ten of size between them.
        spacing = 0.1f;
        for (int i = 0; i < atlas.GlyphCount; i++) glyphOf[atlas.Glyphs[i].Value] = i;
    }

    /// <summary>raylib's built-in font, for a machine without the TrueType files.</summary>
    public static FontFace BuiltIn() => new();

    public string Name => builtIn ? "raylib's built-in font" : faceIndex == 0 ? path! : $"{path} face {faceIndex}";

    /// <summary>Whether the file was there and readable (a built-in face always is); reads it the first time.</summary>
    public bool Available
    {
        get
        {
            if (!read)
            {
                read = true;
                file = path is null ? null : OpenTypeFace.Read(path, faceIndex);
            }
            return !broken && (builtIn || file is not null);
        }
    }

    public bool IsBuiltIn => builtIn;

    /// <summary>The face's em as a share of its line height (1 for the built-in font).</summary>
    public float EmPerLineHeight => file?.EmPerLineHeight ?? 1f;

    /// <summary>Whether the face has its own glyph for a character.</summary>
    public bool Has(int codepoint) => Available && (builtIn ? glyphOf.ContainsKey(codepoint) : file is { } f && f.HasGlyph(codepoint));

    /// <summary>Whether the atlas already holds the character.</summary>
    public bool Holds(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>
    /// Sizes the face against the chain's first face, so an em of this face is an em of that one at the same
    /// text size; the first face passes its own em share.
    /// </summary>
    public void MatchEm(float primaryEmPerLineHeight, float primaryBaselinePerLineHeight)
    {
        if (builtIn || file is null) return;
        lineHeight = Math.Max(8, (int)MathF.Round(PrimaryLineHeight * primaryEmPerLineHeight / file.EmPerLineHeight));
        unitScale = primaryEmPerLineHeight / (lineHeight * file.EmPerLineHeight);
        // raylib puts a glyph's top at its offset below the line's top, the baseline at the truncated ascent.
        int baseline = (int)(file.BaselinePerLineHeight * lineHeight);
        int primaryBaseline = (int)(primaryBaselinePerLineHeight * PrimaryLineHeight);
        baselineShift = primaryBaseline / (float)PrimaryLineHeight - baseline * unitScale;
    }

    public float BaselinePerLineHeight => file?.BaselinePerLineHeight ?? 0.8f;

    /// <summary>
    /// Builds the atlas again with these characters added (those the face has; the rest are left out).
    /// False when raylib could not use the face, which then draws nothing more.
    /// </summary>
    public bool Add(IReadOnlyList<int> more)
    {
        if (builtIn || !Available || file is not { } face) return false;
        int before = codepoints.Count;
        foreach (int cp in more)
        {
            if (!glyphOf.ContainsKey(cp) && !codepoints.Contains(cp) && face.HasGlyph(cp)) codepoints.Add(cp);
        }
        if (codepoints.Count == before && ownsAtlas) return true;
        if (Rasterise(face.Data, lineHeight, codepoints, TakeReady(lineHeight, codepoints)) is not { } font)
        {
            broken = true;
            codepoints.Clear();
            glyphOf.Clear();
            return false;
        }
        if (ownsAtlas) Raylib.UnloadFont(atlas);
        atlas = font;
        ownsAtlas = true;
        glyphOf.Clear();
        for (int i = 0; i < font.GlyphCount; i++) glyphOf.TryAdd(font.Glyphs[i].Value, i);
        return true;
    }

    private const int Padding = 4;

    /// <summary>
    /// Reads the file and rasterises, as the face's first atlas would, the characters of
    /// <paramref name="preload"/> it has, at the size it has as a chain's first face: work for a thread that
    /// is not the window's (nothing here draws), done while the window opens. The atlas takes them when it
    /// is made for the same characters at the same size; otherwise they are dropped.
    /// </summary>
    public void RasteriseAhead(IReadOnlyList<int> preload)
    {
        ArgumentNullException.ThrowIfNull(preload);
        if (builtIn || !Available || file is not { } face || ready is not null) return;
        MatchEm(face.EmPerLineHeight, face.BaselinePerLineHeight);
        var wanted = preload.Where(cp => !FontChain.IsInvisible(cp) && face.HasGlyph(cp)).Distinct().ToArray();
        if (wanted.Length == 0) return;
        GlyphInfo* glyphs;
        fixed (byte* d = face.Data)
        fixed (int* cps = wanted)
        {
            glyphs = Raylib.LoadFontData(d, face.Data.Length, lineHeight, cps, wanted.Length, FontType.Default);
        }
        if (glyphs != null) ready = (lineHeight, wanted, (nint)glyphs);
    }

    /// <summary>The glyphs rasterised ahead when they are these characters at this size; null (and they are freed) otherwise.</summary>
    private GlyphInfo* TakeReady(int size, List<int> wanted)
    {
        if (ready is not { } r) return null;
        ready = null;
        if (r.LineHeight == size && wanted.SequenceEqual(r.Codepoints)) return (GlyphInfo*)r.Glyphs;
        Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Codepoints.Length);
        return null;
    }

    /// <summary>
    /// The glyphs of these characters and an atlas that holds every one of them. raylib's own atlas guesses
    /// its size from the glyphs' widths and drops what does not fit, which a few large ideographs overrun;
    /// here the rows are laid out first and the atlas made as tall as they need.
    /// </summary>
    private static Font? Rasterise(byte[] data, int lineHeight, List<int> codepoints, GlyphInfo* rasterised)
    {
        var wanted = codepoints.ToArray();
        var glyphs = rasterised;
        if (glyphs == null)
        {
            fixed (byte* d = data)
            fixed (int* cps = wanted)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, lineHeight, cps, wanted.Length, FontType.Default);
            }
        }
        if (glyphs == null) return null;
        int count = wanted.Length;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
            widest = Math.Max(widest, img.Width + 2 * Padding);
        }
        int width = Math.Max(widest, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, (int)MathF.Sqrt(area * 1.2f))));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, img.Width, img.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = Math.Max(4, (y + rowHeight + 3) & ~3);
        // Grey and alpha, as raylib's font atlases: white ink whose coverage is its alpha.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                for (int col = 0; col < img.Width; col++) pixels[((top + row) * width + left + col) * 2 + 1] = src[row * img.Width + col];
            }
        }
        var atlasImage = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.UnloadImage(atlasImage);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = lineHeight, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>The pen's advance after a character of this face at a text size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!glyphOf.TryGetValue(codepoint, out int i)) return 0f;
        var glyph = atlas.Glyphs[i];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : atlas.Recs[i].Width;
        return advance * size * unitScale + size * spacing;
    }

    /// <summary>
    /// Where a character's glyph goes for a pen at the top-left of its line (y down), and which part of the
    /// atlas it shows; false for a character without ink (a space).
    /// </summary>
    public bool Place(int codepoint, Vector2 pen, float size, out Texture2D texture, out Rectangle source, out Rectangle box)
    {
        texture = atlas.Texture;
        source = box = default;
        if (!glyphOf.TryGetValue(codepoint, out int i)) return false;
        var rec = atlas.Recs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return false;
        var glyph = atlas.Glyphs[i];
        float k = size * unitScale;
        float pad = atlas.GlyphPadding;
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        box = new Rectangle(pen.X + (glyph.OffsetX - pad) * k, pen.Y + size * baselineShift + (glyph.OffsetY - pad) * k,
            source.Width * k, source.Height * k);
        return true;
    }

    public void Dispose()
    {
        if (ownsAtlas) Raylib.UnloadFont(atlas);
        ownsAtlas = false;
        if (ready is { } r) Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Codepoints.Length);
        ready = null;
    }
}
