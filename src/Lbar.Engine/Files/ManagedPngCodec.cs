using System.Buffers.Binary;
using System.IO.Compression;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Files;

/// <summary>
/// PNG in managed code: writes 8-bit RGB or RGBA with the Sub filter through zlib; reads 8-bit grey,
/// grey+alpha, RGB, RGBA and palette pictures, non-interlaced. Anything else, or a damaged file, reads as none.
/// </summary>
public sealed class ManagedPngCodec : IPngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Pictures larger than this many pixels are refused rather than decoded into memory.</summary>
    public long MaxPixels { get; init; } = 64L * 1024 * 1024;

    public CompressionLevel Level { get; init; } = CompressionLevel.Fastest;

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
            using (var z = new ZLibStream(idat, Level, leaveOpen: true))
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

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    public Texture? Decode(byte[] data)
    {
        try
        {
            return DecodeOrThrow(data);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            return null;
        }
    }

    private Texture? DecodeOrThrow(byte[] data)
    {
        if (data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8;
        int w = 0, h = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12L + len > data.Length) return null;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if (crc != Crc32(type, body)) return null;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return null;
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                if (depth != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return null;
                if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) return null;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
            pos += 12 + len;
        }
        if (!sawEnd || w == 0) return null;
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colorType == 3 && palette is null)) return null;
        int stride = w * channels;
        var raw = new byte[(long)stride * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                int filter = z.ReadByte();
                if (filter < 0) return null;
                z.ReadExactly(cur);
                Unfilter(filter, cur, prev, channels);
                Buffer.BlockCopy(cur, 0, raw, y * stride, stride);
                (prev, cur) = (cur, prev);
            }
        }
        return ToTexture(raw, w, h, colorType, palette, transparency);
    }

    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return;
            case 3:
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"Unknown PNG filter {filter}.");
        }
    }

    private static Texture ToTexture(byte[] raw, int w, int h, int colorType, byte[]? palette, byte[]? trns)
    {
        if (colorType == 2) return new Texture(w, h, TextureFormat.Rgb24, raw);
        if (colorType == 6) return new Texture(w, h, TextureFormat.Rgba32, raw);
        var px = new byte[w * h * 4];
        for (int i = 0, n = w * h; i < n; i++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    r = g = b = raw[i];
                    break;
                case 4:
                    r = g = b = raw[i * 2];
                    a = raw[i * 2 + 1];
                    break;
                default:
                    int idx = raw[i] * 3;
                    if (idx + 2 >= palette!.Length) throw new InvalidDataException("Palette index out of range.");
                    r = palette[idx];
                    g = palette[idx + 1];
                    b = palette[idx + 2];
                    if (trns is not null && raw[i] < trns.Length) a = trns[raw[i]];
                    break;
            }
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = a;
        }
        return new Texture(w, h, TextureFormat.Rgba32, px);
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

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
