using Lbar.Engine.Objects;
using Lbar.Engine.UI;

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
        if (prefs.HasKey("stopped-ar-location")) locationIsValid = prefs.GetInt("stopped-ar-location") == 1;
        if (prefs.HasKey("stopped-ar-time")) timeIsValid = prefs.GetInt("stopped-ar-time") == 1;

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

    public void Replay() => Engine.OpenScene(LBARInit.SceneName);

    public void Unlock() => SavedData.TryWrite(Engine, "The unlock", () => Engine.Preferences.SetInt("unlock-stopped", 1));

    private void SetMessage(string text)
    {
        var t = message?.GetComponent<Text>() ?? message?.GetComponentInChildren<Text>();
        if (t is not null) t.Value = text;
    }
}
