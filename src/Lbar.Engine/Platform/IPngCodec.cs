using Lbar.Engine.Rendering;

namespace Lbar.Engine.Platform;

public interface IPngCodec
{
    byte[] Encode(Texture texture);
    /// <summary>Decodes a PNG into a texture; null when the data is not a readable PNG.</summary>
    Texture? Decode(byte[] data);
    /// <summary>As <see cref="Decode(byte[])"/>, and null as well when the picture is wider or taller than <paramref name="maxSide"/> pixels.</summary>
    Texture? Decode(byte[] data, int maxSide);
    /// <summary>The picture's size as its header says, read without decoding anything; null when the data starts with no PNG header.</summary>
    (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data);
}
