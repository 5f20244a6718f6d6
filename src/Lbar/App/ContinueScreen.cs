using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>
/// The player's way in: a first run goes straight to the onboarding slides; later runs offer to continue
/// the game or start it afresh. Every way on installs the venue's marker list and the demo start first.
/// </summary>
public sealed class ContinueScreen : Behaviour
{
    /// <summary>The packaged marker list of the built-in venue.</summary>
    public const string VenueMarkerList = "game_configs/vm";

    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    // Read and cleared here; the game itself keeps its finds in the saved progress.
    private const string FoundGhostKey = "foundghost";

    public SceneObject? canvas;
    public string loadData = VenueMarkerList;

    /// <summary>The choice's words, which say so when the hunt is already finished; set by the scene.</summary>
    public Text? message;
    public Text? continueLabel;
    public Text? restartLabel;

    /// <summary>Whether the saved progress has every ghost of the venue found.</summary>
    public bool HuntFinished { get; private set; }

    public override void OnCreate()
    {
        Settings.wayInScene = ContinueScene.Name;
        var permissions = Engine.Platform.Permissions;
        if (!permissions.HasPermission(Permission.FineLocation)) permissions.RequestPermission(Permission.FineLocation);
        if (!permissions.HasPermission(Permission.Camera)) permissions.RequestPermission(Permission.Camera);

        int onboardingFinished = Engine.Preferences.GetInt(PreferenceKeys.OnboardingFinished);
        // Read as the choice screen always has; nothing here depends on it.
        _ = Engine.Preferences.GetInt(FoundGhostKey);
        if (onboardingFinished <= 0)
        {
            StartGame(OnboardingScene.Name);
            return;
        }
        HuntFinished = EveryMarkerFound();
        if (HuntFinished)
        {
            if (message is not null) message.Value = "You found every ghost: this hunt is finished. Look through your photos again, or start a new hunt?";
            if (continueLabel is not null) continueLabel.Value = "See my photos";
            if (restartLabel is not null) restartLabel.Value = "Start a new hunt";
        }
        canvas?.SetActive(true);
    }

    /// <summary>Every marker of the venue's list is visited in the saved progress (an unreadable list or progress is not a finished hunt).</summary>
    private bool EveryMarkerFound()
    {
        var markers = GameMarkerList.Read(Engine.Platform.Resources.LoadText(loadData), out _);
        var states = GameProgress.Read(Engine.Preferences.GetString(GameProgress.PreferenceKey), out _);
        if (markers is not { Count: > 0 } || states is null) return false;
        return markers.All(m => states.TryGetValue(m.id, out var state) && state.isVisited);
    }

    public void ContinueGame()
    {
        if (!SavedData.TryWrite(Engine, "The choice to continue", () => Engine.Preferences.SetInt(PreferenceKeys.ResetGame, 0))) return;
        StartGame(WarningScene.Name);
    }

    /// <summary>A refused write leaves the player on this screen with the notice, to try again or to continue.</summary>
    public void RestartGame()
    {
        bool saved = SavedData.TryWrite(Engine, "The choice to start again", () =>
        {
            Engine.Preferences.SetInt(PreferenceKeys.ResetGame, 1);
            Engine.Preferences.SetInt(PreferenceKeys.OnboardingFinished, 0);
            Engine.Preferences.SetInt(FoundGhostKey, 0);
        });
        if (saved) StartGame(OnboardingScene.Name);
    }

    public void StartGame(string sceneName)
    {
        if (!PrepareGame(Engine, loadData))
        {
            // On a first run the choice was never shown; the player needs a screen to try again from.
            canvas?.SetActive(true);
            return;
        }
        Engine.OpenScene(sceneName);
    }

    /// <summary>
    /// What every start of the player's game sets before the next scene opens: "ARGame" as the AR scene,
    /// the marker list from the packaged resource at <paramref name="markerList"/>, and the player's mode and start.
    /// False, with the player told, when the store refused the AR scene; the run's settings are made all the
    /// same (they are the same at every start), so a caller may go on or let the player try again.
    /// </summary>
    public static bool PrepareGame(World engine, string markerList)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var list = engine.Platform.Resources.LoadText(markerList);
        // A missing list would leave the game without markers; keeping the one it has is the safer way on.
        var settings = LBARGlobalSettings.Of(engine);
        if (list is not null) GameMapManager.InstallMarkerList(engine, list);
        else engine.Log.Write($"The packaged marker list \"{markerList}\" is missing; the game keeps the list it has.");
        settings.runInDemoMode = false;
        settings.demoStartLat = -34.91304;
        settings.demoStartLon = 138.606153;
        settings.SetStartCoordinateDemo(settings.demoStartLat, settings.demoStartLon);
        settings.SetStartCoordinate(settings.demoStartLat, settings.demoStartLon);
        return SavedData.TryWrite(engine, "The game to open", () => engine.Preferences.SetString(PreferenceKeys.LBARScene, GameScene.Name));
    }
}
