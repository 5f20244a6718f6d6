/*
 * Drives the app headlessly from its first scene and checks which scene it reaches, what it stores
 * in the preferences and what it puts into the run settings. The constructor writes a small
 * content folder, and Run opens a world on it. Worlds made within one test share one preferences
 * object, so a second Run acts as a restart of the app. Preferences that are to steer a run have
 * to be set before Run, because Run already opens the first scene.
 */
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;

namespace Lbar.Tests.App;

public sealed class ContinueFlowTests : IDisposable
{
    /// <summary>
    /// Holds a single ghost, so a stored visit to ghost1 alone finishes the hunt. The text is
    /// compared character for character with markersConfig, so loading must not reformat it.
    /// </summary>
    private const string VenueList = "{\"ghost1\":{\"id\":\"ghost1\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.1309,-38.1643],\"popupHeading\":{\"en\":\"Ghost 1\"}}}";

    private readonly SetupGlobalState state = new();
    /// <summary>
    /// Eight hex digits of a new GUID give each test its own folder, so tests don't write into or
    /// delete each other's content.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "lbar-continue-content-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly MemoryPreferences preferences = new();
    /// <summary>
    /// The last entry, worlds[^1], is the run opened most recently; Dispose ends them all.
    /// </summary>
    private readonly List<TestWorld> worlds = [];

    public ContinueFlowTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "game_configs"));
        File.WriteAllText(Path.Combine(content, "game_configs", "vm.json"), VenueList);
    }

    public void Dispose()
    {
        // Worlds end before the folder they were given as content root is deleted.
        // Directory.Delete throws when the root is missing, so a test may remove what is inside it
        // but not the root itself.
        foreach (var w in worlds) w.Dispose();
        Directory.Delete(content, recursive: true);
        state.Dispose();
    }

    /// <summary>One run of the app: its scenes, the game scene standing in as an empty AR scene, and the preferences every run shares.</summary>
    private TestWorld Run()
    {
        var scenes = LbarApp.CreateScenes();
        if (!scenes.Contains("ARGame")) scenes.Add("ARGame", s => s.CreateObject("ARCamera"));
        var world = new TestWorld(scenes, [content], preferences, nameof(ContinueFlowTests));
        // The fix is in place before the first scene opens; the start-up later takes its origin
        // from it.
        world.Location.Set(-38.16566, 145.13239);
        worlds.Add(world);
        world.Open(LbarApp.FirstScene);
        return world;
    }

    /// <summary>
    /// With onboardingfinished at 1 the run stays on the choice screen. Its wording depends on the
    /// stored progress held against the marker list: ghost1 visited is one of one, so the hunt
    /// counts as finished.
    /// </summary>
    [Fact]
    public void After_a_finished_hunt_the_choice_says_so_and_offers_a_new_hunt()
    {
        preferences.SetInt("onboardingfinished", 1);
        preferences.SetString(GameProgress.PreferenceKey, """{"ghost1":{"isVisited":true,"photoName":"G","photoDescription":null,"photoRating":"8"}}""");
        var w = Run();
        w.Frame();
        Assert.True(w.Get<ContinueScreen>("ContinueScreen").HuntFinished);
        Assert.StartsWith("You found every ghost", w.Get<Text>("ContinueText").Value, StringComparison.Ordinal);
        Assert.Equal("Start a new hunt", w.World.Find("RestartButton")!.FindChild("Text")!.GetComponent<Text>()!.Value);

        // One ghost still to find: the usual choice.
        preferences.SetString(GameProgress.PreferenceKey, """{"ghost1":{"isVisited":false,"photoName":null,"photoDescription":null,"photoRating":null}}""");
        var again = Run();
        again.Frame();
        Assert.False(again.Get<ContinueScreen>("ContinueScreen").HuntFinished);
        Assert.StartsWith("Welcome back", again.Get<Text>("ContinueText").Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_run_goes_from_the_slides_through_the_start_up_into_the_game_and_the_second_run_offers_the_choice()
    {
        var first = Run();
        // Without onboardingfinished the first scene offers no choice, and one frame later the
        // slides are open.
        Assert.Null(first.World.Find("ContinueButton"));
        first.Frame();
        Assert.Equal("Onboarding", first.World.ActiveSceneName);
        Assert.Equal(VenueList, worlds[^1].Settings().markersConfig);
        Assert.Equal("ARGame", preferences.GetString("LBARScene"));
        Assert.False(worlds[^1].Settings().runInDemoMode);

        // The third tap passes the last slide, which stores onboardingfinished as 1 and leads on
        // to the start-up.
        for (int i = 0; i < 3; i++)
        {
            first.Seconds(0.5);
            first.TapUi("NextSlideButton");
        }
        first.Frame();
        Assert.Equal("InitLBARScene", first.World.ActiveSceneName);
        Assert.Equal(1, preferences.GetInt("onboardingfinished"));
        first.Until(() => first.World.ActiveSceneName == "ARGame", 60, "the game scene");
        // After the start-up the origin is the latitude of the fix set in Run, not the demo start.
        Assert.Equal(-38.16566, worlds[^1].Settings().startCoordinateRaw[0]);

        // The same preferences now hold onboardingfinished as 1, so this run goes Continue,
        // Warning, InitLBARScene, ARGame. ResetGame still reads 0, which is what sets continuing
        // apart from restarting.
        var second = Run();
        second.Frame();
        Assert.Equal("Continue", second.World.ActiveSceneName);
        second.TapUi("ContinueButton");
        second.Frame();
        Assert.Equal("Warning", second.World.ActiveSceneName);
        Assert.Equal(0, preferences.GetInt("ResetGame"));
        second.TapUi("WarningContinueButton");
        second.Frame();
        Assert.Equal("InitLBARScene", second.World.ActiveSceneName);
        second.Until(() => second.World.ActiveSceneName == "ARGame", 60, "the game scene");
    }

    [Fact]
    public void Restart_clears_the_flags_and_sends_the_player_through_the_slides_again()
    {
        preferences.SetInt("onboardingfinished", 1);
        preferences.SetInt("foundghost", 1);
        var world = Run();
        Assert.NotNull(world.World.Find("RestartButton"));
        // The list is compared whole: location first, then camera, each asked once, and before the
        // test has run a frame.
        Assert.Equal([Permission.FineLocation, Permission.Camera], world.Permissions.Requests);
        world.TapUi("RestartButton");
        world.Frame();
        Assert.Equal("Onboarding", world.World.ActiveSceneName);
        Assert.Equal(1, preferences.GetInt("ResetGame"));
        Assert.Equal(0, preferences.GetInt("onboardingfinished"));
        Assert.Equal(0, preferences.GetInt("foundghost"));
    }

    [Fact]
    public void Every_game_start_installs_the_demo_start_as_the_origin()
    {
        preferences.SetInt("onboardingfinished", 1);
        var world = Run();
        // StartGame is called directly and no frame follows, so the settings must be complete when
        // it returns. The demo start is only the first origin; a start-up with a device fix puts
        // the fix in its place.
        world.Get<ContinueScreen>("ContinueScreen").StartGame("Warning");
        Assert.Equal(-34.91304, worlds[^1].Settings().demoStartLat);
        Assert.Equal(138.606153, worlds[^1].Settings().demoStartLon);
        Assert.Equal([-34.91304, 138.606153], worlds[^1].Settings().startCoordinateDemo);
        Assert.Equal([-34.91304, 138.606153], worlds[^1].Settings().startCoordinateRaw);
    }

    [Fact]
    public void A_missing_marker_list_keeps_the_one_the_game_has_and_says_so()
    {
        Directory.Delete(Path.Combine(content, "game_configs"), recursive: true);
        var world = Run();
        world.Frame();
        Assert.Equal("Onboarding", world.World.ActiveSceneName);
        // With no list to load, the run still reaches the slides; the settings keep other marker
        // text, and the log names the resource that was not found.
        Assert.NotEqual(VenueList, worlds[^1].Settings().markersConfig);
        Assert.Contains(world.Log.Lines, l => l.Contains("game_configs/vm", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(content, "game_configs"));
    }

    [Fact]
    public void Every_scene_of_the_app_builds_and_opens()
    {
        var world = Run();
        // This second library only answers whether a name exists, with the name as the failure
        // message; the scenes themselves open in the world. A scene that breaks while being built
        // shows up in the log, which is why the log is checked after each one.
        var library = LbarApp.CreateScenes();
        foreach (var name in new[] { "Continue", "Onboarding", "Warning", "InitLBARScene", "IntroLBARScene", "StoppedAR", "Start", "UnitHybrid", "A00VisitorCentreImageOverlay" })
        {
            Assert.True(library.Contains(name), name);
            world.Open(name);
            world.Frames(2);
            Assert.DoesNotContain(world.Log.Lines, l => l.Contains("failed while being built", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
        }
    }
}
