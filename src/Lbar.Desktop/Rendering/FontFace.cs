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
    public bool Has(int codepoint) => Available && (builtIn ? glyphOf.ContainsKey(codepoint) : file!.HasGlyph(codepoint));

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
        if (builtIn || !Available) return false;
        int before = codepoints.Count;
        foreach (int cp in more)
        {
            if (!glyphOf.ContainsKey(cp) && !codepoints.Contains(cp) && file!.HasGlyph(cp)) codepoints.Add(cp);
        }
        if (codepoints.Count == before && ownsAtlas) return true;
        var loaded = Raylib.LoadFontFromMemory(".ttf", file!.Data, lineHeight, codepoints.ToArray(), codepoints.Count);
        // raylib hands back its own font when it cannot read the data; that one is not ours to unload.
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0 || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            broken = true;
            codepoints.Clear();
            glyphOf.Clear();
            return false;
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        if (ownsAtlas) Raylib.UnloadFont(atlas);
        atlas = loaded;
        ownsAtlas = true;
        glyphOf.Clear();
        for (int i = 0; i < loaded.GlyphCount; i++) glyphOf.TryAdd(loaded.Glyphs[i].Value, i);
        return true;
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
    }
}
