/*
 * Exercises the running game manager in a small headless scene: which ghost it takes up as the
 * player moves, how it saves, restores and resets progress, how it meets bad input, and when it
 * leaves for another scene. Each test builds its own GameFixture, steps the world by frames or
 * seconds, then reads the manager's state, the preferences and the panels. The marker list and
 * saved progress are read while the fixture builds its scene, so preferences and listeners must be
 * handed in through the constructor's callback; set afterwards, they would come too late. Building
 * the scene runs no proximity check; the first frame does.
 */
using Lbar.Core;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>
/// The distances and times used here rest on two rules: a ghost is taken up within 30 m and let go
/// beyond 40 m, and the check that decides this runs again only when more than 2000 ms have passed.
/// That is why a move is followed by 2.1 s; after 2 s or less the old state could still stand.
/// </summary>
public sealed class GameMapManagerTests
{
    /// <summary>
    /// Both ghosts start inside the 30 m limit, at 10 m and 20 m, so the choice of "far" shows that
    /// the nearer one has no preference: the one later in the list wins.
    /// </summary>
    [Fact]
    public void Of_two_markers_in_range_the_later_wins_then_the_nearer_when_only_it_is_left()
    {
        using var g = new GameFixture("two", GameFixture.Ghosts(("near", 0, 10), ("far", 0, 20)));
        g.World.Frame();
        var m = g.Manager;
        Assert.Equal("far", m.selectedInRangeMarker?.id);
        Assert.True(m.isInCharacterInteractionMode);
        Assert.Equal("far", m.activeCharacter?.Name);
        Assert.True(g.Characters.FindChild("far")!.ActiveSelf);
        Assert.False(m.ARMapMarkers!.ActiveSelf);
        Assert.False(g.Nav.ActiveSelf);
        Assert.True(g.Interaction.ActiveSelf);

        // 45 m from "far", 35 m from "near": only "near" is still in range.
        g.StandAt(0, -25);
        // At 35 m "near" counts as in range only because it was already within 30 m at the first
        // check. A ghost first met at 35 m would not be taken up.
        g.World.Seconds(2.1);
        Assert.Equal("near", m.selectedInRangeMarker?.id);
        Assert.True(g.Characters.FindChild("near")!.ActiveSelf);
        Assert.False(g.Characters.FindChild("far")!.ActiveSelf);

        // Now 55 m from "near", past the 40 m limit, so no ghost is left in range.
        g.StandAt(0, -45);
        g.World.Seconds(2.1);
        Assert.False(m.isInCharacterInteractionMode);
        Assert.Null(m.activeCharacter);
        // The selection outlives the encounter. A marker in selectedInRangeMarker therefore does
        // not mean that one is in range; isInCharacterInteractionMode tells that.
        Assert.Equal("near", m.selectedInRangeMarker?.id);
        Assert.True(m.ARMapMarkers.ActiveSelf);
        Assert.True(g.Nav.ActiveSelf);
        Assert.False(g.Interaction.ActiveSelf);
    }

    /// <summary>
    /// The 10 m between the two limits keeps a position that wavers around one of them from
    /// switching the character on and off at successive checks. The same 35 m thus gives a
    /// different answer depending on where the player came from.
    /// </summary>
    [Fact]
    public void A_marker_at_thirty_five_metres_is_selected_only_once_it_came_within_thirty()
    {
        using var g = new GameFixture("hysteresis", GameFixture.Ghosts(("g", 0, 0)));
        g.StandAt(0, 35);
        g.World.Frame();
        Assert.Null(g.Manager.selectedInRangeMarker);
        g.StandAt(0, 29);
        g.World.Seconds(2.1);
        Assert.Equal("g", g.Manager.selectedInRangeMarker?.id);
        // 39.9 m and 40.1 m enclose the outer limit from both sides.
        g.StandAt(0, 39.9f);
        g.World.Seconds(2.1);
        Assert.True(g.Manager.isInCharacterInteractionMode);
        g.StandAt(0, 40.1f);
        g.World.Seconds(2.1);
        Assert.False(g.Manager.isInCharacterInteractionMode);
    }

    /// <summary>
    /// The ghost stands 500 m away, so the checks are counted without a character ever coming up.
    /// Before the first check the stored time is 0; afterwards it is the wall clock's value at the
    /// last check, from which the next wait is measured.
    /// </summary>
    [Fact]
    public void The_check_runs_on_the_first_frame_then_only_after_more_than_two_seconds()
    {
        using var g = new GameFixture("gate", GameFixture.Ghosts(("g", 0, 500)));
        var m = g.Manager;
        Assert.Equal(0, m.lastCheckMilliseconds);
        g.World.Frame();
        Assert.Equal(1, m.ProximityChecks);
        double first = m.lastCheckMilliseconds;
        Assert.Equal(g.World.Clock.WallMilliseconds, first);
        // Frames of 1/60 s: 2000 ms is not more than 2000 ms, 2016 ms is.
        while (g.World.Clock.WallMilliseconds - first <= 2000)
        {
            // Asserted before each step, so the count must still be 1 after the 120th frame, when
            // about 2000 ms have gone by; the 121st brings the second check and ends the loop.
            Assert.Equal(1, m.ProximityChecks);
            g.World.Frame();
        }
        Assert.Equal(2, m.ProximityChecks);
        Assert.True(m.lastCheckMilliseconds - first > 2000);
    }

    /// <summary>
    /// A reset is asked for by a flag in the preferences and carried out while the markers load. It
    /// clears the visits only: photo names in the table and picture files on disk stay.
    /// </summary>
    [Fact]
    public void Reset_game_starts_every_marker_unvisited_and_keeps_the_photos()
    {
        var list = GameFixture.Ghosts(("a", 0, 300), ("b", 0, 400));
        string photo = "";
        using var g = new GameFixture("reset", list, w =>
        {
            // Only "a" has saved progress, so "b" covers a marker without an entry.
            w.Preferences.SetString(GameProgress.PreferenceKey, """{"a":{"isVisited":true,"photoName":"A","photoDescription":"d","photoRating":"9"}}""");
            w.Preferences.SetInt(PreferenceKeys.ResetGame, 1);
            photo = Path.Combine(w.Files.PrivateDataPath, "a_best_Image.png");
            File.WriteAllBytes(photo, [1]);
        });
        var prefs = g.World.Preferences;
        Assert.All(g.Manager.markerData.Values, m => Assert.False(m.isVisited));
        Assert.Equal("A", g.Manager.markerData["a"].photoName);
        // The saved progress is removed, not rewritten with cleared visits, and the flag returns
        // to 0 so that the next start does not reset again.
        Assert.False(prefs.HasKey(GameProgress.PreferenceKey));
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.ResetGame));
        Assert.True(File.Exists(photo));
        Assert.Equal("0/2", g.Progress);
    }

    /// <summary>
    /// Saved entries are matched to markers by id. Here "m" is restored as visited, while
    /// "ghost-gone" has no marker in the list and does not enter the count, hence 1/3 and not 2/3.
    /// </summary>
    [Fact]
    public void Saved_progress_is_restored_and_a_visit_saves_every_marker_in_table_order()
    {
        var list = GameFixture.Ghosts(("z", 0, 10), ("a", 0, 300), ("m", 0, 400));
        using var g = new GameFixture("restore", list, w =>
            w.Preferences.SetString(GameProgress.PreferenceKey, """{"m":{"isVisited":true,"photoName":"M","photoDescription":null,"photoRating":"7"},"ghost-gone":{"isVisited":true}}"""));
        Assert.Equal("1/3", g.Progress);
        g.World.Frame();
        Assert.Equal("z", g.Manager.selectedInRangeMarker?.id);
        // MarkAsVisited takes the selected marker, so the frame above has to run first to select
        // "z".
        g.Manager.MarkAsVisited();
        Assert.Equal("2/3", g.Progress);
        Assert.Equal("z", g.Manager.markerIDToDelete);
        Assert.False(g.Manager.isInCharacterInteractionMode);
        // The order z, a, m is that of the marker list, not of the alphabet. Unvisited markers are
        // written too, with explicit nulls, and "ghost-gone" is dropped by this save. The texts
        // are compared whole, so renaming or reordering a saved field fails here.
        Assert.Equal(
            """{"z":{"isVisited":true,"photoName":null,"photoDescription":null,"photoRating":null},"a":{"isVisited":false,"photoName":null,"photoDescription":null,"photoRating":null},"m":{"isVisited":true,"photoName":"M","photoDescription":null,"photoRating":"7"}}""",
            g.World.Preferences.GetString(GameProgress.PreferenceKey));
        Assert.Same(g.Manager.markerData, g.Settings.gameMarkersData);
    }

    /// <summary>
    /// The listener is attached before the scene is built, since the event is raised during
    /// loading. It receives the manager's own table, not a copy.
    /// </summary>
    [Fact]
    public void A_host_hears_the_loaded_markers()
    {
        GameMarkerTable? heard = null;
        using var g = new GameFixture("heard", GameFixture.Ghosts(("a", 0, 100), ("b", 0, 200)),
            before: w => w.Settings().Events.MarkersLoaded += t => heard = t);
        Assert.Same(g.Manager.markerData, heard);
        Assert.Equal(["a", "b"], heard!.Keys);
    }

    /// <summary>
    /// The list is readable but its one entry is "general", so the table of ghosts is empty. With
    /// no unvisited ghost left, the game counts as complete at once.
    /// </summary>
    [Fact]
    public void A_list_without_ghosts_shows_nought_of_nought_and_ends_at_the_first_check()
    {
        const string list = """{"rock":{"id":"rock_2_game","marker_type":"general","popupHeading":"","lonLat":[145.13237896,-38.16582083]}}""";
        using var g = new GameFixture("empty", list);
        Assert.Equal("0/0", g.Progress);
        g.World.Frame();
        g.World.Frame();
        Assert.Equal("EndGame", g.World.World.ActiveSceneName);
        Assert.Contains("completed!", g.World.Log.Lines);
    }

    /// <summary>
    /// Marking a visit updates the count but does not change the scene; the end is found by the
    /// next proximity check, up to about two seconds later.
    /// </summary>
    [Fact]
    public void Visiting_the_last_marker_shows_the_full_count_and_the_next_check_finishes()
    {
        using var g = new GameFixture("last", GameFixture.Ghosts(("only", 0, 5)));
        g.World.Frame();
        g.Manager.MarkAsVisited();
        Assert.Equal("1/1", g.Progress);
        Assert.Equal("GameTest", g.World.World.ActiveSceneName);
        g.World.Seconds(2.1);
        Assert.Equal("EndGame", g.World.World.ActiveSceneName);
    }

    /// <summary>
    /// Resuming hides the character but leaves the marker unvisited and selected. As the player
    /// still stands 5 m away, the next check starts the same encounter again.
    /// </summary>
    [Fact]
    public void After_resume_game_the_same_marker_is_taken_up_again_at_the_next_check()
    {
        using var g = new GameFixture("resume", GameFixture.Ghosts(("g", 0, 5)));
        g.World.Frame();
        var m = g.Manager;
        var marker = m.selectedInRangeMarker;
        m.resumeGame();
        Assert.False(m.isInCharacterInteractionMode);
        Assert.Same(marker, m.selectedInRangeMarker);
        Assert.False(g.Characters.FindChild("g")!.ActiveSelf);
        g.World.Seconds(2.1);
        Assert.True(m.isInCharacterInteractionMode);
        Assert.Same(marker, m.selectedInRangeMarker);
        Assert.True(g.Characters.FindChild("g")!.ActiveSelf);
        Assert.True(g.Interaction.FindChild("TargetFound")!.ActiveSelf);
    }

    /// <summary>
    /// Covers how each kind of entry becomes a stored placement: a ghost with a config, a ghost
    /// without one, general objects, and an entry whose position is incomplete.
    /// </summary>
    [Fact]
    public void The_list_places_the_anchored_objects_defaults()
    {
        const string list = """
            {"ghost3":{"id":"ghost3","marker_type":"ghost","popupHeading":{"en":"Gate"},"lonLat":[145.1317,-38.1656],
                       "config":{"uid":"ghost3","targetLatitude":-38.2,"targetLongitude":145.2,"scaleX":1,"scaleY":1,"scaleZ":1,"photoFocusHeight":1.4}},
             "ghost4":{"id":"ghost4","marker_type":"ghost","lonLat":[145.1329,-38.1651]},
             "Moon_game":{"id":"Moon_game","marker_type":"general","popupHeading":"","lonLat":[145.1313,-38.1652],
                       "config":{"targetLatitude":-1,"targetLongitude":2,"coordinateY":30}},
             "rock":{"id":"rock_2_game","marker_type":"general","lonLat":[145.1323,-38.1658]},
             "broken":{"id":"broken","marker_type":"ghost","lonLat":[145.1]}}
            """;
        using var g = new GameFixture("defaults", list);
        // Placements are stored under the entry's "id", not its key in the list: the entry "rock"
        // is found as "rock_2_game".
        LBARObjectParameters Stored(string id) => LBARObjectParameters.FromJson(g.World.Preferences.GetString(id + "_initDefaultParams"))!;

        var ghostWithConfig = Stored("ghost3");
        // A ghost's config decides its place: latitude -38.2 is kept although lonLat says
        // -38.1656.
        Assert.Equal(-38.2, ghostWithConfig.targetLatitude);
        Assert.Equal(1.4f, ghostWithConfig.photoFocusHeight);
        Assert.False(ghostWithConfig.coordsOnly);
        var ghostWithout = Stored("ghost4");
        Assert.True(ghostWithout.coordsOnly);
        // Without a config the place comes from lonLat, which holds longitude first, so the two
        // numbers change places here.
        Assert.Equal((-38.1651, 145.1329), (ghostWithout.targetLatitude, ghostWithout.targetLongitude));
        var general = Stored("Moon_game");
        // For a general object lonLat wins over the config's -1 and 2, while the config's other
        // values, such as the height of 30, are kept.
        Assert.Equal((-38.1652, 145.1313), (general.targetLatitude, general.targetLongitude));
        Assert.Equal(30f, general.coordinateY);
        Assert.True(Stored("rock_2_game").coordsOnly);

        // General objects get a placement but no place in the table, so they never count towards
        // progress.
        Assert.Equal(["ghost3", "ghost4"], g.Manager.markerData.Keys);
        Assert.False(g.World.Preferences.HasKey("broken_initDefaultParams"));
        Assert.Single(g.World.Log.Lines, l => l.Contains("'broken' skipped", StringComparison.Ordinal));
        Assert.Contains("ghost3,False lat:-38.2 lon:145.2 coordy:0", g.World.Log.Lines);
        Assert.Equal(["ghost3_marker", "ghost4_marker"], g.Manager.ARMapMarkers!.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The plain text in "popupHeading" makes the whole list unreadable. This must stay distinct
    /// from a readable list without ghosts: both show 0/0, but only the latter ends the game.
    /// </summary>
    [Fact]
    public void An_unreadable_list_is_told_on_screen_and_the_game_does_not_end()
    {
        using var g = new GameFixture("unreadable-list", """{"ghost3":{"id":"ghost3","marker_type":"ghost","popupHeading":"Ghost3","lonLat":[1,2]}}""", w =>
        {
            w.Preferences.SetString(GameProgress.PreferenceKey, """{"ghost3":{"isVisited":true}}""");
            w.Preferences.SetInt(PreferenceKeys.ResetGame, 1);
        });
        // Long enough for more than one check, any of which would end the game if an unreadable
        // list counted as complete.
        g.World.Seconds(5);
        Assert.Equal("GameTest", g.World.World.ActiveSceneName);
        Assert.True(g.Message.ActiveSelf);
        Assert.Contains("could not be read", g.Message.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal("0/0", g.Progress);
        // Nothing was played, so nothing the player had is thrown away.
        Assert.True(g.World.Preferences.HasKey(GameProgress.PreferenceKey));
        Assert.Equal(1, g.World.Preferences.GetInt(PreferenceKeys.ResetGame));
    }

    /// <summary>
    /// Only one message is shown, and the list's problem takes precedence: without markers, a
    /// promise to start afresh would be misleading.
    /// </summary>
    [Fact]
    public void When_the_list_and_the_progress_are_both_unreadable_the_message_says_there_is_nothing_to_find()
    {
        using var g = new GameFixture("unreadable-both", """{"ghost3":{"id":"ghost3","marker_type":"ghost","popupHeading":"Ghost3","lonLat":[1,2]}}""", w =>
            w.Preferences.SetString(GameProgress.PreferenceKey, """{"ghost3":{"isVisited":"maybe"}}"""));
        g.World.Frame();
        var text = g.Message.GetComponent<Text>()!.Value;
        Assert.Contains("nothing to find", text, StringComparison.Ordinal);
        Assert.DoesNotContain("afresh", text, StringComparison.Ordinal);
        g.Manager.closeMessage();
        Assert.False(g.Message.ActiveSelf);
    }

    /// <summary>
    /// Reading broken progress must not destroy it. The text stays under its own key and is copied
    /// to a second one; the first visit then overwrites the former, and the copy remains.
    /// </summary>
    [Fact]
    public void An_unreadable_progress_is_kept_aside_and_only_a_visit_writes_a_new_one()
    {
        const string broken = """{"a":{"isVisited":"maybe"}}""";
        using var g = new GameFixture("unreadable-progress", GameFixture.Ghosts(("a", 0, 100), ("b", 0, 5)), w =>
            w.Preferences.SetString(GameProgress.PreferenceKey, broken));
        g.World.Seconds(3);
        var prefs = g.World.Preferences;
        Assert.True(g.Message.ActiveSelf);
        Assert.Equal(broken, prefs.GetString(GameProgress.PreferenceKey));
        Assert.Equal(broken, prefs.GetString(GameMapManager.UnreadableProgressKey));
        Assert.Equal("0/2", g.Progress);
        // "b" at 5 m is the selected marker, so "a", first in the table, is saved as unvisited.
        g.Manager.MarkAsVisited();
        Assert.StartsWith("""{"a":{"isVisited":false""", prefs.GetString(GameProgress.PreferenceKey), StringComparison.Ordinal);
        Assert.Equal(broken, prefs.GetString(GameMapManager.UnreadableProgressKey));
    }

    /// <summary>
    /// A jump needs a marker whose details were opened; without one the settings keep their zeros.
    /// </summary>
    [Fact]
    public void Jump_does_nothing_until_some_details_were_opened()
    {
        using var g = new GameFixture("jump", GameFixture.Ghosts(("g", 0, 300)));
        g.World.Frame();
        g.Manager.jumpHere();
        Assert.Equal(0, g.Settings.jumpToStartLat);
        Assert.Equal(0, g.Settings.jumpFromStartLon);

        g.World.Location.Set(-38.1, 145.1);
        g.World.Location.Start();
        g.Manager.handleMarkerSelection(g.Manager.markerData["g"]);
        Assert.True(g.Details.ActiveSelf);
        g.Manager.jumpHere();
        // The jump starts at the device's location and ends at the marker's lonLat.
        Assert.Equal((-38.1, 145.1, -38.16, 145.13), (g.Settings.jumpFromStartLat, g.Settings.jumpFromStartLon, g.Settings.jumpToStartLat, g.Settings.jumpToStartLon));
        Assert.False(g.Details.ActiveSelf);
        Assert.True(g.Nav.ActiveSelf);
    }

    /// <summary>
    /// At 100 m the ghost is out of range, so the tap meets the map and not a character encounter.
    /// </summary>
    [Fact]
    public void Tapping_a_billboard_opens_its_markers_details()
    {
        using var g = new GameFixture("tap", GameFixture.Ghosts(("g", 0, 100)));
        g.World.Frames(2);
        var billboard = g.World.Find("g_marker");
        var camera = g.World.World.MainCamera!;
        var point = camera.WorldToScreenPoint(billboard.Position);
        // A point behind the camera can also project to screen coordinates, so its depth is
        // checked before tapping there.
        Assert.True(point.Z > 0);
        g.World.Tap(new System.Numerics.Vector2(point.X, point.Y));
        var m = g.Manager;
        Assert.Same(m.markerData["g"], m.tappedNavMarker);
        Assert.True(g.Details.ActiveSelf);
        Assert.False(m.ARMapMarkers!.ActiveSelf);
        Assert.False(g.Nav.ActiveSelf);
        var card = g.Details.FindChild("Canvas")!;
        Assert.Equal("Heading g", card.FindChild("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Not Visited", card.FindChild("Status")!.GetComponent<Text>()!.Value);
        Assert.Equal("100m", card.FindChild("Distance")!.GetComponent<Text>()!.Value);
        Assert.False(card.FindChild("Share")!.ActiveSelf);

        m.closeDetailPanel("ignored");
        Assert.False(g.Details.ActiveSelf);
        Assert.True(m.ARMapMarkers.ActiveSelf);
    }

    /// <summary>
    /// Going into the background changes nothing by itself; the return triggers the restart, on the
    /// first frame after it.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_background_restarts_the_session()
    {
        using var g = new GameFixture("pause", GameFixture.Ghosts(("g", 0, 300)));
        g.World.Frame();
        g.World.World.SetPaused(true);
        g.World.Frame();
        Assert.Equal("GameTest", g.World.World.ActiveSceneName);
        g.World.World.SetPaused(false);
        g.World.Frame();
        Assert.Equal("InitLBARScene", g.World.World.ActiveSceneName);
    }
}
