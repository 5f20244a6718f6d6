using System.Buffers.Binary;
using System.IO.Compression;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using StbImageSharp;

namespace Lbar.Engine.Files;

/// <summary>
/// PNG in managed code: writes 8-bit RGB or RGBA with the Sub filter through zlib; reads every standard
/// PNG (grey, palette, RGB, with or without alpha, 1 to 16 bits, interlaced or not) into 8-bit RGB, or RGBA
/// when the picture has alpha. A damaged file, or a picture larger than the caller allows, reads as none.
/// </summary>
public sealed class ManagedPngCodec : IPngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Pictures larger than this many pixels are refused rather than decoded into memory.</summary>
    public long MaxPixels { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// Null for the photo setting: zlib's fastest level matching runs only. Measured on camera-like noise,
    /// smooth renders and drawn pictures, it is two to three times as fast as the fastest level's default
    /// matching, which on noisy pictures even writes more than the raw pixels, and as small or smaller
    /// everywhere. A level given here (packaged art is written smallest) uses zlib's default matching.
    /// </summary>
    public CompressionLevel? Level { get; init; }

    public byte[] Encode(Texture texture)
    {
        int bpp = texture.BytesPerPixel;
        int w = texture.Width, h = texture.Height;
        using var output = new MemoryStream(w * h * bpp / 2 + 1024);
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;
        ihdr[9] = (byte)(bpp == 4 ? 6 : 2);
        WriteChunk(output, "IHDR"u8, ihdr);
        using (var idat = new MemoryStream(w * h * bpp / 2 + 1024))
        {
            using (var z = Level is { } level
                ? new ZLibStream(idat, level, leaveOpen: true)
                : new ZLibStream(idat, new ZLibCompressionOptions { CompressionLevel = 1, CompressionStrategy = ZLibCompressionStrategy.RunLengthEncoding }, leaveOpen: true))
            {
                int stride = w * bpp;
                var row = new byte[stride + 1];
                var px = texture.Pixels;
                for (int y = 0; y < h; y++)
                {
                    int start = y * stride;
                    row[0] = 1; // Sub: camera-like pictures compress far better than unfiltered
                    for (int i = 0; i < stride; i++)
                    {
                        byte left = i >= bpp ? px[start + i - bpp] : (byte)0;
                        row[i + 1] = (byte)(px[start + i] - left);
                    }
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>Writes one chunk: its length, type, body and checksum (also for tests that build odd files by hand).</summary>
    public static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(s);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = ChunkCrc(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    public Texture? Decode(byte[] data) => Decode(data, int.MaxValue);

    public Texture? Decode(byte[] data, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The header is checked before anything of the picture's size is allocated: a small file can claim
        // a picture of gigabytes.
        if (Inspect(data) is not { } png) return null;
        if (png.Width > maxSide || png.Height > maxSide || (long)png.Width * png.Height > MaxPixels) return null;
        try
        {
            var image = ImageResult.FromMemory(data, png.HasAlpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue);
            var format = png.HasAlpha ? TextureFormat.Rgba32 : TextureFormat.Rgb24;
            if (image.Width != png.Width || image.Height != png.Height || image.Data.Length != (long)png.Width * png.Height * Texture.BytesPerPixelOf(format)) return null;
            return new Texture(image.Width, image.Height, format, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports every fault of the compressed data (a bad filter, short or surplus data,
            // a palette index beyond the palette) as a plain exception: that file is simply no picture.
            return null;
        }
    }

    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        if (BinaryPrimitives.ReadInt32BigEndian(data[8..]) != 13) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private readonly record struct PngHeader(int Width, int Height, bool HasAlpha);

    /// <summary>
    /// Walks the chunks: the signature, a valid header first, every checksum right, the data present and
    /// the end chunk reached. The decoder itself trusts the checksums, so a damaged file is caught here.
    /// </summary>
    private static PngHeader? Inspect(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature)) return null;
        int pos = 8;
        int w = 0, h = 0, colorType = -1;
        bool transparency = false, sawData = false, first = true;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12L + len > data.Length) return null;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            if (BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]) != ChunkCrc(type, body)) return null;
            bool header = type.SequenceEqual("IHDR"u8);
            if (first != header) return null;
            first = false;
            if (header)
            {
                if (len != 13) return null;
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                bool depthFits = colorType switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!depthFits || body[10] != 0 || body[11] != 0 || body[12] > 1 || w <= 0 || h <= 0) return null;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return sawData ? new PngHeader(w, h, colorType is 4 or 6 || transparency) : null;
            }
            pos += 12 + len;
        }
        return null;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 a chunk carries, over its type and body.</summary>
    public static uint ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
