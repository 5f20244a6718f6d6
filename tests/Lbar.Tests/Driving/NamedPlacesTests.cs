/*
 * Checks how an id becomes a place on the map. The static lookup reads the marker list's JSON
 * text, while an instance prefers places registered or learned at run time and falls back to the
 * list in its settings. Lists and markers hold longitude first, but a NamedPlace takes latitude
 * first, so several checks guard that swap.
 */
using Lbar.Core;
using Lbar.Driving;
using Lbar.Game;

namespace Lbar.Tests.Driving;

public sealed class NamedPlacesTests
{
    [Fact]
    public void A_marker_id_is_found_in_the_marker_list_longitude_first()
    {
        Assert.True(NamedPlaces.TryGetMarker(BuiltInConfiguration.DefaultMarkerList, "ghost3", out var place));
        Assert.Equal((-38.1656650533529, 145.13174739190367), (place.Latitude, place.Longitude));
    }

    /// <summary>
    /// The rows are an absent id, one coordinate, a coordinate that is text, cut-off JSON, an array
    /// at the root and empty text. Each has to return false and not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"lonLat\":[1,2]}}", "b")]
    [InlineData("{\"a\":{\"lonLat\":[1]}}", "a")]
    [InlineData("{\"a\":{\"lonLat\":[\"x\",2]}}", "a")]
    [InlineData("{\"a\":", "a")]
    [InlineData("[1,2]", "a")]
    [InlineData("", "a")]
    public void A_missing_marker_or_a_broken_list_names_no_place(string list, string id)
    {
        Assert.False(NamedPlaces.TryGetMarker(list, id, out _));
    }

    [Fact]
    public void A_registered_place_comes_before_the_marker_list()
    {
        var places = new NamedPlaces(new LBARGlobalSettings { markersConfig = BuiltInConfiguration.DefaultMarkerList });
        places.Register("ghost3", 1.5, 2.5, "Ghost3Focus");
        Assert.True(places.TryGet("ghost3", out var place));
        Assert.Equal(new NamedPlace("ghost3", 1.5, 2.5, "Ghost3Focus"), place);
        places.Remove("ghost3");
        Assert.True(places.TryGet("ghost3", out var listed));
        // Removal uncovers the list's own entry again; the id does not become unknown.
        Assert.NotEqual(1.5, listed.Latitude);
    }

    [Fact]
    public void The_markers_a_game_loads_become_places_aimed_at_their_characters_focus()
    {
        var table = new GameMarkerTable();
        table.Put(new GameNavMarker { id = "desk-ghost", lonLat = [145.1317, -38.1657], config = new LBARObjectParameters { photoFocusHeight = 1.6f } });
        table.Put(new GameNavMarker { id = "desk-rock", lonLat = [145.1324, -38.1658] });
        // With one coordinate this marker gives no place, and it must not keep the others from
        // being learned.
        table.Put(new GameNavMarker { id = "desk-broken", lonLat = [145.1] });
        var places = new NamedPlaces(new LBARGlobalSettings());
        places.Learn(table);
        Assert.True(places.TryGet("desk-ghost", out var ghost));
        Assert.Equal(new NamedPlace("desk-ghost", -38.1657, 145.1317, "desk-ghost", 1.6f), ghost);
        Assert.True(places.TryGet("desk-rock", out var rock));
        Assert.Equal(0f, rock.FocusHeight);
        Assert.False(places.TryGet("desk-broken", out _));
    }
}
