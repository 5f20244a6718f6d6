/*
 * Pins how MapMessages.Parse turns the map page's JSON into a record, and how it reports what it
 * can't read. A fault in the message as a whole gives a null record and a problem text. A fault
 * inside one markerData entry costs just that entry, which the overload with a third out argument
 * lists with its key and reason. The tests share no state: each parses its own text and asserts on
 * the result, except the last, which builds NavMarker directly to check how a missing position
 * reads.
 */
using Lbar.Core;
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapMessageTests
{
    [Fact]
    public void A_marker_message_reads_every_field_and_keeps_the_page_order()
    {
        // The keys stand as "b" then "a" so that a reader which sorted them would fail the order
        // check below. The "extra" entry matches nothing asserted here and must not make the parse
        // fail.
        var r = MapMessages.Parse("""
            {"response_id":"marker_data","extra":[1,{"x":2}],"markerData":{
              "b":{"id":"poi-2","marker_type":"map_icons/toilet","popupHeading":"Toilets","lonLat":[145.13,-38.16]},
              "a":{"id":"poi-1","marker_type":"map_icons/cafe","popupHeading":"Café","lonLat":[145.1325,-38.1659],"worldX":12.5,"worldZ":-3}}}
            """, out var problem);

        Assert.Null(problem);
        Assert.NotNull(r);
        Assert.Equal("marker_data", r.response_id);
        Assert.Null(r.currentDirections);
        Assert.Equal(["b", "a"], r.markerData!.Keys);
        var first = r.markerData["b"]!;
        // lonLat holds longitude first: from [145.13,-38.16], lat() takes the second number and
        // lon() the first. Swapping them would put a latitude of 145.13 outside the allowed range.
        Assert.Equal(-38.16, first.lat());
        Assert.Equal(145.13, first.lon());
        Assert.Equal("poi-2,map_icons/toilet lat:-38.16 lon:145.13", first.ToString());
        var second = r.markerData["a"]!;
        Assert.Equal("Café", second.popupHeading);
        // Coordinates the page already worked out are taken as they are.
        Assert.Equal(12.5f, second.GetWorldCoordinateX(new LBARGlobalSettings()));
        Assert.Equal(-3f, second.GetWorldCoordinateZ(new LBARGlobalSettings()));
    }

    [Fact]
    public void A_directions_message_reads_its_nodes_and_missing_keys_keep_their_defaults()
    {
        // The first node has no worldX and the second has 4, so one message covers both the
        // default and the value that was sent.
        var r = MapMessages.Parse("""{"response_id":"directions","has_path":true,"currentDirections":{"navPathNodes":[{"lat":-38.1,"lon":145.2},{"lat":-38.2,"lon":145.3,"worldX":4}]}}""", out _);

        Assert.NotNull(r);
        Assert.True(r.has_path);
        Assert.Null(r.markerData);
        var nodes = r.currentDirections!.navPathNodes!;
        Assert.Equal(2, nodes.Count);
        Assert.Equal("lat:-38.1 lon:145.2", nodes[0]!.ToString());
        Assert.Equal(0f, nodes[0]!.worldX);
        Assert.Equal(4f, nodes[1]!.worldX);

        // An empty object is a valid message with default values, unlike the text "null" or an
        // array, which give no record.
        var empty = MapMessages.Parse("{}", out _);
        Assert.NotNull(empty);
        Assert.Null(empty.response_id);
        Assert.False(empty.has_path);
    }

    [Fact]
    public void Keys_match_exactly()
    {
        // Keys that differ in case count as unknown, so the record exists but keeps its defaults:
        // a miscased key shows up as missing data, not as a failed parse.
        var r = MapMessages.Parse("""{"Response_ID":"marker_data","HAS_PATH":true}""", out _);

        Assert.NotNull(r);
        Assert.Null(r.response_id);
        Assert.False(r.has_path);
    }

    /// <summary>
    /// The cases run from text that isn't a JSON object, through values of the wrong type, to path
    /// corners outside the valid range. Path nodes are all or nothing: in the case with latitudes
    /// -38.1 and 100, the good first node doesn't save the message. A marker with the same fault
    /// would be dropped alone.
    /// </summary>
    [Theory]
    [InlineData("", "empty text")]
    [InlineData("not json at all", "plain text")]
    [InlineData("{\"response_id\":\"marker_data\"", "cut short")]
    [InlineData("[1,2,3]", "an array, not an object")]
    [InlineData("\"marker_data\"", "a bare string")]
    [InlineData("null", "null")]
    [InlineData("{\"response_id\":5}", "a number for a text")]
    [InlineData("{\"has_path\":\"yes\"}", "a text for a bool")]
    [InlineData("{\"markerData\":[]}", "a list for the marker map")]
    [InlineData("{\"currentDirections\":{\"navPathNodes\":{\"lat\":1}}}", "an object for the node list")]
    [InlineData("{\"currentDirections\":{\"navPathNodes\":[{\"lat\":\"-38\",\"lon\":145}]}}", "a text for a latitude")]
    [InlineData("{\"currentDirections\":{\"navPathNodes\":[{\"lat\":1,\"lon\":2,\"worldX\":1e60}]}}", "a cached coordinate beyond a 32-bit float")]
    [InlineData("{\"response_id\":\"marker_data\\ud800\"}", "half a surrogate pair in the kind")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[{\"lat\":-38.1,\"lon\":145.2},{\"lat\":100,\"lon\":145.2}]}}", "a path corner north of the pole")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[{\"lat\":-90,\"lon\":145.2}]}}", "a path corner at the pole")]
    [InlineData("{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[{\"lat\":-38.1,\"lon\":-180.5}]}}", "a path corner west of the date line")]
    public void Unreadable_messages_give_no_record_and_say_why(string text, string what)
    {
        var r = MapMessages.Parse(text, out var problem);

        // The case's description is passed as the assertion message, so a failure names the input
        // that was wrongly accepted.
        Assert.True(r is null, what);
        Assert.False(string.IsNullOrEmpty(problem), what);
    }

    /// <summary>A marker entry the message holds beside a good one, and what the reason names.</summary>
    [Theory]
    [InlineData("{\"id\":\"bad\",\"lonLat\":\"145,-38\"}", "could not be converted", "a text for lonLat")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[\"145\",\"-38\"]}", "could not be converted", "numbers as texts")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[1e400,-38]}", "out of range", "a longitude beyond a 64-bit float")]
    [InlineData("{\"id\":7,\"lonLat\":[145.13,-38.16]}", "could not be converted", "a number for the id")]
    [InlineData("{\"id\":\"bad\",\"popupHeading\":\"Caf\\udc00\",\"lonLat\":[145.13,-38.16]}", "could not be converted", "half a surrogate pair in the title")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[145.13,100]}", "latitude 100 is outside -90 to 90", "a latitude north of the pole")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[145.13,-90.5]}", "latitude -90.5 is outside -90 to 90", "a latitude south of the pole")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[145.13,-90]}", "latitude -90 is a pole", "the south pole")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[145.13,90]}", "latitude 90 is a pole", "the north pole")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[200,-38.16]}", "longitude 200 is outside -180 to 180", "a longitude past the date line")]
    [InlineData("{\"id\":\"bad\",\"lonLat\":[145.13,-38.16],\"worldZ\":1e60}", "out of range", "a cached coordinate beyond a 32-bit float")]
    [InlineData("[145.13,-38.16]", "could not be converted", "a list for a marker")]
    [InlineData("\"bad\"", "could not be converted", "a text for a marker")]
    public void One_bad_marker_is_left_out_alone_and_says_why(string entry, string reason, string what)
    {
        // The entry is pasted in as raw JSON between two good markers, so the test also proves
        // that reading carries on correctly after the bad one. Each entry must therefore be
        // complete JSON by itself, or the whole message would fail instead.
        var r = MapMessages.Parse("""{"response_id":"marker_data","markerData":{"good":{"id":"poi-1","lonLat":[145.1325,-38.1659]},"worse":""" +
            entry + ""","also":{"id":"poi-2","lonLat":[145.13,-38.16]}}}""", out var problem, out var dropped);

        Assert.True(r is not null, $"{what}: {problem}");
        Assert.Equal("marker_data", r.response_id);
        Assert.Equal(["good", "also"], r.markerData!.Keys);
        // Assert.Single fails on none or several, so the bad entry must be reported exactly once.
        // The reported key is the one from markerData ("worse"), not the marker's own id ("bad").
        var (key, why) = Assert.Single(dropped);
        Assert.Equal("worse", key);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        var settings = new LBARGlobalSettings();
        // Neither remaining marker was sent with worldX or worldZ, so these coordinates can't
        // simply be read back from the message; they must still come out finite.
        Assert.All(r.markerData.Values, m => Assert.True(float.IsFinite(m!.GetWorldCoordinateX(settings)) && float.IsFinite(m.GetWorldCoordinateZ(settings))));
    }

    [Fact]
    public void A_message_over_the_limit_is_not_read()
    {
        // Trailing spaces are legal JSON, so length is the sole reason to refuse this text: 29
        // characters of message plus MaxLength spaces.
        var filler = new string(' ', MapMessages.MaxLength);
        var r = MapMessages.Parse("{\"response_id\":\"marker_data\"}" + filler, out var problem);

        Assert.Null(r);
        Assert.Contains("over the limit", problem, StringComparison.Ordinal);
        // Two braces plus MaxLength - 2 spaces make exactly MaxLength characters, which shows that
        // the limit itself is still accepted.
        Assert.NotNull(MapMessages.Parse("{}" + new string(' ', MapMessages.MaxLength - 2), out _));
    }

    [Fact]
    public void A_marker_without_two_numbers_has_no_position_and_reads_as_zero()
    {
        // With one number in the list, even the longitude that is there is ignored: both
        // coordinates read as 0. Callers have to test HasPosition to tell this from a real place
        // at 0, 0.
        var marker = new NavMarker { id = "x", lonLat = [145.13] };

        Assert.False(marker.HasPosition);
        Assert.Equal(0d, marker.lat());
        Assert.Equal(0d, marker.lon());
        // The unset marker_type leaves nothing between the comma and the space.
        Assert.Equal("x, lat:0 lon:0", marker.ToString());
        Assert.True(new NavMarker { lonLat = [145.13, -38.16] }.HasPosition);
    }
}
