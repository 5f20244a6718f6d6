using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>
/// The developer start screen: switches the global modes, edits the magnetic declination, picks a game
/// configuration and opens the AR scenes through the start-up scene, or any scene directly.
/// </summary>
public sealed class StartScript : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public const string MarkerListResource = "game_configs/vm";

    private const string DeclinationKey = "MD";
    private const string GameConfigKey = "selectedGameConfig";

    public InputField? MD;
    public Dropdown? GameConfigDropdown;

    public static readonly string[] GameConfigs = ["Tovald's Live", "Tovald's Demo"];

    public override void OnCreate()
    {
        Settings.wayInScene = Scenes.StartScene.Name;
        var platform = Engine.Platform;
        if (!platform.Permissions.HasPermission(Permission.FineLocation)) platform.Permissions.RequestPermission(Permission.FineLocation);
        if (!platform.Permissions.HasPermission(Permission.Camera)) platform.Permissions.RequestPermission(Permission.Camera);

        SetToggle("SetupToggle", Settings.debugMode);
        SetToggle("DemoModeToggle", Settings.runInDemoMode);
        SetToggle("MockGPSToggle", Settings.useMockGPS);

        var settings = LBARGlobalSettings.GetInstance(Engine);
        if (Engine.Preferences.HasKey(DeclinationKey)) settings.magneticDeclination = Engine.Preferences.GetFloat(DeclinationKey);
        MD = Engine.Find("MD")?.GetComponent<InputField>();
        MD?.SetTextWithoutNotify(settings.magneticDeclination.ToString("G7", CultureInfo.CurrentCulture));

        GameConfigDropdown = Engine.Find("GameConfigDropdown")?.GetComponent<Dropdown>();
        if (GameConfigDropdown is not null)
        {
            GameConfigDropdown.ClearOptions();
            GameConfigDropdown.AddOptions(GameConfigs);
            if (Engine.Preferences.HasKey(GameConfigKey)) GameConfigDropdown.Value = Engine.Preferences.GetInt(GameConfigKey);
            GameConfigDropdown.RefreshShownValue();
        }

        platform.Location.Start();
    }

    private void SetToggle(string name, bool value)
    {
        var toggle = Engine.Find(name)?.GetComponent<Toggle>();
        if (toggle is not null) toggle.IsOn = value;
    }

    public void SetupToggleOnChange(bool value) => Settings.debugMode = value;

    public void DemoModeToggleOnChange(bool value) => Settings.runInDemoMode = value;

    public void MockGPSToggleOnChange(bool value) => Settings.useMockGPS = value;

    public void SetMode(string value)
    {
        if (value == "1") Settings.debugMode = true;
        else if (value == "0") Settings.debugMode = false;
    }

    /// <summary>
    /// Reads the declination field. A text that is no number leaves the declination at 0 until it is set
    /// again, and the stored value as it was.
    /// </summary>
    public void SetMD()
    {
        var settings = LBARGlobalSettings.GetInstance(Engine);
        if (TypedNumber.TryParseFloat(MD?.Text, out float value))
        {
            settings.magneticDeclination = value;
            // The declination holds for this run either way; only the stored copy for the next one may be refused.
            SavedData.TryWrite(Engine, "The magnetic declination", () => Engine.Preferences.SetFloat(DeclinationKey, value));
        }
        else
        {
            settings.magneticDeclination = 0;
        }
    }

    public void StartGame(string sceneName)
    {
        int index = GameConfigDropdown?.Value ?? 0;
        string name = GameConfigDropdown?.CaptionText ?? GameConfigs[0];
        bool saved = SavedData.TryWrite(Engine, "The game choice", () =>
        {
            Engine.Preferences.SetInt(GameConfigKey, index);
            Engine.Preferences.SetString("selectedGameConfigName", name);
            Engine.Preferences.SetString(PreferenceKeys.LBARScene, sceneName);
        });
        // The start-up opens whatever the store names; without the new name it would open the wrong scene.
        if (!saved) return;
        // The built-in marker list cannot be read by the game, so a game started from here would have no
        // markers; the venue's packaged list is what the continue screen would have installed.
        if (GameMarkerList.Read(Settings.markersConfig, out _) is null)
        {
            var list = Engine.Platform.Resources.LoadText(MarkerListResource);
            if (list is not null) GameMapManager.InstallMarkerList(Engine, list);
            else Engine.Log.Write($"The packaged marker list \"{MarkerListResource}\" is missing; the game keeps the list it has.");
        }
        Engine.OpenScene(InitLBARScene.Name);
    }

    public void StartScene(string sceneName)
    {
        if (!SavedData.TryWrite(Engine, "The AR scene to open", () => Engine.Preferences.SetString(PreferenceKeys.LBARScene, sceneName))) return;
        Engine.OpenScene(InitLBARScene.Name);
    }

    public void StartAR(string sceneName)
    {
        if (sceneName == VisitorCentreOverlayScene.Name) Engine.OpenScene(sceneName);
        else SavedData.TryWrite(Engine, "The AR scene to open", () => Engine.Preferences.SetString(PreferenceKeys.LBARScene, sceneName));
    }

    public void StartLBAR(string ignored) => Engine.OpenScene(InitLBARScene.Name);

    public void StartAnyScene(string sceneName) => Engine.OpenScene(sceneName);

    public void StartHybridScene() => Engine.OpenScene(UnitHybridScene.Name);

    public void ReturnToStart() => Engine.OpenScene(Scenes.StartScene.Name);

    public void OpenSceneList() => Engine.OpenScene(Scenes.StartScene.Name);
}
