/*
 * Checks how GeoJSON text is turned into the venue's paths, first with a small collection that
 * mixes usable and unusable geometry, then with broken input, and last with the map site's own
 * file. Parse works on text and Load on a file path; both are expected to give an empty result,
 * not an exception, when there is nothing to read.
 */
using Lbar.Desktop.Device;

namespace Lbar.Desktop.Tests;

public sealed class VenuePathsTests
{
    [Fact]
    public void Line_strings_become_paths_latitude_first_and_bad_positions_are_left_out()
    {
        var paths = VenuePaths.Parse("""
            {"type":"FeatureCollection","features":[
              {"type":"Feature","geometry":{"type":"LineString","coordinates":[[145.1,-38.1],[145.2,-38.2],["x",1],[500,1]]}},
              {"type":"Feature","geometry":{"type":"MultiLineString","coordinates":[[[1,2],[3,4]],[[5,6]]]}},
              {"type":"Feature","geometry":{"type":"Point","coordinates":[1,2]}}
            ]}
            """);
        // Three line strings go in and two paths come out: [[5,6]] has a single position, and the
        // Point feature is no line.
        Assert.Equal(2, paths.Lines.Count);
        // GeoJSON writes longitude first, so [145.1,-38.1] becomes (-38.1, 145.1). The text "x"
        // and the longitude 500 drop only their own positions, not the line.
        Assert.Equal([(-38.1, 145.1), (-38.2, 145.2)], paths.Lines[0]);
        Assert.Equal([(2.0, 1.0), (4.0, 3.0)], paths.Lines[1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"features\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"features\":{}}")]
    public void A_broken_file_shows_no_paths(string text)
    {
        Assert.Empty(VenuePaths.Parse(text).Lines);
    }

    [Fact]
    public void The_map_site_has_the_venue_paths()
    {
        var paths = VenuePaths.Load(Path.Combine(AppContext.BaseDirectory, "mapsite", "data", "paths.geojson"));
        Assert.NotEmpty(paths.Lines);
        Assert.Equal(0, VenuePaths.Load("/no/such/paths.geojson").PointCount);
    }
}
