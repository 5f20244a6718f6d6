using System.Runtime.InteropServices;

namespace Lbar.Bench;

/// <summary>
/// A texture upload through an OpenGL pixel-unpack buffer, which raylib does not offer: the frame is copied
/// into a freshly orphaned buffer and the texture is filled from it, so the driver may do the copy into the
/// texture later or on its own threads. Only for comparing with raylib's direct upload.
/// </summary>
internal sealed unsafe partial class GlPixelBuffer : IDisposable
{
    private const uint PixelUnpackBuffer = 0x88EC;
    private const uint StreamDraw = 0x88E0;
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint MapWrite = 0x0002;
    private const uint MapInvalidateBuffer = 0x0008;

    private readonly delegate* unmanaged<int, uint*, void> genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> bufferData;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> unmapBuffer;
    private readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D;
    private uint buffer;

    public GlPixelBuffer()
    {
        genBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers");
        deleteBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteBuffers");
        bindBuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindBuffer");
        bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Proc("glBufferData");
        mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Proc("glMapBufferRange");
        unmapBuffer = (delegate* unmanaged<uint, byte>)Proc("glUnmapBuffer");
        bindTexture = (delegate* unmanaged<uint, uint, void>)Proc("glBindTexture");
        texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Proc("glTexSubImage2D");
        uint id;
        genBuffers(1, &id);
        buffer = id;
    }

    /// <summary>Fills an RGBA8 texture of the given size from the pixels.</summary>
    public void Upload(uint texture, int width, int height, ReadOnlySpan<byte> rgba)
    {
        nint size = width * height * 4;
        bindBuffer(PixelUnpackBuffer, buffer);
        bufferData(PixelUnpackBuffer, size, null, StreamDraw);
        void* mapped = mapBufferRange(PixelUnpackBuffer, 0, size, MapWrite | MapInvalidateBuffer);
        if (mapped is not null)
        {
            rgba[..(int)size].CopyTo(new Span<byte>(mapped, (int)size));
            unmapBuffer(PixelUnpackBuffer);
            bindTexture(Texture2D, texture);
            texSubImage2D(Texture2D, 0, 0, 0, width, height, Rgba, UnsignedByte, null);
            bindTexture(Texture2D, 0);
        }
        bindBuffer(PixelUnpackBuffer, 0);
    }

    public void Dispose()
    {
        if (buffer == 0) return;
        uint id = buffer;
        deleteBuffers(1, &id);
        buffer = 0;
    }

    private static nint Proc(string name)
    {
        nint p = glXGetProcAddressARB(name);
        return p != 0 ? p : throw new InvalidOperationException($"OpenGL has no {name} here");
    }

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);
}
