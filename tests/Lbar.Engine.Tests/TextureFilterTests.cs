/*
 * Checks that a texture starts out bilinear and that a filter set later survives a resize and new
 * pixels.
 */
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests;

public sealed class TextureFilterTests
{
    [Fact]
    public void ACameraTexturesFilteringOutlivesItsSizeChangesAndSwappedFrames()
    {
        var texture = new Texture(16, 16, TextureFormat.Rgb24);
        Assert.Equal(TextureFilter.Bilinear, texture.Filter);
        texture.Filter = TextureFilter.Trilinear;

        texture.Reinitialize(640, 480, TextureFormat.Rgb24);
        // Rgb24 takes three bytes a pixel, so this frame holds 921,600.
        texture.SwapPixels(new byte[640 * 480 * 3]);

        Assert.Equal(TextureFilter.Trilinear, texture.Filter);
    }
}
