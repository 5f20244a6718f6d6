using Raylib_cs;
using EngineTexture = Lbar.Engine.Rendering.Texture;
using EngineTextureFormat = Lbar.Engine.Rendering.TextureFormat;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures, uploaded on first use and again when a texture's version
/// changes. Textures not drawn for a while are released, so pictures the app dropped do not pile up.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const long UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> released = [];
    private long frame;

    public int Count => entries.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            Upload(texture, e);
            entries.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            if (e.Width == texture.Width && e.Height == texture.Height && e.Format == texture.Format)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                Upload(texture, e);
            }
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Called once a frame: counts frames and releases textures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (t, e) in entries)
        {
            if (frame - e.LastUsed > UnusedFramesBeforeRelease) released.Add(t);
        }
        foreach (var t in released)
        {
            Raylib.UnloadTexture(entries[t].Gpu);
            entries.Remove(t);
        }
        released.Clear();
    }

    private static void Upload(EngineTexture texture, Entry e)
    {
        var format = texture.Format == EngineTextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        e.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        e.Width = texture.Width;
        e.Height = texture.Height;
        e.Format = texture.Format;
        e.Version = texture.Version;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int Width;
        public int Height;
        public EngineTextureFormat Format;
        public long LastUsed;
    }
}
