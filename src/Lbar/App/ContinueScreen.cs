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
        if (!SavedData.TryWrite(Engine, "The choice to continue", () => Engine.Preferences.SetInt("ResetGame", 0))) return;
        StartGame("Warning");
    }

    /// <summary>A refused write leaves the player on this screen with the notice, to try again or to continue.</summary>
    public void RestartGame()
    {
        bool saved = SavedData.TryWrite(Engine, "The choice to start again", () =>
        {
            Engine.Preferences.SetInt("ResetGame", 1);
            Engine.Preferences.SetInt("onboardingfinished", 0);
            Engine.Preferences.SetInt("foundghost", 0);
        });
        if (saved) StartGame("Onboarding");
    }

    public void StartGame(string sceneName)
    {
        if (!SavedData.TryWrite(Engine, "The game to open", () => Engine.Preferences.SetString("LBARScene", "ARGame")))
        {
            // On a first run the choice was never shown; the player needs a screen to try again from.
            canvas?.SetActive(true);
            return;
        }
        var list = Engine.Platform.Resources.LoadText(loadData);
        // A missing list would leave the game without markers; keeping the one it has is the safer way on.
        if (list is not null) LBARGlobalSettings.markersConfig = list;
        else Engine.Log.Write($"The packaged marker list \"{loadData}\" is missing; the game keeps the list it has.");
        LBARGlobalSettings.runInDemoMode = false;
        LBARGlobalSettings.demoStartLat = -34.91304;
        LBARGlobalSettings.demoStartLon = 138.606153;
        LBARGlobalSettings.SetStartCoordinateDemo(LBARGlobalSettings.demoStartLat, LBARGlobalSettings.demoStartLon);
        LBARGlobalSettings.SetStartCoordinate(LBARGlobalSettings.demoStartLat, LBARGlobalSettings.demoStartLon);
        Engine.OpenScene(sceneName);
    }
}
