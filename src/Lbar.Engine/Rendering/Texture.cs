namespace Lbar.Engine.Rendering;

/// <summary>
/// A picture in memory, rows from the top. The host uploads it to the GPU again whenever
/// <see cref="Version"/> changes, so call <see cref="Apply"/> after writing pixels.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    public Texture(int width, int height, TextureFormat format, byte[] pixels)
    {
        Width = width;
        Height = height;
        Format = format;
        CheckLength(width, height, format, pixels);
        Pixels = pixels;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>Sampling the host uses when drawing; kept when the size or the pixels change.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>
    /// Every pixel is fully opaque, whatever the format says (a camera picture): drawn without a tint, it
    /// hides what lies behind it, so the host may draw it without blending or clearing under it first.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>Pixel bytes, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    public int BytesPerPixel => BytesPerPixelOf(Format);

    public static int BytesPerPixelOf(TextureFormat format) => format == TextureFormat.Rgb24 ? 3 : 4;

    public void Apply() => Version++;

    /// <summary>Changes size and format, dropping the pixels.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixelOf(format)];
        Version++;
    }

    /// <summary>Changes size and format and takes the buffer as the pixels, without copying (a camera frame of a new size).</summary>
    public void Reinitialize(int width, int height, TextureFormat format, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        CheckLength(width, height, format, pixels);
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
        Version++;
    }

    /// <summary>Replaces the pixels with a buffer of the same size (a camera frame), without copying.</summary>
    public void SwapPixels(byte[] pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException("A swapped buffer must have the texture's size.", nameof(pixels));
        Pixels = pixels;
        Version++;
    }

    private static void CheckLength(int width, int height, TextureFormat format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * BytesPerPixelOf(format)) throw new ArgumentException($"Expected {width * height * BytesPerPixelOf(format)} bytes for {width} × {height} {format}, got {pixels.Length}.", nameof(pixels));
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return BytesPerPixel == 4
            ? Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3])
            : Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * BytesPerPixel;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        if (BytesPerPixel == 4) Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        }
    }
}
