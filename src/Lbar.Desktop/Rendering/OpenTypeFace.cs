using System.Buffers.Binary;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// One face of a TrueType or OpenType file, as the rasteriser wants it: a stand-alone font (a face of a
/// collection is copied out, since raylib reads only single fonts), which characters it has, and the
/// vertical metrics raylib sizes its glyphs by. A damaged or unsupported file reads as null.
/// </summary>
internal sealed class OpenTypeFace
{
    private readonly int cmapSubtable;
    private readonly int cmapFormat;

    private OpenTypeFace(byte[] data, int cmapSubtable, int cmapFormat, int unitsPerEm, int ascender, int descender)
    {
        Data = data;
        this.cmapSubtable = cmapSubtable;
        this.cmapFormat = cmapFormat;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    /// <summary>The face as one font file.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>The line's top and bottom from the baseline, in font units (the descender is negative).</summary>
    public int Ascender { get; }

    public int Descender { get; }

    /// <summary>The face's em as a share of the line height raylib loads a font at.</summary>
    public float EmPerLineHeight => (float)UnitsPerEm / (Ascender - Descender);

    /// <summary>The baseline below the top of the line, as a share of the line height.</summary>
    public float BaselinePerLineHeight => (float)Ascender / (Ascender - Descender);

    /// <summary>Reads face <paramref name="index"/> of a font file (a single font has only face 0), or null.</summary>
    public static OpenTypeFace? Read(string path, int index = 0)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Parse(file, index);
    }

    public static OpenTypeFace? Parse(byte[] file, int index = 0)
    {
        try
        {
            var data = SingleFont(file, index);
            if (data is null) return null;
            var tables = Tables(data, 0);
            if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)) return null;
            // Without outlines (a colour bitmap face) there is nothing the rasteriser can draw.
            if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ")) return null;
            int unitsPerEm = U16(data, head.Offset + 18);
            int ascender = I16(data, hhea.Offset + 4);
            int descender = I16(data, hhea.Offset + 6);
            if (unitsPerEm == 0 || ascender - descender <= 0) return null;
            var (subtable, format) = CharacterMap(data, cmap.Offset);
            return subtable < 0 ? null : new OpenTypeFace(data, subtable, format, unitsPerEm, ascender, descender);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether the face has a glyph of its own for a character (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint)
    {
        try
        {
            return GlyphIndex(codepoint) > 0;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private int GlyphIndex(int cp)
    {
        var d = Data;
        int t = cmapSubtable;
        switch (cmapFormat)
        {
            case 0:
                return cp is >= 0 and < 256 ? d[t + 6 + cp] : 0;
            case 6:
                {
                    int first = U16(d, t + 6), count = U16(d, t + 8);
                    return cp >= first && cp < first + count ? U16(d, t + 10 + 2 * (cp - first)) : 0;
                }
            case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    int segments = U16(d, t + 6) / 2;
                    int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
                    int lo = 0, hi = segments - 1;
                    while (lo <= hi)
                    {
                        int mid = (lo + hi) / 2;
                        if (U16(d, ends + 2 * mid) < cp) lo = mid + 1;
                        else hi = mid - 1;
                    }
                    if (lo >= segments) return 0;
                    int start = U16(d, starts + 2 * lo);
                    if (cp < start) return 0;
                    int delta = U16(d, deltas + 2 * lo);
                    int rangeAt = ranges + 2 * lo;
                    int range = U16(d, rangeAt);
                    if (range == 0) return (cp + delta) & 0xFFFF;
                    int glyph = U16(d, rangeAt + range + 2 * (cp - start));
                    return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
            case 12:
            case 13:
                {
                    long groups = U32(d, t + 12);
                    long lo = 0, hi = groups - 1;
                    while (lo <= hi)
                    {
                        long mid = (lo + hi) / 2;
                        int g = t + 16 + (int)(12 * mid);
                        long start = U32(d, g), end = U32(d, g + 4);
                        if (cp < start) hi = mid - 1;
                        else if (cp > end) lo = mid + 1;
                        else return (int)(cmapFormat == 12 ? U32(d, g + 8) + (cp - start) : U32(d, g + 8));
                    }
                    return 0;
                }
            default:
                return 0;
        }
    }

    /// <summary>
    /// The Unicode map the rasteriser itself takes (stb_truetype keeps the last Windows Unicode or Unicode
    /// platform record), so "has a glyph" here and a drawn glyph there agree.
    /// </summary>
    private static (int Subtable, int Format) CharacterMap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(d, record), encoding = U16(d, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = cmap + (int)U32(d, record + 4);
        }
        if (chosen < 0) return (-1, 0);
        int format = U16(d, chosen);
        return format is 0 or 4 or 6 or 12 or 13 ? (chosen, format) : (-1, 0);
    }

    /// <summary>A single font's bytes: the file itself, or one face of a collection copied out with its tables.</summary>
    private static byte[]? SingleFont(byte[] file, int index)
    {
        if (file.Length < 12) return null;
        if (!file.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return index == 0 ? file : null;
        long faces = U32(file, 8);
        if (index < 0 || index >= faces) return null;
        int at = (int)U32(file, 12 + 4 * index);
        int tableCount = U16(file, at + 4);
        int headerLength = 12 + 16 * tableCount;
        var records = new List<(int Record, int Offset, int Length)>(tableCount);
        long total = headerLength;
        for (int i = 0; i < tableCount; i++)
        {
            int record = at + 12 + 16 * i;
            long offset = U32(file, record + 8), length = U32(file, record + 12);
            if (offset + length > file.Length) return null;
            records.Add((record, (int)offset, (int)length));
            total += (length + 3) & ~3L;
        }
        if (total > int.MaxValue) return null;
        var font = new byte[total];
        file.AsSpan(at, headerLength).CopyTo(font);
        int pen = headerLength;
        for (int i = 0; i < records.Count; i++)
        {
            var (_, offset, length) = records[i];
            file.AsSpan(offset, length).CopyTo(font.AsSpan(pen));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)pen);
            pen += (length + 3) & ~3;
        }
        return font;
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] d, int at)
    {
        int count = U16(d, at + 4);
        var tables = new Dictionary<string, (int, int)>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int record = at + 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, record, 4);
            long offset = U32(d, record + 8), length = U32(d, record + 12);
            if (offset + length > d.Length) throw new ArgumentException($"table {tag} lies past the end of the file");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static long U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
