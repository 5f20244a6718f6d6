/*
 * Guards the packaged ghost venue from two sides. The marker list, which VenueList reads from the
 * app's built-in resources, goes through the game's own reader and is compared with the places in
 * the built-in configuration. The same list then drives GameArt, and what that draws is compared
 * pixel by pixel with the sprites loaded from the resources folder. A change to the drawing code
 * therefore needs the packaged pictures redrawn with it.
 */
using System.Text.Json;
using Lbar.App;
using Lbar.Content;
using Lbar.Core;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;

namespace Lbar.Tests.Game;

/// <summary>The packaged venue: its marker list against the built-in places, and its pictures against their generator.</summary>
public sealed class GameVenueTests
{
    private static string VenueList()
    {
        var resources = new FolderResources([LbarApp.BuiltInResourcesPath], new ManagedPngCodec());
        return resources.LoadText("game_configs/vm") ?? throw new InvalidOperationException("no game_configs/vm among the built-in resources");
    }

    [Fact]
    public void The_venue_has_eight_ghosts_at_the_built_in_places_each_with_a_whole_placement_record()
    {
        var venue = Lbar.Game.GameMarkerList.Read(VenueList(), out var error);
        Assert.True(venue is not null, error);
        // The built-in list's places, read straight from its JSON (its plain headings make it unreadable as a game list).
        using var builtIn = JsonDocument.Parse(BuiltInConfiguration.DefaultMarkerList);
        var places = builtIn.RootElement.EnumerateObject().ToDictionary(
            m => m.Value.GetProperty("id").GetString()!,
            m => (Type: m.Value.GetProperty("marker_type").GetString(), LonLat: m.Value.GetProperty("lonLat").EnumerateArray().Select(x => x.GetDouble()).ToArray()));

        var ghosts = venue.Where(m => m.marker_type == "ghost").ToList();
        // Both sequences are compared in order, so the ghosts must stand in the list as ghost1 to
        // ghost8, not just be present.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "ghost" + i), ghosts.Select(g => g.id));
        // Sorting ignores the order of the two lists but still catches a missing, extra or doubled
        // id, and it makes the lookups in places below sure to find their key.
        Assert.Equal(places.Keys.Order(), venue.Select(m => m.id).Order());
        foreach (var m in venue)
        {
            Assert.Equal(places[m.id].Type, m.marker_type);
            Assert.Equal(places[m.id].LonLat, m.lonLat);
        }
        foreach (var g in ghosts)
        {
            Assert.NotEmpty(g.popupHeadingString(new LBARGlobalSettings()));
            Assert.NotEmpty(g.popupTextString(new LBARGlobalSettings()));
            var c = g.config!;
            // The placement record repeats the marker's own coordinates, so moving a ghost means
            // changing both; the comparison has no tolerance.
            Assert.Equal((g.lat(), g.lon()), (c.targetLatitude, c.targetLongitude));
            Assert.False(c.coordsOnly);
            Assert.True(c.scaleX > 0 && c.scaleY > 0 && c.scaleZ > 0, g.id);
            Assert.True(c.photoFocusHeight > 0, g.id);
            Assert.Equal(g.id, c.uid);
        }
    }

    [Fact]
    public void The_packaged_pictures_are_what_the_generator_draws()
    {
        using var w = new TestWorld(resourceFolders: [LbarApp.BuiltInResourcesPath], name: "art");
        int number = 0;
        foreach (var ghost in GameArt.Ghosts(VenueList()))
        {
            number++;
            Assert.Equal(number, ghost.Number);
            foreach (var (path, picture) in GameArt.PicturesFor(ghost.Id, ghost.Number))
            {
                var packaged = w.Resources.LoadSprite(path)?.Texture;
                Assert.True(packaged is not null, path + " is missing; run the game-art command");
                Assert.Equal((picture.Width, picture.Height), (packaged.Width, packaged.Height));
                Assert.True(picture.Pixels.AsSpan().SequenceEqual(packaged.Pixels), path + " differs from its generator; run the game-art command");
            }
        }
        // Without this count a generator that yields no ghosts would pass, since the loop would
        // compare nothing.
        Assert.Equal(8, number);
    }
}
