/*
 * Checks how a place name becomes coordinates, either from a marker list given as JSON text or
 * from places registered at run time. The registry is static, so a test that adds to it has to
 * remove its entry again.
 */
using Lbar.Core;
using Lbar.Desktop.Scenarios;

namespace Lbar.Desktop.Tests;

public sealed class ScenarioPlacesTests
{
    [Fact]
    public void A_marker_id_is_found_in_the_marker_list_longitude_first()
    {
        Assert.True(ScenarioPlaces.TryGetMarker(BuiltInConfiguration.DefaultMarkerList, "ghost3", out var place));
        Assert.Equal((-38.1656650533529, 145.13174739190367), (place.Latitude, place.Longitude));
    }

    [Theory]
    [InlineData("{\"a\":{\"lonLat\":[1,2]}}", "b")]
    [InlineData("{\"a\":{\"lonLat\":[1]}}", "a")]
    [InlineData("{\"a\":{\"lonLat\":[\"x\",2]}}", "a")]
    [InlineData("{\"a\":", "a")]
    [InlineData("[1,2]", "a")]
    [InlineData("", "a")]
    public void A_missing_marker_or_a_broken_list_names_no_place(string list, string id)
    {
        // A wrong id, a short or non-numeric lonLat and unreadable JSON all return false instead
        // of throwing.
        Assert.False(ScenarioPlaces.TryGetMarker(list, id, out _));
    }

    [Fact]
    public void A_registered_place_comes_before_the_marker_list()
    {
        ScenarioPlaces.Register("ghost3", 1.5, 2.5, "Ghost3Focus");
        try
        {
            Assert.True(ScenarioPlaces.TryGet("ghost3", out var place));
            Assert.Equal(new ScenarioPlace("ghost3", 1.5, 2.5, "Ghost3Focus"), place);
        }
        finally
        {
            // Runs even when an assertion fails, so ghost3 does not stay registered for later
            // tests.
            ScenarioPlaces.Remove("ghost3");
        }
    }
}
