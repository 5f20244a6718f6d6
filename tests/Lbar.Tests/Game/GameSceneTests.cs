using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>The whole "ARGame" scene on the packaged venue, walked with a scripted location.</summary>
public sealed class GameSceneTests
{
    // ghost1 of the venue, and a start 120 m south of it.
    private const double GhostLat = -38.164357569474504;
    private const double GhostLon = 145.13097491570738;
    private static readonly double MetresPerDegree = Geo.MetresPerDegreeLatitude(GhostLat);
    private static readonly double StartLat = GhostLat - 120 / MetresPerDegree;

    private static TestWorld OpenGame(string name, IPreferences? preferences = null, (double Lat, double Lon)? start = null)
    {
        var (startLat, startLon) = start ?? (StartLat, GhostLon);
        var w = new TestWorld(LbarApp.CreateScenes(), [LbarApp.BuiltInResourcesPath], preferences, name);
        LbarApp.RegisterTemplates(w.Resources);
        // What the continue screen and the AR start-up do before the game opens.
        w.Settings().markersConfig = w.Resources.LoadText("game_configs/vm")!;
        w.Settings().runInDemoMode = false;
        w.Location.Start();
        w.Location.Set(startLat, startLon);
        w.Settings().SetStartCoordinate(startLat, startLon);
        w.Open("ARGame");
        return w;
    }

    private static string Progress(TestWorld w) => w.Get<Text>("ProgressText").Value;

    private static GameMapManager Manager(TestWorld w) => w.Get<GameMapManager>("GameMapManager");

    /// <summary>Walks the scripted device at 1.5 m/s to a latitude on ghost1's meridian, one frame at a time.</summary>
    private static void WalkTo(TestWorld w, double lat, Action each) => w.Run(w.Venue().WalkTo(lat, GhostLon, 1.5), each);

    [Fact]
    public void Walking_to_a_ghost_shows_its_character_within_thirty_and_takes_it_away_beyond_forty()
    {
        using var w = OpenGame("walk");
        w.Frame();
        Assert.Equal("0/8", Progress(w));
        var manager = Manager(w);
        var marker = manager.markerData["ghost1"];
        Assert.Equal(8, w.Find("ARMapMarkers").ChildCount);
        var camera = w.Find("ARCamera");
        var ghost = manager.ARGameCharacters!.FindChild("ghost1")!;
        var panel = manager.ARCharacterInteractionPanel!;

        double? cameWithin30 = null, shownAt = null;
        WalkTo(w, GhostLat, () =>
        {
            float d = Vector3.Distance(camera.Position, marker.getPosition(w.Settings()));
            double now = w.World.Time.TimeSinceStart;
            if (d < 30 && cameWithin30 is null) cameWithin30 = now;
            if (ghost.ActiveSelf && shownAt is null)
            {
                shownAt = now;
                Assert.True(d < 30, $"shown at {d} m");
                Assert.True(panel.ActiveSelf);
                Assert.True(w.Find("ARCharacterInteractionPanel/TargetFound").ActiveSelf);
                Assert.Same(ghost, manager.activeCharacter);
            }
        });
        Assert.NotNull(shownAt);
        Assert.InRange(shownAt!.Value - cameWithin30!.Value, 0, 2.1);
        Assert.False(manager.ARMapMarkers!.ActiveSelf);
        // The character stands at its marker, as its stored default placement says.
        var at = ghost.Position;
        Assert.InRange(Vector3.Distance(at with { Y = 0 }, marker.getPosition(w.Settings())), 0, 0.01);

        double? wentBeyond40 = null, goneAt = null;
        WalkTo(w, StartLat, () =>
        {
            float d = Vector3.Distance(camera.Position, marker.getPosition(w.Settings()));
            double now = w.World.Time.TimeSinceStart;
            if (d > 40 && wentBeyond40 is null) wentBeyond40 = now;
            if (!ghost.ActiveSelf && goneAt is null)
            {
                goneAt = now;
                Assert.True(d > 40, $"gone at {d} m");
                Assert.False(panel.ActiveSelf);
            }
        });
        Assert.NotNull(goneAt);
        Assert.InRange(goneAt!.Value - wentBeyond40!.Value, 0, 2.1);
        Assert.True(manager.ARMapMarkers.ActiveSelf);
        Assert.True(w.Find("ARGameNavPanel").ActiveSelf);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_program()
    {
        var preferences = new MemoryPreferences();
        using (var first = OpenGame("before-restart", preferences))
        {
            WalkTo(first, GhostLat, () => { });
            first.Until(() => Manager(first).isInCharacterInteractionMode, 200, "the ghost");
            Manager(first).MarkAsVisited();
            Assert.Equal("1/8", Progress(first));
        }
        using var second = OpenGame("after-restart", preferences);
        second.Frame();
        Assert.Equal("1/8", Progress(second));
        Assert.True(Manager(second).markerData["ghost1"].isVisited);
        Assert.False(Manager(second).markerData["ghost2"].isVisited);
    }

    [Fact]
    public void Facing_a_ghost_puts_its_billboard_near_the_middle_of_the_screen()
    {
        using var w = OpenGame("facing");
        w.Seconds(5);
        var camera = w.Find("ARCamera");
        foreach (var id in new[] { "ghost1", "ghost5", "ghost8" })
        {
            var target = Manager(w).markerData[id].getPosition(w.Settings());
            var toward = target - camera.Position;
            float bearing = MathF.Atan2(toward.X, toward.Z) * Rotation.Rad2Deg;
            w.Attitude.Attitude = AttitudeFacing(w, bearing);
            w.Frames(2);
            Assert.Equal(Rotation.Normalize360(bearing), camera.EulerAngles.Y, 0.1f);
            var billboard = w.Find(id + "_marker");
            var screen = w.World.MainCamera!.WorldToScreenPoint(billboard.Position);
            Assert.True(screen.Z > 0, $"{id} is behind the camera");
            Assert.InRange(screen.X, w.World.Screen.Width * 0.45f, w.World.Screen.Width * 0.55f);
            Assert.Equal(camera.EulerAngles.Y, billboard.EulerAngles.Y, 0.1f);
        }
    }

    /// <summary>
    /// Facing away from the nearest ghost an arrow at the screen's edge points to it with its distance, on
    /// the side the ghost is; facing it, the billboard is on screen and the arrow steps aside.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]     // facing the nearest ghost: its billboard is in view
    [InlineData(90f, true, 180f)]   // the ghost on the left: the arrow on the left edge, pointing left
    [InlineData(-90f, true, 0f)]    // on the right
    [InlineData(180f, true, -90f)]  // behind: at the bottom, pointing down
    public void An_arrow_at_the_edge_points_to_the_nearest_ghost_while_its_billboard_is_out_of_view(float turn, bool shown, float pointing)
    {
        using var w = OpenGame("indicator-" + turn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Seconds(3);
        var camera = w.Find("ARCamera");
        var flat = camera.Position with { Y = 0 };
        var nearest = Manager(w).markerData.Values.MinBy(m => Vector3.Distance(flat, m.getPosition(w.Settings())))!;
        var toward = nearest.getPosition(w.Settings()) - camera.Position;
        float bearing = MathF.Atan2(toward.X, toward.Z) * Rotation.Rad2Deg;
        w.Attitude.Attitude = AttitudeFacing(w, bearing + turn);
        w.Frames(3);

        var area = w.Get<TargetIndicator>("TargetIndicatorArea");
        var indicator = w.World.ActiveScene!.Roots.SelectMany(r => r.GetComponentsInChildren<RectLayout>(includeInactive: true))
            .Single(l => l.Object.Name == "TargetIndicator").Object;
        Assert.Equal(shown, indicator.ActiveSelf);
        if (!shown)
        {
            Assert.Null(area.Target);
            return;
        }
        Assert.Equal(nearest.id, area.Target!.id);
        float angle = indicator.FindChild("Arrow")!.EulerAngles.Z;
        // Within a few degrees: the arrow aims from the middle of the free area, a little off the screen's centre.
        Assert.InRange(Math.Abs(Rotation.Normalize360(angle - pointing + 180f) - 180f), 0f, 12f);
        var at = indicator.GetComponent<RectLayout>()!.AnchoredPosition;
        if (pointing == 180f) Assert.True(at.X < -300, $"{at}");
        if (pointing == 0f) Assert.True(at.X > 300, $"{at}");
        if (pointing == -90f) Assert.True(at.Y < -300, $"{at}");
        // The straight-line distance from the camera, by the game's distance rule.
        Assert.Equal(DistanceText.FromMetres(toward.Length()), indicator.FindChild("TargetDistance")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void In_range_the_count_stays_in_a_corner_and_the_hint_says_what_to_do()
    {
        using var w = OpenGame("in-range-count");
        w.Frame();
        Assert.Equal(GameHints.WhatToDoIn(System.Globalization.CultureInfo.CurrentUICulture), w.Get<Text>("HintText").Value);
        WalkTo(w, GhostLat, () => { });
        w.Seconds(3);
        Assert.True(Manager(w).isInCharacterInteractionMode);
        Assert.False(w.World.Find("ARGameNavPanel") is { ActiveInHierarchy: true });
        Assert.Equal("0/8", w.Get<Text>("InRangeProgressText").Value);
    }

    [Theory]
    [InlineData("en-AU", "Follow the arrow")]
    [InlineData("de-DE", "Folge dem Pfeil")]
    [InlineData("zh-Hans-CN", "跟着箭头")]
    [InlineData("ja-JP", "矢印に従って")]
    [InlineData("fi-FI", "Follow the arrow")]
    [InlineData("", "Follow the arrow")]
    public void The_hint_is_in_the_players_language_or_else_in_english(string culture, string start)
    {
        Assert.StartsWith(start, GameHints.WhatToDoIn(System.Globalization.CultureInfo.GetCultureInfo(culture)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A finger on an open screen (its controls or its background, gaps included) means that screen, as on a
    /// phone; only the open AR view passes taps to the billboards.
    /// </summary>
    [Fact]
    public void A_tap_on_an_open_panel_never_reaches_the_billboard_behind_it_and_its_controls_still_work()
    {
        using var w = OpenGame("panel-taps");
        w.Seconds(5);
        var manager = Manager(w);
        var camera = w.Find("ARCamera");
        var toward = manager.markerData["ghost1"].getPosition(w.Settings()) - camera.Position;
        w.Attitude.Attitude = AttitudeFacing(w, MathF.Atan2(toward.X, toward.Z) * Rotation.Rad2Deg);
        w.Frames(2);
        var screen = w.World.MainCamera!.WorldToScreenPoint(w.Find("ghost1_marker").Position);
        var behind = new Vector2(screen.X, screen.Y);

        // Open, the AR view passes the tap to the billboard.
        w.Tap(behind);
        Assert.Same(manager.markerData["ghost1"], manager.tappedNavMarker);
        w.TapUi("CloseDetailsButton");
        Assert.False(manager.ARMarkerDetailsPanel!.ActiveSelf);
        manager.tappedNavMarker = null;

        // The journal covers the screen; the billboard stands in the gap between its two columns.
        w.TapUi("JournalButton");
        w.Frame();
        var entries = w.Find("Journal/List/ListScrollContent").Children;
        Assert.Equal(8, entries.Count);
        Assert.DoesNotContain(entries, e => e.GetComponent<RectLayout>()!.ScreenRect.Contains(behind));
        w.Tap(behind);
        Assert.Null(manager.tappedNavMarker);
        Assert.False(manager.ARMarkerDetailsPanel!.ActiveSelf);
        Assert.True(manager.journal!.ActiveSelf);

        // Its entries and buttons still take their taps.
        var second = entries[1];
        w.Tap(second.GetComponent<RectLayout>()!.ScreenRect.Center);
        Assert.Same(manager.markerData.Values.ElementAt(1), manager.tappedNavMarker);
        Assert.True(manager.ARMarkerDetailsPanel.ActiveSelf);
        w.TapUi("CloseDetailsButton");
        w.TapUi("HideJournalButton");
        Assert.False(manager.journal.ActiveSelf);

        // Closed again, the view passes taps as before.
        w.Tap(behind);
        Assert.Same(manager.markerData["ghost1"], manager.tappedNavMarker);
    }

    [Fact]
    public void The_bird_wanders_at_its_marker_once_shown()
    {
        using var w = OpenGame("bird");
        w.Frame();
        var manager = Manager(w);
        manager.activateCharacterInteractionMode(manager.markerData[Lbar.Scenes.GameScene.BirdMarkerId]);
        var anchor = manager.ARGameCharacters!.FindChild(Lbar.Scenes.GameScene.BirdMarkerId)!;
        var bird = anchor.FindChild("Cassowary")!;
        Assert.Equal(Vector3.Zero, bird.LocalPosition);
        var marker = manager.markerData[Lbar.Scenes.GameScene.BirdMarkerId].getPosition(w.Settings());
        Assert.InRange(Vector3.Distance(anchor.Position with { Y = 0 }, marker), 0, 0.01);
        Assert.Same(bird, anchor.GetComponent<LBARObjectTarget>()!.targetGO);
        // The player walks up to the bird; the check takes it up again when it hid it at the first check.
        w.Location.Set(-38.16621833127484 - 5 / MetresPerDegree, 145.13119452016912);
        bird.GetComponent<Lbar.Characters.CassowaryCharacter>()!.random = new Random(3);
        w.Seconds(120);
        Assert.True(bird.ActiveInHierarchy);
        Assert.NotEqual(Vector3.Zero, bird.LocalPosition);
        // Its area is about the anchor, in the anchor's own (scaled) measure.
        Assert.InRange(bird.LocalPosition.Length(), 0.01f, 14f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), anchor.LocalScale);
    }

    /// <summary>
    /// From the start of the game, facing each of the eight compass points, no billboard's title or distance
    /// overlaps another's or a control of the screen, and the nearest billboard in view keeps both its labels
    /// whole. The rectangles are the labels' drawn blocks projected through the camera, as the screen shows them.
    /// </summary>
    [Fact]
    public void At_every_compass_point_the_billboard_labels_keep_apart_and_off_the_controls()
    {
        // Where the program starts the player at the venue.
        using var w = OpenGame("labels", start: (LBARGlobalSettings.DefaultDemoStartLat, LBARGlobalSettings.DefaultDemoStartLon));
        w.Seconds(3);
        var measurer = w.World.TextMeasurer;
        var camera = w.World.MainCamera!;
        var faults = new List<string>();
        int drawn = 0;
        for (int bearing = 0; bearing < 360; bearing += 10)
        {
            w.Attitude.Attitude = AttitudeFacing(w, bearing);
            w.Frames(3);
            var controls = new[] { "TopBar", "PhotoButton", "HintText", "TargetIndicator" }
                .Select(n => w.World.ActiveScene!.Roots.SelectMany(r => r.GetComponentsInChildren<RectLayout>()).FirstOrDefault(l => l.Object.Name == n))
                .Where(l => l is not null && l.Object.ActiveInHierarchy)
                .Select(l => (Name: l!.Object.Name, Rect: l.ScreenRect)).ToList();
            Assert.Contains(controls, c => c.Name == "PhotoButton");
            Assert.Contains(controls, c => c.Name == "TopBar");
            var labels = LabelRects.Drawn(w.Find("ARMapMarkers"), camera, measurer);
            drawn += labels.Count;
            faults.AddRange(LabelRects.Overlaps(labels, controls).Select(f => $"{bearing}°: {f}"));
            // No label is cut by the side of the screen: a billboard on the screen slides its labels along the
            // edge, and one beyond the edge shows none while they would be cut.
            float width = w.World.Screen.Width;
            faults.AddRange(labels.Where(l => l.Rect.X < -0.5f || l.Rect.XMax > width + 0.5f)
                .Select(l => $"{bearing}°: {l.Name} {l.Rect} is cut by the side of the screen"));
            // Nearer billboards win: the nearest one in front of the camera shows both its labels at their own size.
            var nearest = Manager(w).markerData.Values.Select(m => w.Find(m.id + "_marker"))
                .Where(b => camera.WorldToScreenPoint(b.Position) is var s && s.Z > 0 && s.X > 0 && s.X < w.World.Screen.Width && s.Y > 0 && s.Y < w.World.Screen.Height)
                .MinBy(b => Vector3.Distance(b.Position, camera.Object.Position));
            foreach (var part in nearest is null ? [] : new[] { "Title", "Distance" })
            {
                var label = nearest!.FindChild(part)!;
                if (!label.GetComponent<WorldText>()!.IsDrawn || label.LocalScale != Vector3.One) faults.Add($"{bearing}°: the nearest billboard's {part} gave way");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(drawn >= 16, $"only {drawn} labels drawn in all eight views");
    }

    /// <summary>The attitude the tracker turns into a level camera looking along a bearing.</summary>
    private static Quaternion AttitudeFacing(TestWorld w, float bearing)
    {
        return Geo.AttitudeFor(Rotation.AboutY(bearing), w.Settings().magneticDeclination);
    }

    [Fact]
    public void The_message_about_an_unreadable_progress_closes_and_then_the_journal_under_it_takes_taps()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(GameProgress.PreferenceKey, "{\"ghost1\":{\"isVisited\":\"perhaps\"}}");
        using var w = OpenGame("message-closes", prefs);
        w.Frame();
        var manager = Manager(w);
        var message = w.Find("GameMessage");
        Assert.Contains("starts afresh", message.FindChild("Text")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);

        manager.ShowJournal();
        w.Frame();
        // A point of the message that has a journal entry under it (the left column, not the gap between the columns).
        var box = message.GetComponent<RectLayout>()!.ScreenRect;
        var point = new Vector2(box.X + box.Width * 0.2f, box.Center.Y);
        Assert.Contains(manager.journal!.FindChild("List/ListScrollContent")!.Children, e => e.GetComponent<RectLayout>()!.ScreenRect.Contains(point));
        w.Tap(point);
        Assert.False(manager.ARMarkerDetailsPanel!.ActiveSelf);

        w.TapUi("CloseMessageButton");
        Assert.False(message.ActiveSelf);
        Assert.True(manager.journal.ActiveSelf);
        w.Tap(point);
        Assert.True(manager.ARMarkerDetailsPanel.ActiveSelf);
    }
}
