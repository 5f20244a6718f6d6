/*
 * Checks LbarApp.OpenFirstScene, which begins a run at a named scene instead of at the choice
 * screen. The test class is created anew for each case, so each starts with a fresh world on the
 * built-in resources and a device fix set before the scene opens. The tests then read the stored
 * scene name, the permission requests, the settings and the way back after a pause.
 */
using Lbar.App;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.App;

/// <summary>The scene a run is told to begin with, opened as if the user had chosen it in the app.</summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly SetupGlobalState state = new();
    private readonly TestWorld w = new(LbarApp.CreateScenes(), [LbarApp.BuiltInResourcesPath], name: nameof(FirstSceneTests));

    public FirstSceneTests() => w.Location.Set(-38.16566, 145.13239);

    public void Dispose()
    {
        w.Dispose();
        state.Dispose();
    }

    /// <summary>
    /// An empty second value means that no scene name is stored, as for Start and PropsDemo.
    /// Continue stores ARGame, the scene it leads to. Permissions are looked at only in the rows
    /// that store a name.
    /// </summary>
    [Theory]
    [InlineData("ARGame", "ARGame")]
    [InlineData("MapScene", "MapScene")]
    [InlineData("LBARDemo", "LBARDemo")]
    [InlineData("LBARDinosaurs", "LBARDinosaurs")]
    [InlineData("Start", "")]
    [InlineData("Continue", "ARGame")]
    [InlineData("PropsDemo", "")]
    public void An_AR_scene_is_stored_as_the_chosen_one_and_asks_for_what_the_start_up_asks(string scene, string stored)
    {
        LbarApp.OpenFirstScene(w.World, scene);
        w.Frame();
        Assert.Equal(stored, w.Preferences.GetString("LBARScene"));
        if (stored.Length > 0)
        {
            Assert.Contains(Permission.Camera, w.Permissions.Requests);
            Assert.Contains(Permission.FineLocation, w.Permissions.Requests);
        }
    }

    [Theory]
    [InlineData("MapScene")]
    [InlineData("ARGame")]
    public void Back_from_the_background_the_start_up_opens_the_scene_again(string scene)
    {
        LbarApp.OpenFirstScene(w.World, scene);
        w.Frames(3);
        // A frame runs after each change, so the world passes through the paused state before it
        // resumes.
        w.World.SetPaused(true);
        w.Frame();
        w.World.SetPaused(false);
        w.Frame();
        Assert.Equal(InitLBARScene.Name, w.World.ActiveSceneName);
        w.Until(() => w.World.ActiveSceneName == scene, 600, $"{scene} again after the start-up");
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("InitLBARScene:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_opens_with_the_venues_packaged_marker_list_at_the_device()
    {
        var packaged = new FolderResources([LbarApp.BuiltInResourcesPath], new ManagedPngCodec()).LoadText(ContinueScreen.VenueMarkerList);
        // Without this check a missing list could compare null with null further down and still
        // pass.
        Assert.NotNull(packaged);

        LbarApp.OpenFirstScene(w.World, "ARGame");
        w.Frame();

        Assert.Equal(packaged, w.Settings().markersConfig);
        Assert.False(w.Settings().runInDemoMode);
        // Both eights go with the packaged list, and the zero with a fresh world's empty progress;
        // a marker added to or taken from that list has to be followed here.
        Assert.Equal(8, w.Get<Lbar.Game.GameMapManager>("GameMapManager").markerData.Count);
        Assert.Equal("0/8", w.Get<Text>("ProgressText").Value);
        // With a fix at hand the device is the origin, as the start-up would have made it.
        Assert.Equal([-38.16566, 145.13239], w.Settings().startCoordinateRaw);
        Assert.True(w.Location.IsStarted);
    }
}
