/*
 * Exercises the venue pack check at three levels: VenuePackCheck.Check on a list text with a
 * stand-alone picture lookup, AtStartUp with a log, settings and toast, and the whole program in a
 * window. The same set of damaged marker lists feeds both the direct check and the program run, so
 * a finding must reach the returned list as well as the printed output. Lists are built from
 * Sound, a faultless entry, and Hostile, which adds a second entry with one piece replaced. The
 * last test covers finding model files by uid.
 */
using Lbar.Desktop.Tools;
using Lbar.Game;

namespace Lbar.Desktop.Tests.Tools;

public sealed class ToolsVenuePackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case works in a folder
    /// of its own.
    /// </summary>
    private readonly TempFolder folder = new("pack");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_built_in_venue_is_a_sound_pack()
    {
        var pack = Lbar.App.LbarApp.BuiltInResourcesPath;
        var text = File.ReadAllText(VenuePack.MarkerListFile(pack));
        // The check asks for pictures by path without an extension, so the lookup adds ".png"
        // itself.
        var findings = VenuePackCheck.Check(pack, text, p => File.Exists(Path.Combine(pack, p + ".png")), "en");
        Assert.Empty(findings);
    }

    [Fact]
    public void A_broken_pack_is_reported_line_by_line()
    {
        // Each entry but rock carries a fault: ghost1 lacks a picture (see the lookup below),
        // ghost2 has only a German heading and a record for another uid, ghost3 has longitude and
        // latitude swapped, and far lies well outside the venue.
        const string list = """
            {
              "ghost1": { "id": "ghost1", "marker_type": "ghost", "popupHeading": { "en": "One" }, "lonLat": [145.1309, -38.1643] },
              "ghost2": { "id": "ghost2", "marker_type": "ghost", "popupHeading": { "de": "Zwei" }, "lonLat": [145.1332, -38.1646],
                          "config": { "uid": "ghost-two", "scaleX": 1 } },
              "ghost3": { "id": "ghost3", "marker_type": "ghost", "popupHeading": { "en": "Three" }, "lonLat": [-38.1656, 145.1317] },
              "far":    { "id": "far", "marker_type": "general", "lonLat": [145.2500, -38.1650] },
              "rock":   { "id": "rock", "marker_type": "general", "lonLat": [145.1324, -38.1658] }
            }
            """;
        Directory.CreateDirectory(Path.Combine(folder.Path, "models"));
        // An empty file is enough here, as the assertions on models concern only their names: rock
        // matches an entry, stranger matches none.
        File.WriteAllText(Path.Combine(folder.Path, "models", "rock.glb"), "");
        File.WriteAllText(Path.Combine(folder.Path, "models", "stranger.glb"), "");
        File.WriteAllText(Path.Combine(folder.Path, "models", "rock_1_demo.gltf"), "");
        // The lookup claims that every picture exists except hero_images/ghost1, so no picture
        // files are needed and just one can be reported missing.
        var findings = VenuePackCheck.Check(folder.Path, list, p => p != "hero_images/ghost1", "en");
        Assert.Contains("\"ghost1\": no picture hero_images/ghost1.png", findings);
        Assert.Contains("\"ghost2\": its heading table has no \"en\" text", findings);
        Assert.Contains("\"ghost2\": its placement record is for \"ghost-two\", an id of no entry", findings);
        // Read as longitude then latitude, the second number is 145.1317, and a latitude cannot go
        // beyond 90 degrees.
        Assert.Contains(findings, f => f.StartsWith("\"ghost3\": lonLat [-38.1656, 145.1317] is no position", StringComparison.Ordinal));
        // The entry is about 0.118 degrees east of the others. A degree of longitude is some 87.5
        // km at this latitude, which gives roughly 10.3 km, so only the leading "10." is compared.
        Assert.Contains(findings, f => f.StartsWith("\"far\": 10.", StringComparison.Ordinal) && f.EndsWith("km from the middle of the venue", StringComparison.Ordinal));
        Assert.Contains("models/stranger.glb: no entry has the uid \"stranger\"", findings);
        // Neither the model named exactly after the uid rock nor the variant rock_1_demo may be
        // taken for a stray file.
        Assert.DoesNotContain(findings, f => f.Contains("rock.glb", StringComparison.Ordinal) || f.Contains("rock_1_demo", StringComparison.Ordinal));
        Assert.DoesNotContain(findings, f => f.StartsWith("\"rock\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "Venue pack: 1 problem (see the log)")]
    public void Problems_found_at_start_up_are_counted_in_a_notice_in_the_window(bool builtIn, string? notice)
    {
        // The second case uses the empty temporary folder, which has no marker list; that alone
        // makes the one problem in the notice.
        var pack = builtIn ? Lbar.App.LbarApp.BuiltInResourcesPath : folder.Path;
        var log = new Lbar.Engine.Headless.CapturedLog();
        var toast = new Lbar.Engine.Headless.RecordingToast();
        var resources = new Lbar.Engine.Files.FolderResources([pack, Lbar.App.LbarApp.BuiltInResourcesPath], new Lbar.Engine.Files.ManagedPngCodec(), log);

        VenuePackCheck.AtStartUp(pack, resources, log, new Lbar.Core.LBARGlobalSettings(), toast);

        // A null notice stands for no toast at all, so a sound pack must leave the window quiet.
        Assert.Equal(notice is null ? [] : [notice], toast.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_check_only_reports_and_hands_a_readable_list_back(bool readable)
    {
        var text = readable ? "{ " + Sound + " }" : "{ not json";
        Directory.CreateDirectory(Path.Combine(folder.Path, "game_configs"));
        File.WriteAllText(VenuePack.MarkerListFile(folder.Path), text);
        var log = new Lbar.Engine.Headless.CapturedLog();
        var resources = new Lbar.Engine.Files.FolderResources([folder.Path, Lbar.App.LbarApp.BuiltInResourcesPath], new Lbar.Engine.Files.ManagedPngCodec(), log);
        var settings = new Lbar.Core.LBARGlobalSettings();
        // Kept from before the call to show that the check leaves the settings' marker list alone,
        // whether or not the pack's own can be read.
        var before = settings.markersConfig;

        var handed = VenuePackCheck.AtStartUp(folder.Path, resources, log, settings);

        // A readable list comes back as the very text of the file, an unreadable one as null.
        Assert.Equal(readable ? text : null, handed);
        Assert.Equal(before, settings.markersConfig);
        Assert.Contains(log.Lines, l => l.StartsWith($"Venue pack {folder.Path}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_or_unreadable_list_is_said_plainly()
    {
        // With null for the text, the check must say that there is no list, once, and not throw.
        Assert.Single(VenuePackCheck.Check(folder.Path, null, _ => true, "en"), f => f.StartsWith("no marker list", StringComparison.Ordinal));
        Assert.Contains(VenuePackCheck.Check(folder.Path, "{ not json", _ => true, "en"), f => f.StartsWith("marker list: the marker list is not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// An entry without the braces of the list around it, so that it can be joined with other
    /// entries into one JSON object.
    /// </summary>
    private const string Sound = "\"ghost1\": { \"id\": \"ghost1\", \"marker_type\": \"ghost\", \"popupHeading\": { \"en\": \"One\" }, \"lonLat\": [145.1309, -38.1643] }";

    private static string Hostile(string id = "\"ghost2\"", string name = "\"ghost2\"", string type = "\"ghost\"", string heading = "{ \"en\": \"Two\" }", string lonLat = "[145.1332, -38.1646]", string config = "null") =>
        $"{{ {Sound}, {name}: {{ \"id\": {id}, \"marker_type\": {type}, \"popupHeading\": {heading}, \"lonLat\": {lonLat}, \"config\": {config} }} }}";

    /// <summary>Marker lists a venue pack may bring, as their file holds them, with a piece of the finding each must give.</summary>
    public static TheoryData<string, string, string> HostileLists() => new()
    {
        { "half a surrogate pair in an id", Hostile(id: "\"ghost\\ud800\""), "entry 2 holds a text that is not valid Unicode" },
        { "a low half alone in an id", Hostile(id: "\"\\udfff\""), "entry 2 holds a text that is not valid Unicode" },
        { "half a pair in an entry's name", Hostile(name: "\"gh\\ud800ost2\""), "entry 2 holds a text that is not valid Unicode" },
        { "half a pair in a heading", Hostile(heading: "{ \"en\": \"T\\ud800wo\" }"), "entry 2 holds a text that is not valid Unicode" },
        { "half a pair naming a heading's language", Hostile(heading: "{ \"\\ud800\": \"Two\" }"), "entry 2 holds a text that is not valid Unicode" },
        { "half a pair in a type", Hostile(type: "\"gho\\ud800st\""), "entry 2 holds a text that is not valid Unicode" },
        { "half a pair in a placement record's uid", Hostile(config: "{ \"uid\": \"\\ud800\", \"scaleX\": 1 }"), "\"config\" of \"ghost2\" is not a placement record" },
        { "a heading that is a number", Hostile(heading: "7"), "the game cannot read this marker list" },
        { "a position beyond any number", Hostile(lonLat: "[1e400, -1e400]"), "\"ghost2\": lonLat [" },
        { "nesting ten thousand deep", "{ " + Sound + ", \"deep\": " + new string('[', 10_000) + " }", "the marker list is not valid JSON" },
        { "a list cut short", "{ " + Sound + ", \"ghost2\": { \"id\": \"gho", "the marker list is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(HostileLists))]
    public void A_hostile_marker_list_is_reported_and_the_sound_entries_are_still_checked(string what, string list, string finding)
    {
        var findings = VenuePackCheck.Check(folder.Path, list, _ => true, "en");
        Assert.True(findings.Any(f => f.Contains(finding, StringComparison.Ordinal)), $"{what}: {string.Join(" | ", findings)}");
        // A text that is not valid JSON as a whole promises no entries. In the other lists the
        // damage is confined to one entry, and the lenient reader must still give ghost1.
        if (!finding.Contains("not valid JSON", StringComparison.Ordinal))
        {
            Assert.Contains(GameMarkerList.ReadLenient(list), m => m.Id == "ghost1");
        }
    }

    [Fact]
    public void Half_a_surrogate_pair_in_the_text_itself_is_reported_not_thrown()
    {
        // A text made in the program, not read from a file, can hold half a pair as it is.
        var findings = VenuePackCheck.Check(folder.Path, "{ " + Sound + ", \"ghost2\": { \"id\": \"\ud800\" } }", _ => true, "en");
        // The unreadable text is expected as the first finding; the game's own refusal of the list
        // is a separate finding and may stand anywhere.
        Assert.Contains("marker list: the marker list cannot be read as text", findings[0], StringComparison.Ordinal);
        Assert.Contains(findings, f => f.StartsWith("the game cannot read this marker list: the marker list holds a text that is not valid Unicode", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(HostileLists))]
    public void The_program_starts_on_a_hostile_venue_pack_says_what_is_wrong_and_plays_its_scenario(string what, string list, string finding)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        var pack = Path.Combine(folder.Path, "pack");
        Directory.CreateDirectory(Path.Combine(pack, "game_configs"));
        File.WriteAllText(VenuePack.MarkerListFile(pack), list);
        var script = Path.Combine(folder.Path, "scenario.txt");
        // The script has two steps, the wait and the scene check, and these are the "2 passed"
        // expected at the end of the output. Reaching them shows that the bad pack did not stop
        // the program.
        File.WriteAllText(script, "wait 0.2\nexpect-scene DesktopTest\n");

        var result = LbarProgram.RunInWindow("--scene", "DesktopTest", "--content", pack, "--script", script, "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"{what}: {result}");
        Assert.Contains($"Venue pack {pack}:", result.Output, StringComparison.Ordinal);
        Assert.Contains(finding, result.Output, StringComparison.Ordinal);
        Assert.EndsWith("scenario: 2 passed, 0 failed", result.Output.TrimEnd(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("rock", true)]
    [InlineData("../rock", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("ghost9", false)]
    public void Models_are_found_by_uid_and_only_inside_the_pack(string uid, bool found)
    {
        Directory.CreateDirectory(Path.Combine(folder.Path, "models"));
        File.WriteAllText(Path.Combine(folder.Path, "models", "rock.glb"), "");
        // This file lies beside the models folder, exactly where "../rock" would lead. Without it
        // that case would pass merely because nothing was there to find.
        File.WriteAllText(Path.Combine(folder.Path, "rock.glb"), "");
        Assert.Equal(found, ModelStandIns.ModelFile(folder.Path, uid) is not null);
    }
}
