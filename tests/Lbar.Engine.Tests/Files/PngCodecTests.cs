/*
 * Tests ManagedPngCodec from three sides: pictures made by ImageMagick, damaged data, and its own
 * output read back. For each row of Variants, a test runs convert to write a small picture in that
 * form, confirms from the header that the form is the intended one, then compares the decoded
 * pixels with convert's raw output. The remaining tests need no outside program and start from
 * textures the codec encodes itself. Noise supplies repeatable pixels, and Run starts convert and
 * returns what it writes to standard output.
 */
using System.Diagnostics;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Files;

/// <summary>
/// The PNG reader against the forms other programs really write: each variant is made by ImageMagick
/// from one picture and read back, pixel for pixel, against ImageMagick's own reading of the same file.
/// </summary>
public sealed class PngCodecTests
{
    private const string Convert = "/usr/bin/convert";

    /// <summary>
    /// In each argument list {0} is replaced by the output path, and the prefix before it, such as
    /// PNG48:, tells ImageMagick which form to write. The last three values are what the file's
    /// header must then say.
    /// </summary>
    public static TheoryData<string, string[], int, int, bool> Variants() => new()
    {
        // name, convert arguments (the last names the output), bit depth, colour type, interlaced
        { "rgb 16-bit", ["PNG48:{0}"], 16, 2, false },
        { "rgba 16-bit", ["-alpha", "set", "-channel", "A", "-fx", "i<4?0:0.5+j/14", "+channel", "PNG64:{0}"], 16, 6, false },
        { "palette 8-bit", ["-define", "png:color-type=3", "PNG8:{0}"], 8, 3, false },
        { "palette 4-bit", ["+dither", "-colors", "4", "-define", "png:color-type=3", "PNG:{0}"], 4, 3, false },
        { "palette 2-bit", ["+dither", "-colors", "2", "-define", "png:color-type=3", "PNG:{0}"], 2, 3, false },
        { "palette with transparency", ["-alpha", "set", "-channel", "A", "-fx", "i<4?0:1", "+channel", "PNG8:{0}"], 8, 3, false },
        { "grey 1-bit", ["-colorspace", "Gray", "-depth", "1", "-define", "png:bit-depth=1", "-define", "png:color-type=0", "PNG:{0}"], 1, 0, false },
        { "grey 2-bit", ["-colorspace", "Gray", "-depth", "2", "-define", "png:bit-depth=2", "-define", "png:color-type=0", "PNG:{0}"], 2, 0, false },
        { "grey 4-bit", ["-colorspace", "Gray", "-depth", "4", "-define", "png:bit-depth=4", "-define", "png:color-type=0", "PNG:{0}"], 4, 0, false },
        { "grey 8-bit", ["-colorspace", "Gray", "-depth", "8", "-define", "png:color-type=0", "PNG:{0}"], 8, 0, false },
        { "grey 16-bit", ["-colorspace", "Gray", "-depth", "16", "-define", "png:color-type=0", "PNG:{0}"], 16, 0, false },
        { "grey with alpha", ["-alpha", "set", "-channel", "A", "-evaluate", "set", "50%", "+channel", "-colorspace", "Gray", "-depth", "8", "-define", "png:color-type=4", "PNG:{0}"], 8, 4, false },
        { "rgb interlaced", ["-interlace", "PNG", "PNG24:{0}"], 8, 2, true },
        { "rgba interlaced", ["-alpha", "set", "-channel", "A", "-evaluate", "set", "50%", "+channel", "-interlace", "PNG", "PNG32:{0}"], 8, 6, true },
        { "rgba 16-bit interlaced", ["-alpha", "set", "-channel", "A", "-fx", "i<4?0:1", "+channel", "-interlace", "PNG", "PNG64:{0}"], 16, 6, true },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_standard_form_of_png_reads_as_image_magick_reads_it(string name, string[] args, int depth, int colorType, bool interlaced)
    {
        // Fails instead of skipping, so a machine without the tool can't pass by leaving these
        // forms untested.
        Assert.True(File.Exists(Convert), "ImageMagick's convert is needed to make the pictures (scripts/setup installs it)");
        var dir = Directory.CreateTempSubdirectory("lbar-png-");
        try
        {
            // 13 × 7: rows that end part-way through a byte at every bit depth, and Adam7 passes of uneven size.
            var source = Path.Combine(dir.FullName, "source.png");
            // The gradient gives changing values and the filled rectangle a flat block of 5 × 3
            // pixels with sharp edges.
            Run(["-size", "13x7", "gradient:#e03020-#2040f0", "-fill", "#30c080", "-draw", "rectangle 2,2 6,4", source]);
            var file = Path.Combine(dir.FullName, "variant.png");
            Run([source, .. args.Select(a => string.Format(System.Globalization.CultureInfo.InvariantCulture, a, file))]);
            var bytes = File.ReadAllBytes(file);
            // The signature takes 8 bytes, the header chunk's length and type 8 more, and width
            // and height another 8, so depth is at 24, colour type at 25 and interlace at 28.
            // Without this check ImageMagick could pick another form and the case would pass
            // without testing what it names.
            Assert.True((depth, colorType, interlaced ? 1 : 0) == (bytes[24], bytes[25], bytes[28]), $"{name}: ImageMagick wrote depth {bytes[24]}, colour type {bytes[25]}, interlace {bytes[28]}");

            var picture = new ManagedPngCodec().Decode(bytes);

            Assert.NotNull(picture);
            Assert.Equal((13, 7), (picture.Width, picture.Height));
            // Types 4 and 6 store alpha with each pixel. A palette picture is type 3 with or
            // without transparency, so here only the case's name tells the two apart.
            bool alpha = colorType is 4 or 6 || name.Contains("transparency", StringComparison.Ordinal);
            Assert.Equal(alpha ? TextureFormat.Rgba32 : TextureFormat.Rgb24, picture.Format);
            // Raw output has no header: four bytes per pixel, row by row, 13 × 7 × 4 = 364 bytes.
            // It is asked for in RGBA whatever the variant, so the expected index steps by 4 while
            // the decoded one steps by bpp.
            var expected = Run([file, "-depth", "8", "rgba:-"]);
            int bpp = picture.BytesPerPixel;
            for (int i = 0; i < 13 * 7; i++)
            {
                int a = expected[i * 4 + 3];
                // An Rgb24 picture has no alpha byte to read; it counts as opaque, and ImageMagick
                // must agree.
                int got = alpha ? picture.Pixels[i * bpp + 3] : 255;
                Assert.True(Math.Abs(a - got) <= 1, $"{name}: pixel {i} alpha {got}, ImageMagick reads {a}");
                if (a == 0) continue; // what colour a fully transparent pixel has is nobody's business
                for (int c = 0; c < 3; c++)
                {
                    // 16 bits come down to 8 by truncation here and by rounding in ImageMagick.
                    int diff = Math.Abs(expected[i * 4 + c] - picture.Pixels[i * bpp + c]);
                    Assert.True(diff <= 1, $"{name}: pixel {i} channel {c} is {picture.Pixels[i * bpp + c]}, ImageMagick reads {expected[i * 4 + c]}");
                }
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_size_is_read_from_the_header_and_a_larger_picture_is_refused_before_decoding()
    {
        var codec = new ManagedPngCodec();
        var png = codec.Encode(new Texture(300, 200, TextureFormat.Rgb24));
        Assert.Equal((300, 200), codec.ReadSize(png));
        // This text is longer than the 33 bytes of signature and header chunk, so it must be
        // refused for its wrong signature and not for its length.
        Assert.Null(codec.ReadSize("GIF89a and more than thirty-three bytes of it"u8));
        // Twenty bytes end just after the width (bytes 16 to 19), so the height is missing.
        Assert.Null(codec.ReadSize(png.AsSpan(0, 20)));

        // The limit is inclusive and holds for both sides: 300 wide passes at 300 and fails at
        // 299. The last case swaps the sides so that the height is what exceeds it.
        Assert.NotNull(codec.Decode(png, 300));
        Assert.Null(codec.Decode(png, 299));
        Assert.Null(codec.Decode(codec.Encode(new Texture(200, 300, TextureFormat.Rgb24)), 299));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var png = new ManagedPngCodec().Encode(Noise(24, 16));
        // Cloned because the cases below still cut their pieces from the undamaged bytes.
        var badCrc = (byte[])png.Clone();
        badCrc[^20] ^= 0x40; // inside the picture data: its chunk's checksum no longer matches
        // The end chunk is exactly 12 bytes: 4 of length, 4 of type, no data and 4 of checksum.
        // Everything before it is intact, so only its absence can cause the refusal.
        var noEnd = png[..^12];
        return new TheoryData<string, byte[]>
        {
            { "a flipped bit in the data", badCrc },
            { "no end chunk", noEnd },
            { "cut short", png[..(png.Length / 2)] },
            { "only the signature", png[..8] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_no_picture(string what, byte[] data)
    {
        // Damage gives null and not an exception; a throw would fail the test as well.
        Assert.True(new ManagedPngCodec().Decode(data) is null, what);
    }

    [Fact]
    public void What_the_writer_writes_reads_back_exactly()
    {
        var codec = new ManagedPngCodec();
        // A row is 33 × 3 = 99 bytes, not a multiple of four, so any row padding left in by writer
        // or reader would shift the pixels.
        var rgb = Noise(33, 17);
        Assert.Equal(rgb.Pixels, codec.Decode(codec.Encode(rgb))!.Pixels);
        var rgba = new Texture(9, 5, TextureFormat.Rgba32);
        // Random alpha beside random colour: the exact comparison below would fail if colours were
        // multiplied by alpha on the way.
        new Random(7).NextBytes(rgba.Pixels);
        var back = codec.Decode(codec.Encode(rgba))!;
        Assert.Equal(TextureFormat.Rgba32, back.Format);
        Assert.Equal(rgba.Pixels, back.Pixels);
    }

    /// <summary>
    /// The fixed seed gives the same pixels on each run. Noise hardly compresses, so the picture
    /// data makes up most of the encoded file and a cut at half its length falls inside that data.
    /// </summary>
    private static Texture Noise(int w, int h)
    {
        var t = new Texture(w, h, TextureFormat.Rgb24);
        new Random(3).NextBytes(t.Pixels);
        return t;
    }

    private static byte[] Run(string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(Convert, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        using var output = new MemoryStream();
        // Standard error is drained in the background while standard output is copied. Reading one
        // to its end before the other could deadlock, with convert blocked on a full pipe.
        // WaitForExit comes after the copy for the same reason.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"convert {string.Join(' ', args)}: {stderr.Result}");
        // Empty when convert was told to write to a file; those callers ignore it.
        return output.ToArray();
    }
}
