/*
 * Compares the cost of uploading camera pictures to a texture by drawing the same window with each
 * upload path, and with none as the baseline. Run opens the window and calls Case for every size
 * and path; Case makes the texture, warms up, then paces 600 frames and compares CPU readings from
 * before and after. The readings, the uploads and the drawing calls stay on the one thread that
 * calls Run, which the per-thread CPU figure depends on.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// Ways of getting a 30 fps camera picture into the GPU while a 60 fps window shows it full-screen at
/// 540 × 960: raylib's upload of rgb24 and of rgba, and rgba through a pixel-unpack buffer, against a window
/// that shows a still picture. The main thread's CPU time per frame and the whole process's CPU tell the cost.
/// </summary>
internal static unsafe class CameraUploadCases
{
    private const int Frames = 600;

    /// <summary>
    /// The order of the values is the order of the rows. Inside this class the name hides
    /// System.IO.Path.
    /// </summary>
    private enum Path
    {
        Still,
        Rgb24,
        Rgba,
        RgbaPixelBuffer,
    }

    public static void Run(TextWriter writer)
    {
        using var frames = WindowedFrames.Open("LBAR camera upload", writer);
        // Without a window there is nothing to draw in, so no table is written.
        if (frames is null) return;
        writer.WriteLine("| picture | upload | frames | upload median ms | upload p99 ms | main thread CPU ms/frame | process CPU % (100 = one core) |");
        writer.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (w, h) in new[] { (640, 640), (1280, 720) })
        {
            foreach (var path in Enum.GetValues<Path>()) Case(writer, w, h, path);
        }
        writer.WriteLine();
        writer.WriteLine(
            "A hidden 540 × 960 window draws the picture to cover it at 60 frames a second (paced by the wall clock) and a new picture is uploaded every second frame, "
            + "as a 30 fps camera's would be; " + Frames.ToString(CultureInfo.InvariantCulture) + " frames per row. \"still\" uploads nothing. rgb24 is converted to the driver's four-byte layout inside glTexSubImage2D; "
            + "rgba is copied as it is; the pixel buffer copies into a mapped, orphaned GL buffer and fills the texture from it. LP_NUM_THREADS=" + (Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset") + ".");
    }

    private static void Case(TextWriter writer, int width, int height, Path path)
    {
        var format = path == Path.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        int bpp = path == Path.Rgb24 ? 3 : 4;
        // Two pictures, so that each upload brings content that differs from the one before.
        byte[][] pictures = [Picture(width, height, bpp, 0), Picture(width, height, bpp, 97)];
        uint id;
        fixed (byte* p = pictures[0]) id = Rlgl.LoadTexture(p, width, height, format, 1);
        // Built by hand around the id from Rlgl, since raylib's filter, update and drawing calls
        // take the struct; the texture is released through the id at the end.
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        using var pixelBuffer = path == Path.RgbaPixelBuffer ? new GlPixelBuffer() : null;

        // Cover the window as the camera picture does, cropping the longer side.
        float scale = MathF.Max(WindowedFrames.Width / (float)width, WindowedFrames.Height / (float)height);
        // A 640 × 640 picture in 540 × 960 scales by max(0.84, 1.5) = 1.5 to 960 × 960 and starts
        // at x = -210, so both sides are cropped equally.
        var dest = new Rectangle((WindowedFrames.Width - width * scale) / 2, (WindowedFrames.Height - height * scale) / 2, width * scale, height * scale);
        var source = new Rectangle(0, 0, width, height);
        var uploads = new Timings(Frames);

        void Frame(int i, bool timed)
        {
            // Even frames upload, so drawing at 60 fps sees 30 new pictures a second and 600
            // frames time 300 uploads.
            if (path != Path.Still && i % 2 == 0)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Frames 0, 2, 4, 6 use pictures 0, 1, 0, 1.
                var picture = pictures[i / 2 % 2];
                if (pixelBuffer is not null) pixelBuffer.Upload(id, width, height, picture);
                else fixed (byte* p = picture) Raylib.UpdateTexture(texture, p);
                if (timed) uploads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(texture, source, dest, System.Numerics.Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
        }

        // Sixty unpaced frames, uploads included, run before the CPU readings so that first-use
        // costs stay out.
        for (int i = 0; i < 60; i++) Frame(i, timed: false);
        double thread0 = CpuClock.ThreadMs, process0 = CpuClock.ProcessMs;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            double wait = i / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            Frame(i, timed: true);
        }
        double elapsed = clock.Elapsed.TotalMilliseconds;
        double thread = CpuClock.ThreadMs - thread0, process = CpuClock.ProcessMs - process0;
        Rlgl.UnloadTexture(id);
        string name = path switch
        {
            Path.Still => "still (none)",
            Path.Rgb24 => "rgb24, UpdateTexture",
            Path.Rgba => "rgba, UpdateTexture",
            _ => "rgba, pixel buffer",
        };
        // The still case has no upload samples, so it gets dashes instead of a median and p99.
        string up = path == Path.Still ? "– | –" : $"{Timings.Format(uploads.Median)} | {Timings.Format(uploads.P99)}";
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {width} × {height} | {name} | {Frames} | {up} | {thread / Frames:0.000} | {100 * process / elapsed:0.0} |"));
    }

    /// <summary>A picture with detail everywhere, so no upload is cheaper for being uniform.</summary>
    private static byte[] Picture(int width, int height, int bpp, int shift)
    {
        var pixels = new byte[width * height * bpp];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * bpp;
                pixels[i] = (byte)(x + shift);
                // The casts keep the low eight bits: y = 0 with shift 97 gives -97, stored as 159.
                pixels[i + 1] = (byte)(y - shift);
                pixels[i + 2] = (byte)(x ^ y);
                if (bpp == 4) pixels[i + 3] = 255;
            }
        }
        return pixels;
    }
}
