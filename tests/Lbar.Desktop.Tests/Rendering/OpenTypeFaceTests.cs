/*
 * Checks OpenTypeFace on real DejaVu fonts and on altered copies of them built in memory.
 * Collection packs plain fonts into one file, while TableRecord, TableOffset and Table find a
 * font's tables independently of the parser, both to damage them and to compare results. Unusable
 * data must give a null face and not an exception. The byte offsets used throughout follow the
 * big-endian OpenType layout: a 12-byte header, then 16-byte table records.
 */
using System.Buffers.Binary;
using Lbar.Desktop.Rendering;

namespace Lbar.Desktop.Tests.Rendering;

/// <summary>Reading font faces for the fallback chain: collections, character maps and damaged files.</summary>
public sealed class OpenTypeFaceTests
{
    private const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Skip.If throws to end the test, so this must come first, and only under SkippableFact does
    /// that count as skipped and not failed.
    /// </summary>
    private static void SkipWithoutDejaVu() => Skip.If(!File.Exists(Regular) || !File.Exists(Bold), "fonts-dejavu-core is not installed");

    [SkippableFact]
    public void A_face_of_a_collection_reads_as_the_font_it_was_made_from()
    {
        SkipWithoutDejaVu();
        byte[] regular = File.ReadAllBytes(Regular), bold = File.ReadAllBytes(Bold);
        var collection = Collection(regular, bold);

        // Faces count from 0, so 1 is the bold font, which lies behind the whole regular one and
        // shows whether offsets are followed.
        var fromCollection = OpenTypeFace.Parse(collection, 1);
        var alone = OpenTypeFace.Parse(bold);
        Assert.NotNull(fromCollection);
        Assert.NotNull(alone);
        Assert.Equal((alone.UnitsPerEm, alone.Ascender, alone.Descender), (fromCollection.UnitsPerEm, fromCollection.Ascender, fromCollection.Descender));
        // Copied out, every table of the face is whole and where its new directory says.
        Assert.Equal(Table(bold, "glyf"), Table(fromCollection.Data, "glyf"));
        Assert.Equal(Table(bold, "cmap"), Table(fromCollection.Data, "cmap"));
        // Letters of several scripts, a Han character, one beyond 16 bits and the last code point;
        // the two faces must agree on absent characters too.
        foreach (int cp in new[] { 'A', 'é', 'Ж', 'Ω', 0x5E7D, 0x1F47B, 0x10FFFF })
        {
            Assert.Equal(alone.HasGlyph(cp), fromCollection.HasGlyph(cp));
        }
        Assert.True(fromCollection.HasGlyph('Ж'));
        Assert.False(fromCollection.HasGlyph(0x5E7D));
        // Index 2 is one past the last of two faces, and a plain font has face 0 alone.
        Assert.Null(OpenTypeFace.Parse(collection, 2));
        Assert.Null(OpenTypeFace.Parse(regular, 1));
    }

    /// <summary>The old 16-bit map (format 4) and the full one (format 12) of the same font agree on every BMP character.</summary>
    [SkippableFact]
    public void The_sixteen_bit_character_map_agrees_with_the_full_one()
    {
        SkipWithoutDejaVu();
        byte[] font = File.ReadAllBytes(Regular);
        var full = OpenTypeFace.Parse(font);
        // Hide the full maps (Unicode 0/4 and Windows 3/10) as another platform: the Windows BMP map (3/1) is left.
        var bmpOnly = (byte[])font.Clone();
        // The cmap table starts with a version and a record count, two bytes each; 8-byte records
        // follow, each with platform, encoding and the offset of its map.
        int cmap = TableOffset(bmpOnly, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(bmpOnly.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(bmpOnly.AsSpan(record)), encoding = BinaryPrimitives.ReadUInt16BigEndian(bmpOnly.AsSpan(record + 2));
            // Only the platform number changes, so the maps themselves and their offsets stay
            // valid.
            if ((platform, encoding) is (0, 4) or (3, 10)) BinaryPrimitives.WriteUInt16BigEndian(bmpOnly.AsSpan(record), 7);
        }
        var bmp = OpenTypeFace.Parse(bmpOnly);
        Assert.NotNull(full);
        Assert.NotNull(bmp);
        int glyphs = 0;
        for (int cp = 0; cp <= 0xFFFF; cp++)
        {
            Assert.True(full.HasGlyph(cp) == bmp.HasGlyph(cp), $"U+{cp:X4}: format 12 says {full.HasGlyph(cp)}, format 4 says {bmp.HasGlyph(cp)}");
            if (full.HasGlyph(cp)) glyphs++;
        }
        // Two maps that both found nothing would agree as well, so a good number of characters
        // must be present.
        Assert.True(glyphs > 3000, $"only {glyphs} characters");
    }

    [SkippableFact]
    public void Damaged_or_unusable_font_data_reads_as_no_face()
    {
        SkipWithoutDejaVu();
        byte[] font = File.ReadAllBytes(Regular);
        var noOutlines = (byte[])font.Clone();
        // A face of colour bitmaps only has no outline table for the rasteriser.
        "CBDT"u8.CopyTo(noOutlines.AsSpan(TableRecord(noOutlines, "glyf")));
        var pastTheEnd = (byte[])font.Clone();
        // The offset field sits 8 bytes into the record. Starting 4 bytes before the end, the
        // table runs out of the file by all but 4 bytes of its unchanged length.
        BinaryPrimitives.WriteUInt32BigEndian(pastTheEnd.AsSpan(TableRecord(pastTheEnd, "cmap") + 8), (uint)font.Length - 4);
        var hugeCollection = new byte[16];
        "ttcf"u8.CopyTo(hugeCollection);
        // Bytes 8 to 11 claim 4294967295 faces, though 16 bytes have room for one offset, and that
        // offset points far past the end. Multiplying such a count by 4 would overflow 32 bits.
        BinaryPrimitives.WriteUInt32BigEndian(hugeCollection.AsSpan(8), uint.MaxValue);
        BinaryPrimitives.WriteUInt32BigEndian(hugeCollection.AsSpan(12), 1_000_000);
        var cases = new (string Name, byte[] Data, int Index)[]
        {
            ("empty", [], 0),
            ("cut short", font[..2000], 0),
            ("without outlines", noOutlines, 0),
            ("a table past the end", pastTheEnd, 0),
            ("a collection of impossible faces", hugeCollection, 0),
            ("a negative face", font, -1),
            ("noise", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))], 0),
        };
        // The noise comes from a formula, so a failure repeats exactly; the name tells which case
        // failed.
        foreach (var (name, data, index) in cases)
        {
            Assert.True(OpenTypeFace.Parse(data, index) is null, name);
        }
        Assert.Null(OpenTypeFace.Read("/no/such/font.ttf"));
    }

    /// <summary>A font collection of the given fonts, each face's directory pointing into the fonts' own bytes.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        // Twelve bytes of fixed header and a 4-byte offset for each font: two fonts start their
        // data at 20.
        int header = 12 + 4 * fonts.Length;
        var bytes = new byte[header];
        "ttcf"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), (uint)fonts.Length);
        var body = new List<byte>();
        var starts = new int[fonts.Length];
        for (int f = 0; f < fonts.Length; f++)
        {
            starts[f] = header + body.Count;
            // The offsets are rewritten in a copy, because the caller still compares against the
            // original fonts.
            var copy = (byte[])fonts[f].Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                // A plain font counts table offsets from its own start, a collection from the
                // start of the file, so each offset grows by where the font lands: 300 in a font
                // placed at 20 becomes 320.
                var at = copy.AsSpan(12 + 16 * t + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)starts[f]);
            }
            // Padding to a multiple of 4 keeps the next font aligned, as the header's length is
            // one too.
            body.AddRange(copy);
            while (body.Count % 4 != 0) body.Add(0);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * f), (uint)starts[f]);
        }
        return [.. bytes, .. body];
    }

    /// <summary>
    /// Gives the position of the table's record, not of the table: tag, checksum, offset and
    /// length, 4 bytes each. It expects a plain font whose directory starts at byte 0, and throws
    /// on a missing tag so that a test cannot alter the wrong bytes.
    /// </summary>
    private static int TableRecord(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            int record = 12 + 16 * t;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag) return record;
        }
        throw new InvalidDataException($"no {tag} table");
    }

    private static int TableOffset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));

    private static byte[] Table(byte[] font, string tag)
    {
        int record = TableRecord(font, tag);
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
        return font[offset..(offset + length)];
    }
}
