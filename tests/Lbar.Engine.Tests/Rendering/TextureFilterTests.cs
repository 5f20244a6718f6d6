/*
 * Checks that a texture's chosen filter survives a resize and a swap of its pixel array, starting
 * from the bilinear default.
 */
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Rendering;

public sealed class TextureFilterTests
{
    [Fact]
    public void A_camera_textures_filtering_outlives_its_size_changes_and_swapped_frames()
    {
        var texture = new Texture(16, 16, TextureFormat.Rgb24);
        Assert.Equal(TextureFilter.Bilinear, texture.Filter);
        texture.Filter = TextureFilter.Trilinear;

        texture.Reinitialize(640, 480, TextureFormat.Rgb24);
        // Rgb24 takes three bytes a pixel, at the size set just before.
        texture.SwapPixels(new byte[640 * 480 * 3]);

        Assert.Equal(TextureFilter.Trilinear, texture.Filter);
    }
}
