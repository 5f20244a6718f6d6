using System.Buffers.Binary;
using System.IO.Compression;

namespace Lbar.Tests;

/// <summary>PNG files made by hand for tests: flat pictures of any size, and the chunk checksum for patched ones.</summary>
internal static class TestPngs
{
    /// <summary>
    /// A real, valid PNG of one grey, written row by row so that even 8192 × 8192 costs no more than one
    /// row of memory (the file is about 65 KB).
    /// </summary>
    public static byte[] FlatGrey(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // 8-bit grey
        Chunk(file, "IHDR"u8, header);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[width + 1];
            row.AsSpan(1).Fill(128);
            for (int y = 0; y < height; y++) z.Write(row);
        }
        Chunk(file, "IDAT"u8, data.ToArray());
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>The CRC-32 a PNG chunk carries over its type and body.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        var both = new byte[type.Length + body.Length];
        type.CopyTo(both);
        body.CopyTo(both.AsSpan(type.Length));
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(both));
        s.Write(word);
    }
}
