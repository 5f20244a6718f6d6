using System.Collections;
using System.Globalization;
using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Routines;
using Lbar.Engine.Scenes;
using Lbar.Engine.UI;

namespace Lbar.Core;

/// <summary>
/// The AR start-up of "InitLBARScene": asks for the camera and location, starts the location provider,
/// waits for the first fix (checking every 0.5 s, with no time limit), makes that position the scene
/// origin and loads the AR scene named by "LBARScene" in the background. Its screen says what it is
/// waiting for and why it has not come, so a refused permission or a missing fix does not look like a
/// hang; after a while it offers the way back, and a refused permission can be asked for again.
/// </summary>
public sealed class LBARInit : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public SecondsWait intervalGPS = new(0.5);
    public float initialHeading = -1;
    public bool initializing = true;
    public bool arSceneLoaded;
    public string? LBARSceneName;

    /// <summary>The status line of the screen (scene-set; none is fine).</summary>
    public Text? statusText;

    /// <summary>The fill of the progress bar; its width follows the progress (scene-set).</summary>
    public RectLayout? progressFill;

    /// <summary>The bar behind the fill; hidden with it when the start-up stops (scene-set).</summary>
    public SceneObject? progressBar;

    /// <summary>Shown instead of the progress when "LBARScene" names no scene (scene-set).</summary>
    public SceneObject? problemPanel;

    public Text? problemText;

    /// <summary>Under the progress: why the fix has not come, in the location provider's words (scene-set).</summary>
    public Text? waitReasonText;

    /// <summary>Leads back to the screen the player came in through (scene-set).</summary>
    public SceneObject? backButton;

    public Text? backLabel;

    /// <summary>Asks for the refused location permission once more (scene-set).</summary>
    public SceneObject? askAgainButton;

    /// <summary>How long the start-up waits before it offers the way back: a fix normally comes well within it.</summary>
    public const double OfferBackAfterSeconds = 10;

    private SceneLoad? load;
    private double waitingSince;
    private float progressWidth;

    public InitStage Stage { get; private set; } = InitStage.Asking;

    /// <summary>0 to 1: a third for the permissions and the fix, the rest for loading the AR scene.</summary>
    public float Progress => Stage switch
    {
        InitStage.Asking => 0.05f,
        InitStage.WaitingForPermission => 0.15f,
        InitStage.WaitingForFix => 0.33f,
        InitStage.Loading => 0.33f + 0.67f * Math.Clamp((load?.Progress ?? 0f) / 0.9f, 0f, 1f),
        _ => 0f,
    };

    public override void OnCreate()
    {
        if (progressFill is not null) progressWidth = progressFill.SizeDelta.X;
        problemPanel?.SetActive(false);
        backButton?.SetActive(false);
        askAgainButton?.SetActive(false);
        waitReasonText?.Object.SetActive(false);
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        var platform = Engine.Platform;
        Settings.setJump(0, 0, 0, 0);
        if (!platform.Permissions.HasPermission(Permission.Camera)) platform.Permissions.RequestPermission(Permission.Camera);
        if (!platform.Permissions.HasPermission(Permission.FineLocation)) platform.Permissions.RequestPermission(Permission.FineLocation);
        platform.Attitude.Enabled = false;
        platform.Device.PortraitLocked = true;
        platform.Device.VSync = false;
        LBARSceneName = Engine.Preferences.GetString(PreferenceKeys.LBARScene);
        initialHeading = 0;
        // Nothing reads it back within the run, so a refusal only costs the stored copy.
        SavedData.TryWrite(Engine, "The initial heading", () => Engine.Preferences.SetFloat("initialHeading", 0));
        if (!Settings.useMockGPS) platform.Location.Start();

        if (string.IsNullOrEmpty(LBARSceneName) || !Engine.Scenes.Contains(LBARSceneName))
        {
            ShowNoScene(LBARSceneName ?? "");
            yield break;
        }

        waitingSince = Engine.Time.TimeSinceStart;
        while (initializing)
        {
            double lat = Settings.DeviceLat(Engine);
            if (lat != 0 && initialHeading != -1)
            {
                initializing = false;
                Settings.SetStartCoordinate(lat, Settings.DeviceLon(Engine));
            }
            else
            {
                Stage = Settings.useMockGPS || platform.Permissions.HasPermission(Permission.FineLocation)
                    ? InitStage.WaitingForFix
                    : InitStage.WaitingForPermission;
                yield return intervalGPS;
            }
        }

        if (!arSceneLoaded)
        {
            arSceneLoaded = true;
            Stage = InitStage.Loading;
            yield return BackgroundSceneLoader.Load(Engine, LBARSceneName, l => load = l);
        }
    }

    private void ShowNoScene(string name)
    {
        Stage = InitStage.NoScene;
        string message = name.Length == 0
            ? "No AR experience has been chosen yet, so there is nothing to start."
            : $"The AR experience \"{name}\" is not part of this app, so it cannot start.";
        Engine.Log.Write(name.Length == 0 ? "InitLBARScene: LBARScene is empty" : $"InitLBARScene: unknown LBARScene \"{name}\"");
        if (problemText is not null) problemText.Value = message;
        if (statusText is not null) statusText.Value = "The start-up has stopped.";
        progressBar?.SetActive(false);
        progressFill?.Object.SetActive(false);
        problemPanel?.SetActive(true);
        ShowBack(true);
    }

    /// <summary>Whether the start-up is waiting for the location (a fix or its permission).</summary>
    public bool IsWaiting => Stage is InitStage.WaitingForFix or InitStage.WaitingForPermission;

    /// <summary>Seconds spent waiting for the location so far.</summary>
    public double SecondsWaited => IsWaiting ? Math.Max(0, Engine.Time.TimeSinceStart - waitingSince) : 0;

    /// <summary>The player said no to the location: no wait will bring a fix, only asking again can.</summary>
    public bool LocationRefused => !Settings.useMockGPS && Engine.Platform.Permissions.IsRefused(Permission.FineLocation);

    /// <summary>Why the fix has not come yet, or null when the start-up is not waiting for one.</summary>
    public string? WaitReason()
    {
        if (!IsWaiting) return null;
        var location = Engine.Platform.Location;
        return location.WaitReason ?? $"waiting for the first fix from {location.SourceName}";
    }

    /// <summary>Opens the screen the player came in through; bound to "InitBackButton".</summary>
    public void Back() => Engine.OpenScene(Settings.wayInScene);

    /// <summary>Asks for the location permission again; bound to "AskAgainButton". The fix follows an allow by itself.</summary>
    public void AskAgain()
    {
        if (!LocationRefused) return;
        Engine.Platform.Permissions.RequestPermissionAgain(Permission.FineLocation);
    }

    private void ShowBack(bool show)
    {
        if (backButton is null || backButton.ActiveSelf == show) return;
        if (show && backLabel is not null)
        {
            backLabel.Value = Settings.wayInScene == Scenes.StartScene.Name ? "Back to the start screen" : "Back";
        }
        backButton.SetActive(show);
    }

    public override void OnFrame()
    {
        if (statusText is not null && Stage != InitStage.NoScene) statusText.Value = StatusLine();
        if (Stage != InitStage.NoScene)
        {
            var reason = WaitReason();
            if (waitReasonText is not null)
            {
                if (reason is not null && waitReasonText.Value != reason) waitReasonText.Value = reason;
                if (waitReasonText.Object.ActiveSelf != (reason is not null)) waitReasonText.Object.SetActive(reason is not null);
            }
            // A refusal does not pass by waiting, so its way out is offered at once.
            bool refused = IsWaiting && LocationRefused;
            ShowBack(IsWaiting && (refused || SecondsWaited >= OfferBackAfterSeconds));
            if (askAgainButton is not null && askAgainButton.ActiveSelf != refused) askAgainButton.SetActive(refused);
        }
        if (progressFill is not null)
        {
            progressFill.SizeDelta = new Vector2(progressWidth * Progress, progressFill.SizeDelta.Y);
        }
    }

    /// <summary>What the screen says it is doing.</summary>
    public string StatusLine()
    {
        var culture = CultureInfo.CurrentCulture;
        int waited = (int)Math.Max(0, Engine.Time.TimeSinceStart - waitingSince);
        return Stage switch
        {
            InitStage.Asking => "Getting ready...",
            InitStage.WaitingForPermission when LocationRefused => "The location permission was refused.\nThe AR view needs your precise location: ask again to allow it.",
            InitStage.WaitingForPermission => string.Format(culture, "Waiting for location permission... ({0} s)\nAllow this app to use your precise location.", waited),
            InitStage.WaitingForFix => string.Format(culture, "Waiting for the first location fix... ({0} s)\nLocation source: {1}.", waited, Engine.Platform.Location.SourceName),
            InitStage.Loading => string.Format(culture, "Location found. Opening {0}... {1:0}%", LBARSceneName, Progress * 100),
            _ => "",
        };
    }
}
