using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;

namespace Lbar.App;

/// <summary>
/// The player's way in: a first run goes straight to the onboarding slides; later runs offer to continue
/// the game or start it afresh. Every way on installs the venue's marker list and the demo start first.
/// </summary>
public sealed class ContinueScreen : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public SceneObject? canvas;
    public string loadData = "game_configs/vm";

    public override void OnCreate()
    {
        var permissions = Engine.Platform.Permissions;
        if (!permissions.HasPermission(Permission.FineLocation)) permissions.RequestPermission(Permission.FineLocation);
        if (!permissions.HasPermission(Permission.Camera)) permissions.RequestPermission(Permission.Camera);

        int onboardingFinished = Engine.Preferences.GetInt("onboardingfinished");
        // Read as the choice screen always has; nothing here depends on it.
        _ = Engine.Preferences.GetInt("foundghost");
        if (onboardingFinished <= 0) StartGame("Onboarding");
        else canvas?.SetActive(true);
    }

    public void ContinueGame()
    {
        Engine.Preferences.SetInt("ResetGame", 0);
        StartGame("Warning");
    }

    public void RestartGame()
    {
        Engine.Preferences.SetInt("ResetGame", 1);
        Engine.Preferences.SetInt("onboardingfinished", 0);
        Engine.Preferences.SetInt("foundghost", 0);
        StartGame("Onboarding");
    }

    public void StartGame(string sceneName)
    {
        Engine.Preferences.SetString("LBARScene", "ARGame");
        var list = Engine.Platform.Resources.LoadText(loadData);
        // A missing list would leave the game without markers; keeping the one it has is the safer way on.
        if (list is not null) Settings.markersConfig = list;
        else Engine.Log.Write($"The packaged marker list \"{loadData}\" is missing; the game keeps the list it has.");
        Settings.runInDemoMode = false;
        Settings.demoStartLat = -34.91304;
        Settings.demoStartLon = 138.606153;
        Settings.SetStartCoordinateDemo(Settings.demoStartLat, Settings.demoStartLon);
        Settings.SetStartCoordinate(Settings.demoStartLat, Settings.demoStartLon);
        Engine.OpenScene(sceneName);
    }
}
