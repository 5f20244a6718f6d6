using System.Runtime.InteropServices;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Gives a texture its smaller levels from memory, which raylib cannot do for a texture it already made
/// (it uploads a picture's levels only when making one, and otherwise has the driver draw them).
/// </summary>
internal static unsafe partial class GlTextureLevels
{
    private const uint Texture2D = 0x0DE1;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint UnsignedByte = 0x1401;
    private const uint Rgb = 0x1907;
    private const uint Rgba = 0x1908;
    private const int Rgb8 = 0x8051;
    private const int Rgba8 = 0x8058;

    /// <summary>Sets levels 1 and on of the texture from <paramref name="chain"/>, of a picture of this size and format.</summary>
    public static void Upload(uint texture, int width, int height, bool rgb, MipChain chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        int bpp = rgb ? 3 : 4;
        int count = MipChain.CountBelow(width, height);
        GlBindTexture(Texture2D, texture);
        GlPixelStorei(UnpackAlignment, 1);
        fixed (byte* levels = chain.Levels)
        {
            for (int level = 1; level <= count; level++)
            {
                var (w, h) = MipChain.SizeOf(width, height, level);
                GlTexImage2D(Texture2D, level, rgb ? Rgb8 : Rgba8, w, h, 0, rgb ? Rgb : Rgba, UnsignedByte, levels + MipChain.OffsetOf(width, height, bpp, level));
            }
        }
        GlBindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void GlTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, byte* pixels);
}
