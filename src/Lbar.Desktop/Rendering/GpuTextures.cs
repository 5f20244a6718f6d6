using Raylib_cs;
using EngineTexture = Lbar.Engine.Rendering.Texture;
using EngineTextureFilter = Lbar.Engine.Rendering.TextureFilter;
using EngineTextureFormat = Lbar.Engine.Rendering.TextureFormat;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures, uploaded on first use and again when a texture's version
/// changes, sampled as each texture asks (with mipmaps where it is drawn in the 3D scene). Textures not
/// drawn for a while are released, so pictures the app dropped do not pile up.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const long UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> released = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>
    /// The texture on the GPU, uploaded now if it is new or changed. One drawn in the 3D scene
    /// (<paramref name="inScene"/>) gets mipmaps and trilinear sampling unless it asks for point sampling,
    /// so a picture far away or seen at a slant stays calm instead of shimmering.
    /// </summary>
    public Texture2D Get(EngineTexture texture, bool inScene = false)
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
                if (e.Gpu.Mipmaps > 1) MakeMipmaps(texture, e);
            }
            else
            {
                bool mipmapped = e.Gpu.Mipmaps > 1;
                Raylib.UnloadTexture(e.Gpu);
                Upload(texture, e);
                if (mipmapped) MakeMipmaps(texture, e);
            }
        }
        bool wantsMipmaps = texture.Filter == EngineTextureFilter.Trilinear || (inScene && texture.Filter != EngineTextureFilter.Point);
        if (wantsMipmaps && e.Gpu.Mipmaps <= 1) MakeMipmaps(texture, e);
        if (e.Filter != texture.Filter || e.Sampling is null) ApplyFilter(texture.Filter, e);
        e.LastUsed = frame;
        return e.Gpu;
    }

    private static void MakeMipmaps(EngineTexture texture, Entry e)
    {
        e.Mips ??= new MipChain();
        e.Mips.Make(texture.Pixels, texture.Width, texture.Height, texture.BytesPerPixel);
        GlTextureLevels.Upload(e.Gpu.Id, texture.Width, texture.Height, texture.Format == EngineTextureFormat.Rgb24, e.Mips);
        e.Gpu.Mipmaps = 1 + MipChain.CountBelow(texture.Width, texture.Height);
        // The sampling set before the levels existed is set again for them.
        e.Sampling = null;
    }

    /// <summary>Point sampling when the texture asks for it; otherwise bilinear, and trilinear once it has mipmaps.</summary>
    private static void ApplyFilter(EngineTextureFilter filter, Entry e)
    {
        var sampling = filter == EngineTextureFilter.Point ? TextureFilter.Point
            : e.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear
            : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(e.Gpu, sampling);
        e.Sampling = sampling;
        e.Filter = filter;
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
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        e.Sampling = null;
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
        public EngineTextureFilter Filter;
        public TextureFilter? Sampling;
        public long LastUsed;

        /// <summary>The smaller levels, kept so a picture that changes every frame makes them without allocating.</summary>
        public MipChain? Mips;
    }
}
