using System.Text.Json;
using Lbar.App;
using Lbar.Core;
using Lbar.Desktop.Location;
using Lbar.Desktop.Tools;
using Lbar.Game;
using Lbar.Map;
using Lbar.MapServer;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>
/// The readers of outside text (placement records, marker lists, saved progress, map messages, the site
/// plan, and the desktop's tools, walking paths, gpsd reports, scenario places and pack import) against
/// texts that mean harm: each refuses them in its own way and none throws.
/// </summary>
public sealed class HostileTextTests : IDisposable
{
    private readonly TempFolder folder = new("hostile-text");

    public void Dispose() => folder.Dispose();

    private const string Feature = "{\"type\":\"Feature\",\"geometry\":{\"type\":\"Point\",\"coordinates\":[145.13,-38.16]},\"properties\":{\"uid\":\"ghost1\",\"note\":\"H\"}}";

    /// <summary>
    /// Every reader of outside text, the game's and the desktop's, with texts of its own shape in which "H"
    /// marks the hostile piece, and its test of a refusal.
    /// </summary>
    private static readonly Dictionary<string, (string[] Texts, Func<string, bool> Refused)> Readers = new()
    {
        ["placement record"] = (["{\"uid\":\"H\"}", "{\"H\":1,\"scaleX\":1}"], t => LBARObjectParameters.FromJson(t) is null),
        ["marker list"] = (["{\"m\":{\"id\":\"H\",\"lonLat\":[145.1,-38.1]}}", "{\"H\":{\"id\":\"m\"}}", "{\"m\":{\"popupHeading\":{\"en\":\"H\"}}}"],
            t => GameMarkerList.Read(t, out var e) is null && e.Length > 0),
        ["saved progress"] = (["{\"m\":{\"isVisited\":true,\"photoName\":\"H\"}}", "{\"H\":{\"isVisited\":true}}"],
            t => GameProgress.Read(t, out var e) is null && e.Length > 0),
        ["map message"] = (["{\"response_id\":\"H\"}", "{\"response_id\":\"marker_data\",\"markerData\":{\"H\":{\"id\":\"k\",\"lonLat\":[145.1,-38.1]}}}"],
            t => MapMessages.Parse(t, out var p) is null && p is { Length: > 0 }),
        ["site plan"] = (["{\"m\":{\"id\":\"H\",\"lonLat\":[145.1,-38.1]}}", "{\"H\":{\"lonLat\":[145.1,-38.1]}}"], t => SiteOverview.Placed(t).Count == 0),
        ["tools' marker list"] = (["{\"m\":{\"id\":\"H\",\"lonLat\":[145.1,-38.1]}}", "{\"H\":{\"lonLat\":[145.1,-38.1]}}"], t => GameMarkerList.ReadLenient(t).Count == 0),
        ["edits import"] = (["{\"type\":\"FeatureCollection\",\"features\":[" + Feature + "]}"], t => Throws<FormatException>(() => EditsFile.FromGeoJson(t))),
        ["walking paths"] = (["{\"type\":\"FeatureCollection\",\"features\":[{\"type\":\"Feature\",\"geometry\":{\"type\":\"H\",\"coordinates\":[[145.1,-38.1],[145.2,-38.2]]}}]}"],
            t => VenueMap.Parse(null, t).Paths.Count == 0),
        ["venue areas"] = (["{\"type\":\"FeatureCollection\",\"features\":[{\"type\":\"Feature\",\"properties\":{\"kind\":\"H\"},\"geometry\":{\"type\":\"Polygon\",\"coordinates\":[[[145.1,-38.1],[145.2,-38.2],[145.2,-38.1]]]}}]}"],
            t => VenueMap.Parse(t, null).Areas.Count == 0),
        ["gpsd report"] = (["{\"class\":\"H\",\"mode\":2,\"lat\":-38.1,\"lon\":145.1}"], t => GpsdReport.Parse(t).Kind == GpsdReportKind.Unreadable),
    };

    /// <summary>
    /// Halves of pairs as the text holds them (a text made in the program, or handed over by the page) and
    /// escaped. By name, since the test runner would hand the halves themselves on as replacement characters.
    /// </summary>
    private static readonly Dictionary<string, string> Pieces = new()
    {
        ["high half"] = "\ud800",
        ["low half"] = "\udfff",
        ["high half after a letter"] = "a\udbff",
        ["escaped high half"] = "\\ud800",
        ["escaped low half"] = "\\udfff",
        ["escaped high half after a letter"] = "a\\udbff",
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var piece in Pieces.Keys) data.Add(reader, piece);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Half_a_surrogate_pair_in_a_name_or_text_is_refused_by_every_reader_and_never_thrown(string reader, string piece)
    {
        var (texts, refused) = Readers[reader];
        foreach (var text in texts)
        {
            // The "walking paths" shape needs a real kind of line where the piece goes, and any reader takes that.
            Assert.False(refused(text.Replace("H", "LineString", StringComparison.Ordinal)), $"{reader} refused a sound text");
            var hostile = text.Replace("H", Pieces[piece], StringComparison.Ordinal);
            Assert.True(refused(hostile), $"{reader} took {JsonSerializer.Serialize(hostile)}");
        }
    }

    [Fact]
    public void Walking_paths_whose_type_is_no_text_are_no_paths_and_a_marker_list_made_of_half_a_pair_names_no_place()
    {
        Assert.Empty(VenueMap.Parse(null, "{\"features\":[{\"geometry\":{\"type\":5,\"coordinates\":[[145.1,-38.1],[145.2,-38.2]]}}]}").Paths);
        // The scenario looks a place up by its name and reads nothing else, so only half a pair in the text itself stops it.
        Assert.False(Lbar.Driving.NamedPlaces.TryGetMarker("{\"ghost1\":{\"lonLat\":[145.1,-38.1],\"id\":\"\ud800\"}}", "ghost1", out _));
        Assert.True(Lbar.Driving.NamedPlaces.TryGetMarker("{\"ghost1\":{\"lonLat\":[145.1,-38.1],\"id\":\"\\ud800\"}}", "ghost1", out _));
    }

    [Theory]
    [InlineData("a name given twice", "{\"ghost1\":{\"id\":\"ghost1\"},\"ghost1\":{\"id\":\"ghost1\"}}", "is not valid JSON")]
    [InlineData("a name given twice inside an entry", "{\"ghost1\":{\"id\":\"ghost1\",\"id\":\"again\"}}", "is not valid JSON")]
    [InlineData("half a pair in a name", "{\"gh\\ud800ost1\":{\"id\":\"ghost1\"}}", "cannot be read")]
    [InlineData("half a pair in an id", "{\"other\":{\"id\":\"\\udfff\"}}", "cannot be read")]
    [InlineData("half a pair deep inside", "{\"other\":{\"config\":{\"uid\":\"x\"},\"popupHeading\":{\"en\":[\"\\ud800\"]}}}", "cannot be read")]
    [InlineData("nesting ten thousand deep", "{\"other\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}", "is not valid JSON")]
    public void A_pack_marker_list_that_cannot_be_read_stops_the_import_with_a_plain_error_and_is_left_as_it_was(string what, string list, string error)
    {
        var pack = Path.Combine(folder.Path, "pack");
        Directory.CreateDirectory(Path.Combine(pack, "game_configs"));
        File.WriteAllText(VenuePack.MarkerListFile(pack), list);
        var edit = new PlacementEdit("ghost1", new LBARObjectParameters("ghost1") { targetLatitude = -38.16, targetLongitude = 145.13, scaleX = 1, scaleY = 1, scaleZ = 1 });

        var e = Assert.Throws<FormatException>(() => PackImport.Plan(pack, [edit]));

        Assert.Contains(error, e.Message, StringComparison.Ordinal);
        Assert.True(File.ReadAllText(VenuePack.MarkerListFile(pack)) == list, what);
    }

    private static bool Throws<T>(Action read)
        where T : Exception
    {
        try
        {
            read();
            return false;
        }
        catch (T)
        {
            return true;
        }
    }
}
