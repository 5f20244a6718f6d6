using Lbar.Engine.Files;
using Lbar.Engine.Scenes;
using Lbar.Map;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>The app as a whole: its scenes by name, its template objects, and where it begins.</summary>
public static class LbarApp
{
    /// <summary>The scene a normal run opens first.</summary>
    public const string FirstScene = "Continue";

    /// <summary>Every scene of the app. Each builder lives in Scenes/ and makes one screen's named objects.</summary>
    public static SceneLibrary CreateScenes()
    {
        var scenes = new SceneLibrary();
        scenes.Add(Scenes.EndGameScene.Name, Scenes.EndGameScene.Build);
        scenes.Add(Scenes.DemoScene.Name, Scenes.DemoScene.Build);
        scenes.Add(Scenes.DinosaurScene.Name, Scenes.DinosaurScene.Build);
        scenes.Add(Scenes.GameScene.Name, Scenes.GameScene.Build);
        scenes.Add(MapScene.Name, MapScene.Build);
        scenes.Add("Continue", ContinueScene.Build);
        scenes.Add("Onboarding", OnboardingScene.Build);
        scenes.Add("Warning", WarningScene.Build);
        scenes.Add("InitLBARScene", InitLBARScene.Build);
        scenes.Add("IntroLBARScene", IntroLBARScene.Build);
        scenes.Add("StoppedAR", StoppedARScene.Build);
        scenes.Add("Start", StartScene.Build);
        scenes.Add("UnitHybrid", UnitHybridScene.Build);
        scenes.Add("A00VisitorCentreImageOverlay", VisitorCentreOverlayScene.Build);
        scenes.Add(Scenes.PropsDemoScene.Name, Scenes.PropsDemoScene.Build);
        return scenes;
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
