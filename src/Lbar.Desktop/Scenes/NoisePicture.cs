using System.Numerics;
using System.Runtime.InteropServices;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// A stand-in camera picture that costs what a live one costs: 640 × 480 RGBA made afresh on the CPU
/// every frame (xorshift noise over grey bands that scroll down a row a frame) and sent to the GPU again.
/// As a camera's reader does, a painter thread of its own makes each picture into one of two buffers while
/// the frame shows the other; the frame takes the finished one and hands the shown one back, so each
/// frame shows the next picture and the frame thread only swaps buffers.
/// </summary>
public sealed class NoisePicture : Behaviour
{
    public const int Width = 640;
    public const int Height = 480;
    private const int BandRows = 24;

    /// <summary>How long a frame waits for a picture that is late (a machine too busy for the painter): then it shows the last one again.</summary>
    private static readonly TimeSpan LatePicture = TimeSpan.FromMilliseconds(100);

    private readonly Texture texture = new(Width, Height) { Name = "noise picture", Opaque = true };
    private Painter? painter;

    public RawImage? Image { get; set; }

    public Texture Texture => texture;

    public override void OnCreate()
    {
        painter = new Painter(new byte[texture.Pixels.Length]);
        Deliver();
        if (Image is not null) Image.Texture = texture;
    }

    public override void OnFrame() => Deliver();

    public override void OnDestroyed()
    {
        painter?.Dispose();
        painter = null;
    }

    private void Deliver()
    {
        if (painter?.Take(LatePicture) is not { } pixels) return;
        var shown = texture.Pixels;
        texture.SwapPixels(pixels);
        painter.Give(shown);
    }

    /// <summary>The thread that paints the pictures, one each time it is handed a buffer to paint into.</summary>
    private sealed class Painter : IDisposable
    {
        private readonly SemaphoreSlim bufferGiven = new(0);
        private readonly SemaphoreSlim pictureDone = new(0);
        private volatile bool stopped;
        private byte[] buffer;
        private Vector<uint> state;
        private int frame;

        public Painter(byte[] first)
        {
            Span<uint> seeds = stackalloc uint[Vector<uint>.Count];
            for (int i = 0; i < seeds.Length; i++) seeds[i] = 0x9E3779B9u * (uint)(i + 1);
            state = new Vector<uint>(seeds);
            buffer = first;
            new Thread(Run) { IsBackground = true, Name = "noise picture" }.Start();
            bufferGiven.Release();
        }

        /// <summary>Frame thread: the next picture, waiting for it up to <paramref name="limit"/>; null when it is later than that.</summary>
        public byte[]? Take(TimeSpan limit) => pictureDone.Wait(limit) ? buffer : null;

        /// <summary>Frame thread: a buffer no longer shown, for the next picture.</summary>
        public void Give(byte[] free)
        {
            buffer = free;
            bufferGiven.Release();
        }

        public void Dispose()
        {
            stopped = true;
            bufferGiven.Release();
        }

        private void Run()
        {
            while (true)
            {
                bufferGiven.Wait();
                if (stopped) return;
                Paint(buffer);
                pictureDone.Release();
            }
        }

        private void Paint(byte[] into)
        {
            var pixels = MemoryMarshal.Cast<byte, uint>(into.AsSpan());
            // RGBA bytes in memory order: on a little-endian machine alpha is the top byte.
            uint opaque = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
            var alpha = new Vector<uint>(opaque);
            var grey = new Vector<uint>(0x010101u);
            var low = new Vector<uint>(31u);
            int lanes = Vector<uint>.Count;
            var x = state;
            for (int row = 0; row < Height; row++)
            {
                uint band = ((row + frame) / BandRows % 2 == 0 ? 96u : 160u) - 16u;
                var bandBase = new Vector<uint>(band);
                var line = pixels.Slice(row * Width, Width);
                int col = 0;
                for (; col + lanes <= Width; col += lanes)
                {
                    x ^= x << 13;
                    x ^= x >> 17;
                    x ^= x << 5;
                    ((bandBase + (x & low)) * grey | alpha).CopyTo(line[col..]);
                }
                for (; col < Width; col++) line[col] = (band + (uint)col % 32) * 0x010101u | opaque;
            }
            state = x;
            frame++;
        }
    }
}
