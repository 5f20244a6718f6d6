using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Engine.Scenes;
using Lbar.Map;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>The app as a whole: its scenes by name, its template objects, and where it begins.</summary>
public static class LbarApp
{
    /// <summary>The scene a normal run opens first.</summary>
    public const string FirstScene = ContinueScene.Name;

    /// <summary>Every scene of the app. Each builder lives in Scenes/ and makes one screen's named objects.</summary>
    public static SceneLibrary CreateScenes()
    {
        var scenes = new SceneLibrary();
        scenes.Add(Scenes.EndGameScene.Name, Scenes.EndGameScene.Build);
        scenes.Add(Scenes.DemoScene.Name, Scenes.DemoScene.Build);
        scenes.Add(Scenes.DinosaurScene.Name, Scenes.DinosaurScene.Build);
        scenes.Add(Scenes.GameScene.Name, Scenes.GameScene.Build);
        scenes.Add(MapScene.Name, MapScene.Build);
        scenes.Add(ContinueScene.Name, ContinueScene.Build);
        scenes.Add(OnboardingScene.Name, OnboardingScene.Build);
        scenes.Add(WarningScene.Name, WarningScene.Build);
        scenes.Add(InitLBARScene.Name, InitLBARScene.Build);
        scenes.Add(IntroLBARScene.Name, IntroLBARScene.Build);
        scenes.Add(StoppedARScene.Name, StoppedARScene.Build);
        scenes.Add(StartScene.Name, StartScene.Build);
        scenes.Add(UnitHybridScene.Name, UnitHybridScene.Build);
        scenes.Add(VisitorCentreOverlayScene.Name, VisitorCentreOverlayScene.Build);
        scenes.Add(Scenes.PropsDemoScene.Name, Scenes.PropsDemoScene.Build);
        return scenes;
    }

    /// <summary>
    /// Opens the scene a run begins with as if the user had chosen it where the app offers it. An AR scene
    /// is stored under "LBARScene" as the start screen stores it, so a return through the start-up (after a
    /// pause, say) comes back to it, and the permissions the start-up would have asked for are asked for.
    /// The game is first given the venue's marker list, mode and start as the continue screen gives them;
    /// with no start-up before it, its location provider is started here and a fix already there becomes
    /// the origin, as the start-up's first check would make it.
    /// </summary>
    public static void OpenFirstScene(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sceneName);
        if (StartScene.ArScenes.Contains(sceneName))
        {
            var permissions = world.Platform.Permissions;
            if (!permissions.HasPermission(Permission.Camera)) permissions.RequestPermission(Permission.Camera);
            if (!permissions.HasPermission(Permission.FineLocation)) permissions.RequestPermission(Permission.FineLocation);
            // The scene opens directly below; the stored name only matters to a later start-up.
            SavedData.TryWrite(world, "The AR scene to open", () => world.Preferences.SetString(PreferenceKeys.LBARScene, sceneName));
        }
        if (sceneName == Scenes.GameScene.Name)
        {
            // Refused, the player is told; the game opens all the same, as the command line asked.
            _ = ContinueScreen.PrepareGame(world, ContinueScreen.VenueMarkerList);
            var settings = LBARGlobalSettings.Of(world);
            if (!settings.useMockGPS && !world.Platform.Location.IsStarted) world.Platform.Location.Start();
            double lat = settings.DeviceLat(world);
            if (lat != 0) settings.SetStartCoordinate(lat, settings.DeviceLon(world));
        }
        world.OpenSceneNow(sceneName);
    }

    /// <summary>Registers the template objects that scenes clone ("MarkerTemplate", "JournalEntry", ...).</summary>
    public static void RegisterTemplates(FolderResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddTemplate(Scenes.MarkerTemplate.Name, Scenes.MarkerTemplate.Build);
        resources.AddTemplate(Scenes.JournalEntryTemplate.Name, Scenes.JournalEntryTemplate.Build);
        resources.AddTemplate(MapMarkerTemplate.ResourcePath, MapMarkerTemplate.Build);
    }

    /// <summary>The built-in resources folder next to the app's assembly.</summary>
    public static string BuiltInResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");
}
