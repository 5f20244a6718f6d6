using Lbar.Engine.Rendering;

namespace Lbar.Engine.Platform;

public interface IPngCodec
{
    byte[] Encode(Texture texture);
    /// <summary>Decodes a PNG into a texture; null when the data is not a readable PNG.</summary>
    Texture? Decode(byte[] data);
}
