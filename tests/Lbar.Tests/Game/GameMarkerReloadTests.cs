/*
 * Runs the full game scene with the built-in venue list and hands the manager edited lists while
 * it is playing. ReloadMarkerList returns null when it has taken the list over and a reason when
 * it has refused it, so each test checks that result before looking at the table, billboards,
 * characters and settings. The tests start out of range of every ghost, so an encounter begins
 * only when an edit brings one near or a test starts it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>The running game taking a changed marker list of its venue in place, as a content maker edits it.</summary>
public sealed class GameMarkerReloadTests
{
    // 300 m south of ghost1, out of every ghost's range.
    private const double StartLat = -38.164357569474504 - 0.0027;
    private const double StartLon = 145.13097491570738;

    /// <summary>
    /// The list, the location and the start coordinate are set before the scene opens, because the
    /// manager loads its markers while opening and places them relative to that start.
    /// </summary>
    private static TestWorld OpenGame(string name)
    {
        var w = new TestWorld(LbarApp.CreateScenes(), [LbarApp.BuiltInResourcesPath], name: name);
        LbarApp.RegisterTemplates(w.Resources);
        w.Settings().markersConfig = w.Resources.LoadText("game_configs/vm")!;
        w.Settings().runInDemoMode = false;
        w.Location.Start();
        w.Location.Set(StartLat, StartLon);
        w.Settings().SetStartCoordinate(StartLat, StartLon);
        w.Open("ARGame");
        w.Frames(2);
        return w;
    }

    private static GameMapManager Manager(TestWorld w) => w.Get<GameMapManager>("GameMapManager");

    /// <summary>The top bar's count, which is also there while a character is in range and the bar is hidden.</summary>
    private static string Progress(TestWorld w) => Manager(w).progressText!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Parses the text anew at each call, so a test can edit one copy and keep another untouched.
    /// </summary>
    private static JsonObject VenueList(TestWorld w) => JsonNode.Parse(w.Resources.LoadText("game_configs/vm")!)!.AsObject();

    /// <summary>
    /// Writes the place twice, since an entry holds it in lonLat (longitude first) and again in its
    /// config; changing one alone would leave the entry at odds with itself. An entry without a
    /// config makes this throw.
    /// </summary>
    private static void Move(JsonObject list, string id, double lat, double lon)
    {
        var m = list[id]!.AsObject();
        m["lonLat"] = new JsonArray(lon, lat);
        m["config"]!["targetLatitude"] = lat;
        m["config"]!["targetLongitude"] = lon;
    }

    private static string Title(TestWorld w, string id) => Manager(w).ARMapMarkers!.FindChild(id + "_marker")!.FindChild("Title")!.GetComponent<WorldText>()!.Text;

    /// <summary>
    /// One marker is renamed, one moved, one removed and one added in a single reload, with a visit
    /// made beforehand that has to survive.
    /// </summary>
    [Fact]
    public void An_edited_list_changes_headings_places_and_markers_and_keeps_the_visits()
    {
        using var w = OpenGame("reload-edit");
        var manager = Manager(w);
        var ghost1 = manager.markerData["ghost1"];
        Assert.True(manager.TryMarkAsVisited(ghost1));
        Assert.Equal("1/8", Progress(w));
        var scene = w.World.ActiveScene;

        var list = VenueList(w);
        list["ghost3"]!["popupHeading"]!["en"] = "The Renamed One";
        Move(list, "ghost2", StartLat + 0.0001, StartLon + 0.0001);
        list.Remove("ghost8");
        // Copied by way of its text because a JSON node can have only one parent; adding the
        // ghost7 node itself a second time would throw.
        var newcomer = JsonNode.Parse(list["ghost7"]!.ToJsonString())!.AsObject();
        newcomer["id"] = "ghost9";
        newcomer["config"]!["uid"] = "ghost9";
        newcomer["popupHeading"]!["en"] = "The Newcomer";
        list["ghost9"] = newcomer;

        Assert.Null(manager.ReloadMarkerList(list.ToJsonString()));
        w.Frames(2);

        // A marker that stays in the list keeps its object, so references held elsewhere remain
        // valid and its visit is kept.
        Assert.Same(ghost1, manager.markerData["ghost1"]);
        Assert.True(ghost1.isVisited);
        // The total stays 8 because ghost8 went and ghost9 came.
        Assert.Equal("1/8", Progress(w));
        Assert.Equal("The Renamed One", Title(w, "ghost3"));
        Assert.Equal("The Newcomer", Title(w, "ghost9"));
        Assert.Null(manager.ARMapMarkers!.FindChild("ghost8_marker"));
        Assert.Null(manager.ARGameCharacters!.FindChild("ghost8"));
        Assert.Equal(8, manager.ARMapMarkers!.ChildCount);
        Assert.Same(manager.markerData, w.Settings().gameMarkersData);
        // The scene goes on (the player's place and screens with it); the list is the run's list now.
        Assert.Same(scene, w.World.ActiveScene);
        Assert.Contains("The Renamed One", w.Settings().markersConfig, StringComparison.Ordinal);

        // ghost2 now stands 11 m from the player: its character comes into range at its new place.
        var ghost2 = manager.markerData["ghost2"];
        // The offset of 0.0001 degrees each way is about 11 m north and 9 m east, well inside the
        // 30 m limit.
        w.Until(() => manager.isInCharacterInteractionMode, 200, "ghost2 in range");
        Assert.Same(ghost2, manager.selectedInRangeMarker);
        var character = manager.ARGameCharacters.FindChild("ghost2")!;
        Assert.True(character.ActiveSelf);
        // Height is taken out of the comparison; only the place on the ground has to agree.
        Assert.InRange(Vector3.Distance(character.Position with { Y = 0 }, ghost2.getPosition(w.Settings())), 0, 0.01);
        // The newcomer has a character of its own, hidden until it is in range.
        Assert.False(manager.ARGameCharacters.FindChild("ghost9")!.ActiveSelf);
    }

    /// <summary>
    /// Follows a visit through removal and return, and removes a ghost in the middle of its
    /// encounter.
    /// </summary>
    [Fact]
    public void A_marker_left_out_and_put_back_has_its_visit_again_and_the_one_in_range_goes_with_its_character()
    {
        using var w = OpenGame("reload-back");
        var manager = Manager(w);
        Assert.True(manager.TryMarkAsVisited(manager.markerData["ghost1"]));
        var full = VenueList(w);

        // ghost4 brought next to the player, ghost1 taken out.
        var edited = VenueList(w);
        Move(edited, "ghost4", StartLat + 0.0001, StartLon);
        edited.Remove("ghost1");
        Assert.Null(manager.ReloadMarkerList(edited.ToJsonString()));
        w.Until(() => manager.isInCharacterInteractionMode, 200, "ghost4 in range");
        // ghost1 takes its visit with it, so both numbers drop, from 1/8 to 0/7.
        Assert.Equal("0/7", Progress(w));
        // A visit saved meanwhile writes a progress without ghost1.
        Assert.True(manager.TryMarkAsVisited(manager.markerData["ghost5"]));
        Assert.DoesNotContain("ghost1", w.Preferences.GetString(GameProgress.PreferenceKey), StringComparison.Ordinal);

        // ghost4 goes while its character is up: the character and the interaction go with it.
        var without4 = JsonNode.Parse(edited.ToJsonString())!.AsObject();
        without4.Remove("ghost4");
        // The encounter is started by hand, so that it is surely under way at the reload whatever
        // the visit above did to it.
        manager.isInCharacterInteractionMode = true;
        manager.activateCharacterInteractionMode(manager.markerData["ghost4"]);
        Assert.Null(manager.ReloadMarkerList(without4.ToJsonString()));
        Assert.False(manager.isInCharacterInteractionMode);
        Assert.Null(manager.ARGameCharacters!.FindChild("ghost4"));
        Assert.True(manager.ARMapMarkers!.ActiveSelf);
        Assert.False(manager.ARCharacterInteractionPanel!.ActiveSelf);

        Assert.Null(manager.ReloadMarkerList(full.ToJsonString()));
        w.Frame();
        // The saved progress no longer held ghost1, so the visit must have been remembered by the
        // running manager.
        Assert.True(manager.markerData["ghost1"].isVisited);
        Assert.True(manager.markerData["ghost5"].isVisited);
        Assert.False(manager.markerData["ghost4"].isVisited);
        Assert.Equal("2/8", Progress(w));
    }

    /// <summary>
    /// The three texts fail at different stages: JSON cut short, valid JSON that is not an object,
    /// and an object whose heading has the wrong type. The last shows that one bad entry refuses
    /// the whole list.
    /// </summary>
    [Theory]
    [InlineData("{ \"ghost1\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ghost1\": {\"id\": \"ghost1\", \"marker_type\": \"ghost\", \"popupHeading\": \"plain text\", \"lonLat\": [145.1, -38.1]}}")]
    public void An_unreadable_list_changes_nothing_and_says_why(string text)
    {
        using var w = OpenGame("reload-broken");
        var manager = Manager(w);
        var table = manager.markerData;
        string before = w.Settings().markersConfig;
        string? title = Title(w, "ghost3");

        var problem = manager.ReloadMarkerList(text);

        Assert.False(string.IsNullOrWhiteSpace(problem));
        // The table must be the same object, not an equal one: a refused list may not cause even a
        // rebuild with the same content.
        Assert.Same(table, manager.markerData);
        Assert.Same(before, w.Settings().markersConfig);
        w.Frames(2);
        Assert.Equal(title, Title(w, "ghost3"));
        // Counted after two more frames, so that a removal or addition put off to a later frame
        // would show as well.
        Assert.Equal(8, manager.ARMapMarkers!.ChildCount);
    }
}
