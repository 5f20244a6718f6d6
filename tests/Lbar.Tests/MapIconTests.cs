/*
 * Holds the packaged map icons to what the generator draws, pixel for pixel, and checks that the
 * app's resource loader finds each one under its marker type.
 */
using Lbar.App;
using Lbar.Engine.Files;

namespace Lbar.Tests;

public sealed class MapIconTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so the source
    /// icons are compared or rewritten, not a copy in the build output.
    /// </summary>
    private static string RepositoryResources()
    {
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
        // With this set, the icons are redrawn on disk before the comparison, which then only
        // proves that encoding and decoding keep the pixels.
        bool write = Environment.GetEnvironmentVariable("LBAR_WRITE_MAP_ICONS") == "1";
        foreach (var (markerType, hex, label) in MapIconGenerator.Icons)
        {
            var drawn = MapIconGenerator.Draw(hex, label);
            var file = Path.Combine(folder, markerType + ".png");
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file) ?? folder);
                File.WriteAllBytes(file, png.Encode(drawn));
            }
            Assert.True(File.Exists(file), $"{file} is missing; run this test with LBAR_WRITE_MAP_ICONS=1");
            var packaged = png.Decode(File.ReadAllBytes(file));
            Assert.NotNull(packaged);
            // Decoded pixels are compared, not file bytes, so a different PNG compression of the
            // same picture still passes.
            Assert.Equal(drawn.Pixels, packaged.Pixels);
        }
    }

    [Fact]
    public void The_app_finds_each_icon_by_its_marker_type()
    {
        var resources = new FolderResources([LbarApp.BuiltInResourcesPath], new ManagedPngCodec());
        foreach (var (markerType, _, _) in MapIconGenerator.Icons)
        {
            var sprite = resources.LoadSprite(markerType);
            Assert.NotNull(sprite);
            Assert.Equal(MapIconGenerator.Size, sprite.Texture.Width);
        }
    }
}
