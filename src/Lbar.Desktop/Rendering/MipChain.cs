using System.Runtime.InteropServices;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The smaller copies of a picture that trilinear sampling reads, each half the size of the one before
/// (rounded down, never below one pixel) down to 1 × 1, each pixel the mean of the 2 × 2 pixels above it
/// (a side one pixel long counts its pixels twice; an odd last row or column is left out, as the halving
/// rounds down). Made on the CPU: the software renderer makes them by drawing,
/// and its first time compiles the drawing's shaders, which took about 90 ms of the first frame.
/// </summary>
internal sealed class MipChain
{
    private byte[] levels = [];

    /// <summary>How many levels a full chain under a picture of this size has, the picture itself not counted.</summary>
    public static int CountBelow(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int count = 0;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) count++;
        return count;
    }

    /// <summary>The size of level <paramref name="level"/> (0: the picture itself).</summary>
    public static (int Width, int Height) SizeOf(int width, int height, int level)
    {
        for (int i = 0; i < level; i++)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return (width, height);
    }

    /// <summary>Levels 1 to the last, one after another, as last made; the buffer is kept for the next picture.</summary>
    public ReadOnlySpan<byte> Levels => levels;

    /// <summary>Where level <paramref name="level"/> (1 or more) starts in <see cref="Levels"/>.</summary>
    public static int OffsetOf(int width, int height, int bytesPerPixel, int level)
    {
        int offset = 0;
        for (int i = 1; i < level; i++)
        {
            var (w, h) = SizeOf(width, height, i);
            offset += w * h * bytesPerPixel;
        }
        return offset;
    }

    /// <summary>Makes every level below a picture of rows from the top, <paramref name="bytesPerPixel"/> bytes a pixel.</summary>
    public void Make(ReadOnlySpan<byte> picture, int width, int height, int bytesPerPixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        if (picture.Length < width * height * bytesPerPixel) throw new ArgumentException($"A {width} × {height} picture needs {width * height * bytesPerPixel} bytes, not {picture.Length}.", nameof(picture));
        int count = CountBelow(width, height);
        int total = OffsetOf(width, height, bytesPerPixel, count + 1);
        if (levels.Length != total) levels = new byte[total];
        var source = picture;
        int sw = width, sh = height, offset = 0;
        for (int level = 1; level <= count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var target = levels.AsSpan(offset, dw * dh * bytesPerPixel);
            Halve(source, sw, sh, target, dw, dh, bytesPerPixel);
            source = target;
            sw = dw;
            sh = dh;
            offset += target.Length;
        }
    }

    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int dw, int dh, int bpp)
    {
        if (bpp == 4)
        {
            HalveFourBytes(MemoryMarshal.Cast<byte, uint>(source), sw, sh, MemoryMarshal.Cast<byte, uint>(target), dw, dh);
            return;
        }
        int sourceRow = sw * bpp;
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            var top = source.Slice(y0 * sourceRow, sourceRow);
            var bottom = source.Slice(y1 * sourceRow, sourceRow);
            var row = target.Slice(y * dw * bpp, dw * bpp);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    row[x * bpp + c] = (byte)((top[x0 + c] + top[x1 + c] + bottom[x0 + c] + bottom[x1 + c] + 2) >> 2);
                }
            }
        }
    }

    /// <summary>
    /// Four bytes a pixel, a pixel at a time: its even and its odd bytes are summed in the two halves of a
    /// word each (four bytes and the rounding come to at most 1 022, which a half holds), then halved twice.
    /// </summary>
    private static void HalveFourBytes(ReadOnlySpan<uint> source, int sw, int sh, Span<uint> target, int dw, int dh)
    {
        const uint Lanes = 0x00FF00FF;
        const uint Rounding = 0x00020002;
        for (int y = 0; y < dh; y++)
        {
            var top = source.Slice(Math.Min(2 * y, sh - 1) * sw, sw);
            var bottom = source.Slice(Math.Min(2 * y + 1, sh - 1) * sw, sw);
            var row = target.Slice(y * dw, dw);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                uint a = top[x0], b = top[x1], c = bottom[x0], d = bottom[x1];
                uint even = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + Rounding;
                uint odd = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + Rounding;
                row[x] = ((even >> 2) & Lanes) | (((odd >> 2) & Lanes) << 8);
            }
        }
    }
}
