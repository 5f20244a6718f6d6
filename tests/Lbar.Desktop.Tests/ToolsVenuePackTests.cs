/*
 * Checks venue packs, the folder of models and pictures with its marker list, and the lookup of
 * model files inside one. The first test runs the checker over the pack shipped with the app and
 * expects no findings; the others feed it small lists with known faults and look for the finding
 * that belongs to each. The checker gets the list as text and asks a callback whether a picture
 * exists, so a test needs only the model files on disk.
 */
using Lbar.Desktop.Tools;

namespace Lbar.Desktop.Tests;

public sealed class ToolsVenuePackTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so the files one case writes
    /// here are not seen by the next.
    /// </summary>
    private readonly TempFolder folder = new("pack");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_built_in_venue_is_a_sound_pack()
    {
        var pack = Lbar.App.LbarApp.BuiltInResourcesPath;
        var text = File.ReadAllText(VenuePack.MarkerListFile(pack));
        // The callback is given the picture's path relative to the pack and without its extension,
        // so ".png" is added here before looking on disk.
        var findings = VenuePackCheck.Check(pack, text, p => File.Exists(Path.Combine(pack, p + ".png")), "en");
        Assert.Empty(findings);
    }

    [Fact]
    public void A_broken_pack_is_reported_line_by_line()
    {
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
        File.WriteAllText(Path.Combine(folder.Path, "models", "rock.glb"), "");
        File.WriteAllText(Path.Combine(folder.Path, "models", "stranger.glb"), "");
        File.WriteAllText(Path.Combine(folder.Path, "models", "rock_1_demo.gltf"), "");
        // The callback denies just one picture, so "ghost1" is the entry that lacks one and the
        // other entries yield no picture finding.
        var findings = VenuePackCheck.Check(folder.Path, list, p => p != "hero_images/ghost1", "en");
        Assert.Contains("\"ghost1\": no picture hero_images/ghost1.png", findings);
        Assert.Contains("\"ghost2\": its heading table has no \"en\" text", findings);
        Assert.Contains("\"ghost2\": its placement record is for \"ghost-two\", an id of no entry", findings);
        // The two numbers are swapped: -38.1656 could be a longitude, but 145.1317 is beyond the
        // 90 degrees a latitude can reach.
        Assert.Contains(findings, f => f.StartsWith("\"ghost3\": lonLat [-38.1656, 145.1317] is no position", StringComparison.Ordinal));
        // At this latitude a degree of longitude is about 87.5 km, so the 0.1176 degrees between
        // "far" and "rock" come to roughly 10.3 km. Only the start and end of the text are
        // compared, which leaves the decimals free.
        Assert.Contains(findings, f => f.StartsWith("\"far\": 10.", StringComparison.Ordinal) && f.EndsWith("km from the middle of the venue", StringComparison.Ordinal));
        Assert.Contains("models/stranger.glb: no entry has the uid \"stranger\"", findings);
        // "rock" has no config, so its own id has to account for rock.glb; the demo file must pass
        // without an entry of its own.
        Assert.DoesNotContain(findings, f => f.Contains("rock.glb", StringComparison.Ordinal) || f.Contains("rock_1_demo", StringComparison.Ordinal));
        Assert.DoesNotContain(findings, f => f.StartsWith("\"rock\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_or_unreadable_list_is_said_plainly()
    {
        Assert.Single(VenuePackCheck.Check(folder.Path, null, _ => true, "en"), f => f.StartsWith("no marker list", StringComparison.Ordinal));
        Assert.Contains(VenuePackCheck.Check(folder.Path, "{ not json", _ => true, "en"), f => f.StartsWith("marker list: the marker list is not valid JSON", StringComparison.Ordinal));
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
        // This second file lies where "../rock" would lead, so that row gets null because the path
        // leaves the models folder and not because nothing is there.
        File.WriteAllText(Path.Combine(folder.Path, "rock.glb"), "");
        Assert.Equal(found, ModelStandIns.ModelFile(folder.Path, uid) is not null);
    }
}
