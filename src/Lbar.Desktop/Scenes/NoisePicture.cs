using System.Numerics;
using System.Runtime.InteropServices;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Desktop.Scenes;

/// <summary>
/// A stand-in camera picture that costs what a live one costs: 640 × 480 RGBA made afresh on the CPU
/// every frame (xorshift noise over grey bands that scroll down a row a frame) and sent to the GPU again.
/// </summary>
public sealed class NoisePicture : Behaviour
{
    public const int Width = 640;
    public const int Height = 480;
    private const int BandRows = 24;

    private readonly Texture texture = new(Width, Height) { Name = "noise picture", Opaque = true };
    private Vector<uint> state;
    private int frame;

    public RawImage? Image { get; set; }

    public Texture Texture => texture;

    public override void OnCreate()
    {
        Span<uint> seeds = stackalloc uint[Vector<uint>.Count];
        for (int i = 0; i < seeds.Length; i++) seeds[i] = 0x9E3779B9u * (uint)(i + 1);
        state = new Vector<uint>(seeds);
        Paint();
        if (Image is not null) Image.Texture = texture;
    }

    public override void OnFrame() => Paint();

    private void Paint()
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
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
        texture.Apply();
    }
}
