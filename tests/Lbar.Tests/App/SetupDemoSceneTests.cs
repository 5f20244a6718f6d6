/*
 * Runs the setup panel inside the app's demo and dinosaur scenes rather than a scene built for the
 * test. RunToDemoScene walks from the start screen to the demo scene and keeps each world for
 * Dispose. Its worlds share one preferences object, so a second call is a restart that has to find
 * the edit saved by the first.
 */
using System.Globalization;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.App;

/// <summary>The setup panel in the app's own demo scene, reached the way an operator does: start screen, setup mode, start-up.</summary>
public sealed class SetupDemoSceneTests : IDisposable
{
    private readonly SetupGlobalState state = new();
    private readonly MemoryPreferences preferences = new();
    private readonly List<TestWorld> worlds = [];

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
        state.Dispose();
    }

    private TestWorld RunToDemoScene()
    {
        var world = new TestWorld(LbarApp.CreateScenes(), preferences: preferences, name: nameof(SetupDemoSceneTests));
        worlds.Add(world);
        world.Location.Set(-38.14690, 145.11630);
        world.Open("Start");
        world.Frame();
        // Setup mode has to be switched on first, because the next tap leaves the start screen.
        world.TapUi("SetupToggle");
        world.TapUi("StartDemoButton");
        world.Until(() => world.World.ActiveSceneName == DemoScene.Name, 120, "the demo scene");
        world.Frames(3);
        return world;
    }

    [Fact]
    public void An_edited_latitude_moves_the_object_at_once_and_is_still_there_after_a_restart()
    {
        var world = RunToDemoScene();
        Assert.Equal("rock_1_demo", world.Get<Dropdown>("SetupDropdown").CaptionText);
        Assert.Equal(5, world.Get<LBARDebug>("SetupManager").registeredObjects.Count);
        world.TapUi("OpenSetupPanelButton");
        // G15 keeps 15 significant digits, so the 16-digit latitude shows as -38.1467163303817
        // where the culture uses a decimal point.
        Assert.Equal((-38.14671633038169).ToString("G15", CultureInfo.CurrentCulture), world.Get<InputField>("TargetLat").Text);

        world.TapUi("TargetLat");
        // The tap gives the field the focus, and the typed text must replace what it held, not be
        // added to it.
        world.Frame(i => i.Type((-38.1466).ToString(CultureInfo.CurrentCulture)));
        world.TapUi("SaveButton");
        Assert.Equal("Saved", world.Get<Text>("ValidationStatusText").Value);
        var rock = world.Find("rock_1_demo");
        // Only the latitude was edited, so the expected place combines it with the rock's
        // unchanged longitude.
        float expectedZ = world.Settings().GetWorldCoordinateZ(-38.1466, 145.11611024631932);
        Assert.Equal(expectedZ, rock.Position.Z, 0.01f);

        var again = RunToDemoScene();
        Assert.Equal(expectedZ, again.Find("rock_1_demo").Position.Z, 0.01f);
        again.TapUi("OpenSetupPanelButton");
        Assert.Equal((-38.1466).ToString("G15", CultureInfo.CurrentCulture), again.Get<InputField>("TargetLat").Text);
        // Reset brings back the scene's own latitude even though the edited one is stored.
        again.TapUi("ResetToDefaultButton");
        Assert.Equal((-38.14671633038169).ToString("G15", CultureInfo.CurrentCulture), again.Get<InputField>("TargetLat").Text);
    }

    [Fact]
    public void The_dinosaur_scene_offers_the_setup_panel_too()
    {
        var world = new TestWorld(LbarApp.CreateScenes(), preferences: preferences, name: nameof(SetupDemoSceneTests));
        // This test skips the start screen, so it turns on setup mode itself, before the scene is
        // opened.
        world.Settings().debugMode = true;
        worlds.Add(world);
        world.Open(DinosaurScene.Name);
        world.Frames(3);
        Assert.Equal(["T-Rex_Highpoly_RM_live", "BB_Brontosaurus_SV_RM_HP_live"], world.Get<Dropdown>("SetupDropdown").Options);
    }
}
