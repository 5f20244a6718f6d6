/*
 * Follows placement edits from the preferences on the device, through a GeoJSON or CSV file, into
 * a venue pack's marker list. EditsStore reads the stored records, EditsFile turns them into text
 * and back, and EditsCommands exports them or imports them after a confirmation. Records are
 * compared through their JSON, which covers their fields in one go. Each test works in its own
 * temporary folder.
 */
using Lbar.Core;
using Lbar.Desktop.Platform;
using Lbar.Desktop.Tools;
using Lbar.Game;
using Lbar.Engine.Headless;

namespace Lbar.Desktop.Tests.Tools;

public sealed class ExportTests : IDisposable
{
    private readonly TempFolder folder = new("edits");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Values that are easily damaged on the way: a uid with an accent, a comma and quotes, which
    /// CSV must escape, a rotation of 360 that must not turn into 0, and a scale of 1e-7.
    /// </summary>
    private static LBARObjectParameters Statue() => new("Café, \"Statue\"")
    {
        targetLatitude = -38.165661234567891, targetLongitude = 145.13239876543211, coordinateY = 0.1f,
        initialRotationX = 1.5f, initialRotationY = 360f, initialRotationZ = -0.25f,
        scaleX = 3.3333333f, scaleY = 1e-7f, scaleZ = 2f,
        distanceChangeLockDistance = 12.7f, displayDirectionLockDistance = 30f,
        viewingLocationsRestrictionEnabled = true, viewingLocationLatitude = -38.1657, viewingLocationLongitude = 145.1324, viewingLocationRadius = 25.5f,
        viewingTimeRestrictionEnabled = true, viewingTimeSeconds = 90f, coordsOnly = true, photoFocusHeight = 3.5f,
    };

    private static LBARObjectParameters Plain(string uid) => new(uid) { targetLatitude = -38.1644, targetLongitude = 145.1310, scaleX = 1, scaleY = 1, scaleZ = 1 };

    [Theory]
    [InlineData("edits.geojson")]
    [InlineData("edits.csv")]
    public void Records_come_back_from_either_file_bit_for_bit(string name)
    {
        // JSON has no number for NaN, so the third record shows that both formats carry it some
        // other way.
        var edits = new List<PlacementEdit> { new(Statue().uid, Statue()), new("ghost1", Plain("ghost1")), new("odd", new LBARObjectParameters("odd") { scaleX = float.NaN }) };
        var text = name.EndsWith(".csv", StringComparison.Ordinal) ? EditsFile.ToCsv(edits) : EditsFile.ToGeoJson(edits);
        var back = EditsFile.Read(folder.Write(name, text));
        Assert.Equal(edits.Select(e => e.Uid), back.Select(e => e.Uid));
        Assert.Equal(edits.Select(e => e.Record.ToJson()), back.Select(e => e.Record.ToJson()));
    }

    [Fact]
    public void Only_on_site_records_are_exported_and_an_unreadable_one_is_named()
    {
        var prefsFile = folder.File("preferences.sqlite");
        // The block closes the database before the reader opens the same file.
        using (var prefs = new SqlitePreferences(prefsFile, new CapturedLog()))
        {
            // The uid inside the record differs from the one in the key; the key must win.
            prefs.SetString(LBARObjectParameters.InitParamsKey("ghost1"), Plain("not-the-key's-uid").ToJson());
            // A default record is not an edit made on site, so it must be left out.
            prefs.SetString(LBARObjectParameters.InitDefaultParamsKey("ghost2"), Plain("ghost2").ToJson());
            prefs.SetString(LBARObjectParameters.InitParamsKey("broken"), "{not json");
            // The key contains the suffix but does not end in it, and the next one ends in it but
            // holds a number. Neither is a record.
            prefs.SetString("x_initParamsy", Plain("x").ToJson());
            prefs.SetInt("count_initParams", 3);
        }
        var problems = new List<string>();
        var edits = EditsStore.Read(prefsFile, problems);
        var only = Assert.Single(edits);
        Assert.Equal("ghost1", only.Uid);
        Assert.Equal("ghost1", only.Record.uid);
        Assert.Contains(problems, p => p.Contains("broken_initParams", StringComparison.Ordinal));
        // The unreadable record does not fail the export: the result is still 0 and the good
        // record is written.
        Assert.Equal(0, EditsCommands.Export(prefsFile, folder.File("out"), TextWriter.Null, TextWriter.Null));
        Assert.Equal("ghost1", Assert.Single(EditsFile.Read(Path.Combine(folder.File("out"), EditsCommands.CsvName))).Uid);
    }

    /// <summary>
    /// ghost1 has a config to compare with, while ghost2 has none and is not among the edits, so it
    /// must come through untouched.
    /// </summary>
    private const string Pack = """
        {
          "ghost1": { "id": "ghost1", "type": "st-marker", "marker_type": "ghost", "popupHeading": { "en": "The Lantern Keeper" },
                      "lonLat": [145.1309, -38.1643], "config": { "targetLatitude": -38.1643, "targetLongitude": 145.1309, "scaleX": 3, "scaleY": 3, "scaleZ": 3, "uid": "ghost1", "photoFocusHeight": 3.5 } },
          "ghost2": { "id": "ghost2", "type": "st-marker", "marker_type": "ghost", "lonLat": [145.1332, -38.1646] }
        }
        """;

    [Fact]
    public void An_import_shows_its_changes_then_writes_them_keeping_the_rest_of_the_list()
    {
        var pack = folder.File("pack");
        Directory.CreateDirectory(Path.Combine(pack, "game_configs"));
        File.WriteAllText(VenuePack.MarkerListFile(pack), Pack);
        var moved = Plain("ghost1");
        // Focus height and scales are set to the pack's values, which leaves the position as the
        // difference.
        moved.photoFocusHeight = 3.5f;
        moved.scaleX = moved.scaleY = moved.scaleZ = 3;
        moved.targetLatitude = -38.16431;
        var file = folder.Write("edits.geojson", EditsFile.ToGeoJson([new("ghost1", moved), new("rock_9", Plain("rock_9"))]));

        var output = new StringWriter();
        // Answering n returns 1. The changes have been listed by then, but the marker list must
        // keep its exact text.
        Assert.Equal(1, EditsCommands.Import(file, pack, false, new StringReader("n\n"), output, TextWriter.Null));
        Assert.Contains("targetLatitude: -38.1643 → -38.16431", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("+ rock_9: new entry", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(Pack, File.ReadAllText(VenuePack.MarkerListFile(pack)));

        Assert.Equal(0, EditsCommands.Import(file, pack, false, new StringReader("y\n"), TextWriter.Null, TextWriter.Null));
        var markers = GameMarkerList.ReadLenient(File.ReadAllText(VenuePack.MarkerListFile(pack)));
        // Existing entries keep their order and the new one is added at the end.
        Assert.Equal(["ghost1", "ghost2", "rock_9"], markers.Select(m => m.Id));
        var ghost1 = markers[0];
        Assert.Equal(moved.ToJson(), ghost1.Config!.ToJson());
        Assert.Equal("The Lantern Keeper", ghost1.Headings!["en"]);
        // The new position goes into the config; the marker's own lonLat stays where it was.
        Assert.Equal(-38.1643, ghost1.Latitude);
        // A new entry has no marker to take these from, so it gets the type "general" and its
        // position from the record.
        Assert.Equal("general", markers[2].MarkerType);
        Assert.Equal(-38.1644, markers[2].Latitude);

        // The same file again changes nothing, and says so.
        var again = new StringWriter();
        // With true the import must get by without an answer, as the reader is empty.
        Assert.Equal(0, EditsCommands.Import(file, pack, true, TextReader.Null, again, TextWriter.Null));
        Assert.Contains("Nothing to write.", again.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: a latitude beyond 90, a scale that is no number, and a header without the column
    /// that names the object.
    /// </summary>
    [Theory]
    [InlineData("uid,latitude,longitude\nstatue,91,145\n", "no latitude and longitude")]
    [InlineData("uid,latitude,longitude,scaleX\nstatue,-38,145,big\n", "\"scaleX\" is \"big\"")]
    [InlineData("latitude,longitude\n-38,145\n", "no \"uid\" column")]
    public void A_bad_csv_is_refused_with_its_row_and_column(string csv, string reason)
    {
        var e = Assert.Throws<FormatException>(() => EditsFile.FromCsv(csv));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
