using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Core;

/// <summary>
/// The screen that says why an AR experience stopped: the viewer left its viewing place, or its viewing
/// time ran out. "Replay" starts the experience again; "Unlock", shown in setup mode, lifts the stop.
/// </summary>
public sealed class StoppedARScript : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public const string LocationText = "You have left the viewing location for this augmented reality feature.";
    public const string TimeText = "This augmented reality feature has ended to conserve battery.";

    // Whether the viewer was still at the viewing place and within the viewing time when the experience stopped.
    private const string LocationValidKey = "stopped-ar-location";
    private const string TimeValidKey = "stopped-ar-time";

    public bool locationIsValid = true;
    public bool timeIsValid = true;
    public SceneObject? message;
    public SceneObject? replayButton;
    public SceneObject? unlockButton;

    public override void OnCreate()
    {
        message = Engine.Find("Message");
        replayButton = Engine.Find("Replay");
        unlockButton = Engine.Find("Unlock");
        unlockButton?.SetActive(Settings.debugMode);

        var prefs = Engine.Preferences;
        if (prefs.HasKey(LocationValidKey)) locationIsValid = prefs.GetInt(LocationValidKey) == 1;
        if (prefs.HasKey(TimeValidKey)) timeIsValid = prefs.GetInt(TimeValidKey) == 1;

        if (locationIsValid && timeIsValid) return;
        if (locationIsValid)
        {
            replayButton?.SetActive(true);
            SetMessage(TimeText);
        }
        else
        {
            SetMessage(LocationText);
        }
    }

    public void Replay() => Engine.OpenScene(InitLBARScene.Name);

    public void Unlock() => SavedData.TryWrite(Engine, "The unlock", () => Engine.Preferences.SetInt(PreferenceKeys.UnlockStopped, 1));

    private void SetMessage(string text)
    {
        var t = message?.GetComponent<Text>() ?? message?.GetComponentInChildren<Text>();
        if (t is not null) t.Value = text;
    }
}
