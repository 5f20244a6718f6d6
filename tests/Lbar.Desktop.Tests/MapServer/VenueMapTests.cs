/*
 * Checks how VenueMap turns GeoJSON into paths, areas and points of interest, and how VenuePack
 * picks the folder whose map is drawn. Two ways of reading are set against each other: Parse takes
 * texts and leaves out what it cannot use, while LoadChecked reads a folder and throws an
 * InvalidDataException that names the faulty file. Parse takes the areas first, then the paths,
 * then optionally the points of interest, with null for a text that is not given. Tests that need
 * files write them to a temporary folder and delete it in a finally block.
 */
using Lbar.Desktop.Tools;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.MapServer;

public sealed class VenueMapTests
{
    [Fact]
    public void Line_strings_become_paths_latitude_first_with_their_kind_and_bad_positions_are_left_out()
    {
        var map = VenueMap.Parse(null, """
            {"type":"FeatureCollection","features":[
              {"type":"Feature","properties":{"kind":"main","name":"Lake Walk"},"geometry":{"type":"LineString","coordinates":[[145.1,-38.1],[145.2,-38.2],["x",1],[500,1]]}},
              {"type":"Feature","geometry":{"type":"MultiLineString","coordinates":[[[1,2],[3,4]],[[5,6]]]}},
              {"type":"Feature","geometry":{"type":"Point","coordinates":[1,2]}}
            ]}
            """);
        // The first line keeps two of its four positions, since "x" is no number and 500 no
        // longitude. The multi-line gives one path, as its second line has a single position, and
        // the point gives none.
        Assert.Equal(2, map.Paths.Count);
        Assert.Equal([new GeoPoint(-38.1, 145.1), new GeoPoint(-38.2, 145.2)], map.Paths[0].Points);
        Assert.Equal(("main", "Lake Walk"), (map.Paths[0].Kind, map.Paths[0].Name));
        Assert.Equal([new GeoPoint(2.0, 1.0), new GeoPoint(4.0, 3.0)], map.Paths[1].Points);
        // A feature without properties gets an empty kind, not null.
        Assert.Equal("", map.Paths[1].Kind);
    }

    [Fact]
    public void Polygons_become_areas_with_their_holes_and_rings_of_fewer_than_three_corners_are_left_out()
    {
        var map = VenueMap.Parse("""
            {"type":"FeatureCollection","features":[
              {"type":"Feature","properties":{"kind":"water","name":"Lake"},"geometry":{"type":"Polygon","coordinates":[
                [[145.10,-38.10],[145.12,-38.10],[145.12,-38.12],[145.10,-38.10]],
                [[145.11,-38.105],[145.115,-38.105],[145.115,-38.11]]]}},
              {"type":"Feature","properties":{"kind":"lawn"},"geometry":{"type":"Polygon","coordinates":[[[1,2],[3,4]]]}},
              {"type":"Feature","properties":{"kind":"garden"},"geometry":{"type":"MultiPolygon","coordinates":[
                [[[1,1],[2,1],[2,2]]], [[[5,5],[6,5]]], [[[7,7],[8,7],[8,8]]]]}}
            ]}
            """, null);
        // Each polygon of a multi-polygon becomes an area of its own: the garden's middle one has
        // two corners and is dropped, which leaves two. The lawn goes for the same reason.
        Assert.Equal(["water", "garden", "garden"], map.Areas.Select(a => a.Kind));
        // The hole has three corners and does not return to its first, yet it is kept: a ring need
        // not be closed.
        Assert.Equal(2, map.Areas[0].Rings.Count);
        Assert.Equal(new GeoPoint(-38.10, 145.10), map.Areas[0].Outer[0]);
        Assert.Equal("Lake", map.Areas[0].Name);
        Assert.Empty(map.Paths);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"features\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"features\":{}}")]
    public void A_broken_file_shows_no_paths_and_no_areas(string text)
    {
        // The same text serves as areas and as paths, so both readings must come back empty
        // without throwing, whether the JSON is empty, cut off or of the wrong shape.
        var map = VenueMap.Parse(text, text);
        Assert.Empty(map.Paths);
        Assert.Empty(map.Areas);
    }

    [Fact]
    public void The_map_site_has_the_venue_paths_and_areas_and_a_missing_folder_has_none()
    {
        var map = VenueMap.Load(MapServerHost.DefaultDataFolder);
        Assert.NotEmpty(map.Paths);
        Assert.Contains(map.Areas, a => a.Kind == "building");
        Assert.Equal(0, VenueMap.Load("/no/such/folder").PointCount);
        Assert.True(VenueMap.Load(null).IsEmpty);
    }

    [Fact]
    public void A_pack_draws_its_own_map_data_or_none_and_without_a_pack_the_built_in_venue_is_drawn()
    {
        var pack = Directory.CreateTempSubdirectory("lbar-pack-");
        try
        {
            // A pack without map data gives null and not the built-in folder, so its venue is
            // never drawn on the map of another. This has to be checked before the data folder is
            // created below.
            Assert.Null(VenuePack.DrawnMapFolder(pack.FullName, "/built/in"));
            Assert.Equal("/built/in", VenuePack.DrawnMapFolder(null, "/built/in"));
            var own = Directory.CreateDirectory(Path.Combine(pack.FullName, VenuePack.MapDataFolder));
            File.WriteAllText(Path.Combine(own.FullName, VenueMap.PathsFile), """{"features":[{"geometry":{"type":"LineString","coordinates":[[1,2],[3,4]]}}]}""");
            Assert.Equal(own.FullName, VenuePack.DrawnMapFolder(pack.FullName, "/built/in"));
            Assert.Single(VenueMap.Load(own.FullName).Paths);
        }
        finally
        {
            pack.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_corner_that_cannot_be_placed_breaks_a_path_there_and_every_line_of_a_multi_line_is_a_path_when_checked_too()
    {
        const string Paths = """
            {"features":[
              {"properties":{"kind":"main"},"geometry":{"type":"LineString","coordinates":[[145.1,-38.1],[145.2,-38.2],[500,1],[145.3,-38.3],[145.4,-38.4]]}},
              {"geometry":{"type":"MultiLineString","coordinates":[[[145.5,-38.5],[145.6,-38.6]],[[145.7,-38.7],[145.8,-38.8]]]}}
            ]}
            """;
        var pack = Directory.CreateTempSubdirectory("lbar-map-");
        try
        {
            File.WriteAllText(Path.Combine(pack.FullName, VenueMap.PathsFile), Paths);
            // Both readings must agree here. LoadChecked accepts the longitude of 500 and only
            // breaks the path there, whereas the number 1e400 or the text "x" in Faults makes it
            // throw.
            foreach (var map in new[] { VenueMap.Parse(null, Paths), VenueMap.LoadChecked(pack.FullName) })
            {
                // No walk or drawing joins 145.2 to 145.3 through a corner that is nowhere.
                Assert.Equal(
                    [[new GeoPoint(-38.1, 145.1), new GeoPoint(-38.2, 145.2)], [new GeoPoint(-38.3, 145.3), new GeoPoint(-38.4, 145.4)],
                     [new GeoPoint(-38.5, 145.5), new GeoPoint(-38.6, 145.6)], [new GeoPoint(-38.7, 145.7), new GeoPoint(-38.8, 145.8)]],
                    map.Paths.Select(p => p.Points.ToArray()));
                // Both halves of the broken line keep its kind; the lines of the multi-line have
                // none.
                Assert.Equal(["main", "main", "", ""], map.Paths.Select(p => p.Kind));
                // Four paths of two points each make four segments; a fifth would mean that the
                // gap had been bridged.
                Assert.Equal(4, map.Network.SegmentCount);
            }
        }
        finally
        {
            pack.Delete(recursive: true);
        }
    }

    /// <summary>Faults of a map file: what drawing keeps of it, and the checked reading names the file.</summary>
    public static TheoryData<string, string, int> Faults() => new()
    {
        // A number past a double's range is no position: the rest of the line is still a path.
        { VenueMap.PathsFile, """{"features":[{"geometry":{"type":"LineString","coordinates":[[1e400,2],[3,4],[5,6]]}}]}""", 1 },
        { VenueMap.PathsFile, """{"features":[{"geometry":{"type":"LineString","coordinates":[[1,2],["x",1],[3,4],[5,6]]}}]}""", 1 },
        { VenueMap.PathsFile, """{"features":[{"geometry":7},{"geometry":{"type":"LineString","coordinates":[[1,2],[3,4]]}}]}""", 1 },
        { VenueMap.PathsFile, """{"features":[{"geometry":{"type":"LineString","coordinates":5}}]}""", 0 },
        { VenueMap.AreasFile, """{"features":[{"geometry":{"type":"Polygon","coordinates":[[[1,1],[2,1],[2,1e999]]]}}]}""", 0 },
        { VenueMap.AreasFile, """{"type":"FeatureCollection"}""", 0 },
        { VenueMap.PoisFile, """{"features":[{"properties":{"id":"a","marker_type":"m","popupHeading":"A"},"geometry":{"coordinates":[1,2]}},{"properties":{"id":"a","marker_type":"m","popupHeading":"B"},"geometry":{"coordinates":[3,4]}}]}""", 1 },
        { VenueMap.PoisFile, """{"features":[{"properties":{"id":"a"},"geometry":{"coordinates":[1,2]}}]}""", 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_map_file_is_left_out_of_the_drawing_and_named_by_the_check(string file, string text, int kept)
    {
        // The text goes only to the argument its file stands for, and the count is taken from the
        // matching list. For the repeated id "a", one point is kept out of two.
        var drawn = VenueMap.Parse(file == VenueMap.AreasFile ? text : null, file == VenueMap.PathsFile ? text : null, file == VenueMap.PoisFile ? text : null);
        Assert.Equal(kept, file == VenueMap.AreasFile ? drawn.Areas.Count : file == VenueMap.PathsFile ? drawn.Paths.Count : drawn.Pois.Count);

        var pack = Directory.CreateTempSubdirectory("lbar-map-");
        try
        {
            // The faulty file is alone in the folder, and the message must hold its full path, so
            // an error about one of the absent files would not pass.
            File.WriteAllText(Path.Combine(pack.FullName, file), text);
            // Assert.Throws wants exactly this exception type, so a JSON or number format error
            // that got through unwrapped would fail the test.
            var e = Assert.Throws<InvalidDataException>(() => VenueMap.LoadChecked(pack.FullName));
            Assert.Contains(Path.Combine(pack.FullName, file), e.Message, StringComparison.Ordinal);
        }
        finally
        {
            pack.Delete(recursive: true);
        }
    }
}
