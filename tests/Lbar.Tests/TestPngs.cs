using System.Buffers.Binary;
using System.IO.Compression;
using Lbar.Engine.Files;

namespace Lbar.Tests;

/// <summary>PNG files made by hand for tests.</summary>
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
        ManagedPngCodec.WriteChunk(file, "IHDR"u8, header);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[width + 1];
            row.AsSpan(1).Fill(128);
            for (int y = 0; y < height; y++) z.Write(row);
        }
        ManagedPngCodec.WriteChunk(file, "IDAT"u8, data.ToArray());
        ManagedPngCodec.WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }
}
