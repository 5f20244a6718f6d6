/*
 * Paints the venue check's picture and tallies its pixels by exact colour, then requires enough
 * pixels in the colour VenuePalette gives for each listed kind of area and path. A palette change
 * that the picture does not follow makes a count fall short.
 */
using Lbar.Desktop.Composition;
using Lbar.Desktop.Device;
using Lbar.Desktop.Tools;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Device;

public sealed class VenuePaletteTests
{
    [Fact]
    public void The_venue_checks_picture_paints_the_built_in_venue_in_the_colours_the_simulated_camera_and_the_director_use()
    {
        var result = VenueCheck.Run(VenueCheckCommand.SourceFor(null, (LaunchOptions.VenueLatitude, LaunchOptions.VenueLongitude, "test")));
        var picture = VenuePicture.Paint(result);
        var counts = new Dictionary<(byte, byte, byte, byte), int>();
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                // Both the pixels and the palette colours are looked up as bytes, so float
                // rounding cannot separate equal colours.
                var key = picture.GetPixel(x, y).ToBytes();
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        // A colour that was never painted counts as 0, so the assertion fails with its kind named
        // instead of the lookup throwing.
        int Of(Color c) => counts.GetValueOrDefault(c.ToBytes());
        foreach (var kind in new[] { "grounds", "lawn", "garden", "forest", "water", "parking", "building" })
        {
            Assert.True(Of(VenuePalette.Area(kind)) > 200, $"{kind}: {Of(VenuePalette.Area(kind))} pixels");
        }
        foreach (var kind in new[] { "main", "loop", "track" })
        {
            Assert.True(Of(VenuePalette.PathSurface(kind)) > 100, $"{kind} path: {Of(VenuePalette.PathSurface(kind))} pixels");
        }
    }
}
