/*
 * Checks the map icon PNGs against the code that draws them, and that the app can load a sprite
 * for each marker type. Both tests loop over MapIconArt.Pictures(), whose first value serves as
 * file name and as sprite name. The first test reads the source tree, the second the app's
 * built-in resources path.
 */
using Lbar.App;
using Lbar.Content;
using Lbar.Engine.Files;

namespace Lbar.Tests.Content;

public sealed class MapIconTests
{
    private static string RepositoryResources()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file; past the
        // drive root dir becomes null and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lbar.slnx"))) return Path.Combine(dir.FullName, "src", "Lbar", "Resources");
        }
        throw new InvalidOperationException("Not run from inside the repository.");
    }

    [Fact]
    public void Every_map_icon_is_packaged_as_the_generator_draws_it()
    {
        var png = new ManagedPngCodec();
        var folder = RepositoryResources();
        foreach (var (path, drawn) in MapIconArt.Pictures())
        {
            var file = Path.Combine(folder, path + ".png");
            Assert.True(File.Exists(file), $"{file} is missing; run the map-icons command");
            var packaged = png.Decode(File.ReadAllBytes(file));
            Assert.NotNull(packaged);
            // Decoded pixels are compared, not file bytes, so a differently compressed PNG of the
            // same picture still passes.
            Assert.True(drawn.Pixels.AsSpan().SequenceEqual(packaged.Pixels), $"{file} differs from its generator; run the map-icons command");
        }
    }

    [Fact]
    public void The_app_finds_each_icon_by_its_marker_type()
    {
        var resources = new FolderResources([LbarApp.BuiltInResourcesPath], new ManagedPngCodec());
        foreach (var (markerType, _) in MapIconArt.Pictures())
        {
            var sprite = resources.LoadSprite(markerType);
            Assert.NotNull(sprite);
            Assert.Equal(MapIconArt.Size, sprite.Texture.Width);
        }
    }
}
