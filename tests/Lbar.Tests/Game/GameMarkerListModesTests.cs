using System.Globalization;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>
/// The one reading of a marker list in its two modes, side by side: what the game reads (or why it reads
/// nothing), what the tools keep with what they report, and the position the scenario runner finds by an
/// entry's name. Each list has the entry "k" whose id is "g" where it matters.
/// </summary>
public sealed class GameMarkerListModesTests
{
    /// <param name="Strict">The game's markers as id[numbers], or "!" and the start of its reason.</param>
    /// <param name="Lenient">The tools' entries as id(longitude,latitude), then {uid} of a placement record and the heading languages.</param>
    /// <param name="Problems">The start of what the tools report, joined by " | ".</param>
    /// <param name="Lookup">The position of "k" as (longitude,latitude), or "none".</param>
    private sealed record Case(string Text, string Strict, string Lenient, string Problems, string Lookup);

    private const string NoPair = "entry \"k\" has no \"lonLat\" pair of numbers";

    // By name: the test runner would hand a lone half of a surrogate pair on as a replacement character.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a sound entry"] = new("""{"k":{"id":"g","marker_type":"ghost","lonLat":[145.5,-38.25]}}""", "g[145.5,-38.25]", "g(145.5,-38.25)", "", "(145.5,-38.25)"),
        ["a single number"] = new("""{"k":{"id":"g","lonLat":[1]}}""", "g[1]", "g()", NoPair, "none"),
        ["a null position"] = new("""{"k":{"id":"g","lonLat":null}}""", "g[]", "g()", NoPair, "none"),
        ["no position"] = new("""{"k":{"id":"g"}}""", "g[]", "g()", NoPair, "none"),
        ["a text in the pair"] = new("""{"k":{"id":"g","lonLat":[1,"2"]}}""",
            "!the marker list does not fit: \"lonLat\" of \"k\" holds something other than a number", "g()", NoPair, "none"),
        ["a text after the pair"] = new("""{"k":{"id":"g","lonLat":[1,2,"x"]}}""",
            "!the marker list does not fit: \"lonLat\" of \"k\" holds something other than a number", "g(1,2)", "", "(1,2)"),
        ["three numbers"] = new("""{"k":{"id":"g","lonLat":[1,2,3]}}""", "g[1,2,3]", "g(1,2)", "", "(1,2)"),
        ["the pair as one text"] = new("""{"k":{"id":"g","lonLat":"1,2"}}""",
            "!the marker list does not fit: \"lonLat\" of \"k\" is not a list of numbers", "g()", NoPair, "none"),
        ["an entry that is no object"] = new("""{"k":{"id":"g","lonLat":[1,2]},"b":5}""",
            "!the marker list does not fit: entry \"b\" is not an object", "g(1,2)", "entry \"b\" is not an object", "(1,2)"),
        ["an id that is a number"] = new("""{"k":{"id":7,"lonLat":[1,2]}}""", "!the marker list does not fit: \"id\" of \"k\" is not a string", "k(1,2)", "", "(1,2)"),
        ["a null id"] = new("""{"k":{"id":null,"lonLat":[1,2]}}""", "[1,2]", "k(1,2)", "", "(1,2)"),
        ["half a pair escaped in an id"] = new("""{"k":{"id":"\ud800","lonLat":[1,2]},"m":{"id":"m","lonLat":[3,4]}}""",
            "!the marker list holds a text that is not valid Unicode", "m(3,4)", "entry 1 holds a text that is not valid Unicode", "(1,2)"),
        ["half a pair in the text itself"] = new("{\"k\":{\"id\":\"\ud800\",\"lonLat\":[1,2]}}",
            "!the marker list holds a text that is not valid Unicode", "", "the marker list cannot be read as text", "none"),
        ["a plain heading"] = new("""{"k":{"id":"g","popupHeading":"Gate","lonLat":[1,2]}}""",
            "!the marker list does not fit: \"popupHeading\" of \"k\" is not a table of texts by language", "g(1,2)",
            "entry \"k\": \"popupHeading\" is a text (\"Gate\"), not a table of languages", "(1,2)"),
        ["an empty heading"] = new("""{"k":{"id":"g","popupHeading":"","lonLat":[1,2]}}""", "g[1,2]", "g(1,2)", "", "(1,2)"),
        ["a heading table with a number"] = new("""{"k":{"id":"g","popupHeading":{"en":"Gate","de":3},"lonLat":[1,2]}}""",
            "!the marker list does not fit: \"popupHeading.de\" of \"k\" is not a string", "g(1,2) en", "", "(1,2)"),
        ["a placement record without its uid"] = new("""{"k":{"id":"g","lonLat":[1,2],"config":{"scaleX":2}}}""", "g[1,2]", "g(1,2){g}", "", "(1,2)"),
        ["a placement record that cannot be read"] = new("""{"k":{"id":"g","lonLat":[1,2],"config":{"uid":"\udfff"}}}""",
            "!the marker list does not fit: \"config\" of \"k\" is not a placement record", "g(1,2)", "", "(1,2)"),
        ["an empty text"] = new("", "!the marker list is empty", "", "the marker list is empty", "none"),
        ["a list cut short"] = new("""{"k":""", "!the marker list is not valid JSON", "", "the marker list is not valid JSON", "none"),
        ["an array"] = new("[1,2]", "!the marker list is not a JSON object", "", "the marker list is not a JSON object", "none"),
    };

    public static TheoryData<string> Names() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void Both_modes_read_a_list_by_the_same_position_rule_the_game_refusing_what_the_tools_report_and_skip(string what)
    {
        var c = Cases[what];

        var markers = GameMarkerList.Read(c.Text, out var error);
        if (c.Strict.StartsWith('!'))
        {
            Assert.True(markers is null, $"{what}: the game read {Strict(markers ?? [])}");
            Assert.StartsWith(c.Strict[1..], error, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(markers is not null, $"{what}: {error}");
            Assert.Equal(c.Strict, Strict(markers));
            Assert.Equal("", error);
        }

        var problems = new List<string>();
        var entries = GameMarkerList.ReadLenient(c.Text, problems);
        Assert.Equal(c.Lenient, string.Join(" ", entries.Select(Lenient)));
        Assert.StartsWith(c.Problems, string.Join(" | ", problems), StringComparison.Ordinal);
        Assert.Equal(c.Problems.Length == 0, problems.Count == 0);

        string lookup = GameMarkerList.TryGetPosition(c.Text, "k", out double lon, out double lat) ? Show($"({lon},{lat})") : "none";
        Assert.Equal(c.Lookup, lookup);
    }

    private static string Strict(List<GameNavMarker> markers) =>
        string.Join(" ", markers.Select(m => m.id + "[" + string.Join(",", m.lonLat.Select(n => Show($"{n}"))) + "]"));

    private static string Lenient(VenueMarker m) =>
        m.Id + (m.Longitude is { } lon && m.Latitude is { } lat ? Show($"({lon},{lat})") : "()")
        + (m.Config is { } c ? "{" + c.uid + "}" : "")
        + (m.Headings is { } h ? " " + string.Join(",", h.Keys) : "");

    private static string Show(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
