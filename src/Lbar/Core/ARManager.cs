using Lbar.Engine.Objects;
using Lbar.Scenes;

namespace Lbar.Core;

/// <summary>
/// Scene switching for controls: store the AR scene to open and go through the intro, open any scene,
/// and set the switching and debug modes. Switches passed as text are "1" and "0"; other texts change nothing.
/// </summary>
public sealed class ARManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public void StartAR(string sceneName)
    {
        if (!SavedData.TryWrite(Engine, "The AR scene to open", () => Engine.Preferences.SetString(PreferenceKeys.LBARScene, sceneName ?? ""))) return;
        if (Engine.ActiveSceneName != IntroLBARScene.Name) OpenIntro();
    }

    public void ReturnFromARScene(string ignored) => OpenIntro();

    public void StartAnyScene(string sceneName) => Engine.OpenScene(sceneName);

    public void SetUseAsynch(string value)
    {
        if (value == "1") LBARGlobalSettings.GetInstance(Engine).switchAsynchMode = true;
        else if (value == "0") LBARGlobalSettings.GetInstance(Engine).switchAsynchMode = false;
    }

    public void SetMode(string value)
    {
        if (value == "1") Settings.debugMode = true;
        else if (value == "0") Settings.debugMode = false;
    }

    private void OpenIntro()
    {
        var settings = LBARGlobalSettings.GetInstance(Engine);
        settings.nextScene = IntroLBARScene.Name;
        if (settings.switchAsynchMode) StartRoutine(BackgroundSceneLoader.Load(Engine, settings.nextScene));
        else Engine.OpenScene(IntroLBARScene.Name);
    }
}
