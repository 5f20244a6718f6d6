using System.Collections;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>
/// The on-site setup panel on "SetupManager": anchored objects register here by name; in setup mode a
/// toolbar opens a panel where the operator picks an object, sees the live position, edits the object's
/// placement as text and saves it, and the object re-places itself at once.
/// </summary>
public class LBARDebug : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public const string ErrorReadingValues = "Error reading values";
    public const string MissingTarget = "Could not find setup target";
    public const string MissingTargetScript = "Could not find setup target script";

    public SceneObject? setupPanel;
    public SceneObject? toolbarPanel;
    public Text? validationStatusText;

    /// <summary>Registered names in order of registration; an object registered twice is listed twice.</summary>
    public readonly List<string> registeredObjects = [];

    public bool dropdownUpToDate = true;
    public SceneObject? targetObject;
    public LBARObjectNew? targetScript;
    public SecondsWait positionRefresh = new(0.5);

    protected InputField? targetLat, targetLon, coordinateY;
    protected InputField? rotationX, rotationY, rotationZ, scaleX, scaleY, scaleZ;
    protected InputField? lockDistanceChange, lockDirectionChange;
    protected Toggle? toggleLocation, toggleTime;
    protected InputField? viewingLat, viewingLon, viewingRadius, viewingTime;
    protected InputField? copyConfig;

    public override void OnCreate() => StartRoutine(Setup());

    protected virtual IEnumerator Setup()
    {
        setupPanel = Engine.Find("SetupPanel");
        toolbarPanel = Engine.Find("ToolbarPanel");
        validationStatusText = Engine.Find("ValidationStatusText")?.GetComponent<Text>();
        toolbarPanel?.SetActive(Settings.debugMode);
        setupPanel?.SetActive(false);
        while (true)
        {
            if (setupPanel is { ActiveInHierarchy: true }) ShowPosition();
            yield return positionRefresh;
        }
    }

    private void ShowPosition()
    {
        var location = Engine.Platform.Location;
        SetText("GPSLat", Show(location.Latitude));
        SetText("GPSLon", Show(location.Longitude));
    }

    private void SetText(string name, string value)
    {
        var o = Engine.Find(name);
        if (o?.GetComponent<Text>() is { } text) text.Value = value;
        else if (o?.GetComponent<InputField>() is { } field) field.SetTextWithoutNotify(value);
    }

    public void RegisterObject(string name)
    {
        registeredObjects.Add(name);
        dropdownUpToDate = false;
    }

    public override void OnFrame()
    {
        if (dropdownUpToDate) return;
        UpdateDropdown();
        dropdownUpToDate = true;
    }

    protected virtual void UpdateDropdown()
    {
        var dropdown = Engine.Find("SetupDropdown")?.GetComponent<Dropdown>();
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(registeredObjects);
        dropdown.RefreshShownValue();
    }

    /// <summary>Opens the panel on the object selected in the dropdown; the argument is not used.</summary>
    public void OpenSetupPanel(string targetObjectName)
    {
        string name = Engine.Find("SetupDropdown")?.GetComponent<Dropdown>()?.CaptionText ?? "";
        setupPanel?.SetActive(true);
        toolbarPanel?.SetActive(false);
        FindControls();
        SetStatus("");

        var found = name.Length > 0 ? Engine.Find(name) : null;
        if (found is not null)
        {
            targetObject = found;
            targetScript = found.GetComponent<LBARObjectNew>();
        }
        else
        {
            SetStatus(MissingTarget);
        }
        if (targetScript is null)
        {
            SetStatus(MissingTargetScript);
            return;
        }

        // What the object uses, not what the store holds: with an unreadable on-site record the object stands
        // at its scene placement, and showing the default there would have a save move it without a word.
        InitWithParams(targetScript.StandingRecord());
        ShowPosition();
    }

    private LBARObjectParameters? ReadRecord(string key) => LBARObjectParameters.FromStore(Engine.Preferences, key, out _);

    private void FindControls()
    {
        targetLat = Field("TargetLat");
        targetLon = Field("TargetLon");
        coordinateY = Field("CoordinateY");
        rotationX = Field("InitialRotationAxisX");
        rotationY = Field("InitialRotationAxisY");
        rotationZ = Field("InitialRotationAxisZ");
        scaleX = Field("ScaleX");
        scaleY = Field("ScaleY");
        scaleZ = Field("ScaleZ");
        lockDistanceChange = Field("LockDistanceChange");
        lockDirectionChange = Field("LockDirectionChange");
        toggleLocation = Engine.Find("ToggleLocation")?.GetComponent<Toggle>();
        viewingLat = Field("ViewingLat");
        viewingLon = Field("ViewingLon");
        viewingRadius = Field("ViewingRadius");
        toggleTime = Engine.Find("ToggleTime")?.GetComponent<Toggle>();
        viewingTime = Field("ViewingTime");
        copyConfig = Field("CopyConfig");
    }

    private InputField? Field(string name) => Engine.Find(name)?.GetComponent<InputField>();

    /// <summary>
    /// Builds a fresh record from the fields and stores it under the target's parameters key; the target
    /// then re-places itself. One unreadable field stores nothing. Values without a field (coordsOnly,
    /// photoFocusHeight) are saved as false and 0.
    /// </summary>
    public void Save()
    {
        if (targetScript is null) return;
        var record = new LBARObjectParameters(targetScript.uid);
        bool ok = ReadLatitude(targetLat, v => record.targetLatitude = v)
            && ReadLongitude(targetLon, v => record.targetLongitude = v)
            && ReadFloat(coordinateY, v => record.coordinateY = v)
            && ReadFloat(rotationX, v => record.initialRotationX = v)
            && ReadFloat(rotationY, v => record.initialRotationY = v)
            && ReadFloat(rotationZ, v => record.initialRotationZ = v)
            && ReadFloat(scaleX, v => record.scaleX = v)
            && ReadFloat(scaleY, v => record.scaleY = v)
            && ReadFloat(scaleZ, v => record.scaleZ = v)
            && ReadFloat(lockDistanceChange, v => record.distanceChangeLockDistance = v)
            && ReadFloat(lockDirectionChange, v => record.displayDirectionLockDistance = v);
        if (ok)
        {
            record.viewingLocationsRestrictionEnabled = toggleLocation?.IsOn ?? false;
            if (record.viewingLocationsRestrictionEnabled)
            {
                ok = ReadLatitude(viewingLat, v => record.viewingLocationLatitude = v)
                    && ReadLongitude(viewingLon, v => record.viewingLocationLongitude = v)
                    && ReadFloat(viewingRadius, v => record.viewingLocationRadius = v);
            }
        }
        if (ok)
        {
            record.viewingTimeRestrictionEnabled = toggleTime?.IsOn ?? false;
            if (record.viewingTimeRestrictionEnabled) ok = ReadFloat(viewingTime, v => record.viewingTimeSeconds = v);
        }
        if (!ok)
        {
            SetStatus(ErrorReadingValues);
            return;
        }

        string json = record.ToJson();
        if (!SavedData.TryWrite(Engine, $"The placement of '{targetScript.uid}'", () => Engine.Preferences.SetString(targetScript.InitParamsKey(), json), out var notice))
        {
            // The object stays where its stored record puts it; the fields keep what the operator typed, to save again.
            SetStatus(notice);
            return;
        }
        copyConfig?.SetTextWithoutNotify(json);
        SavedData.TryWrite(Engine, "The unlock of the stopped screen", () => Engine.Preferences.SetInt(PreferenceKeys.UnlockStopped, 0));
        targetScript.ResetValues();
        // Clears an error left from an earlier attempt, so the operator sees the save went through.
        SetStatus("Saved");
    }

    // A number that is no place on the globe would put the object nowhere (the scene position goes infinite),
    // so it is refused like any other bad value.
    private static bool ReadLatitude(InputField? field, Action<double> store) =>
        ReadDouble(field, LBARGlobalSettings.IsPlaceableLatitude, store);

    private static bool ReadLongitude(InputField? field, Action<double> store) =>
        ReadDouble(field, LBARGlobalSettings.IsPlaceableLongitude, store);

    private static bool ReadDouble(InputField? field, Func<double, bool> allowed, Action<double> store)
    {
        if (field is null || !TypedNumber.TryParseDouble(field.Text, out double v) || !allowed(v)) return false;
        store(v);
        return true;
    }

    private static bool ReadFloat(InputField? field, Action<float> store)
    {
        if (field is null || !TypedNumber.TryParseFloat(field.Text, out float v)) return false;
        store(v);
        return true;
    }

    public void Close()
    {
        setupPanel?.SetActive(false);
        toolbarPanel?.SetActive(true);
    }

    public void ResetToDefault()
    {
        if (targetScript is null) return;
        var record = ReadRecord(targetScript.InitDeafaultParamsKey());
        if (record is not null) InitWithParams(record);
    }

    public void CopyGPSCoordinates()
    {
        var location = Engine.Platform.Location;
        targetLat?.SetTextWithoutNotify(Show(location.Latitude));
        targetLon?.SetTextWithoutNotify(Show(location.Longitude));
    }

    public void CopyGPSCoordinatesLocationRestriction()
    {
        var location = Engine.Platform.Location;
        viewingLat?.SetTextWithoutNotify(Show(location.Latitude));
        viewingLon?.SetTextWithoutNotify(Show(location.Longitude));
    }

    public void Return() => Engine.OpenScene(StartScene.Name);

    /// <summary>Fills every control from a record and shows its JSON in "CopyConfig".</summary>
    public void InitWithParams(LBARObjectParameters record)
    {
        ArgumentNullException.ThrowIfNull(record);
        targetLat?.SetTextWithoutNotify(Show(record.targetLatitude));
        targetLon?.SetTextWithoutNotify(Show(record.targetLongitude));
        coordinateY?.SetTextWithoutNotify(Show(record.coordinateY));
        rotationX?.SetTextWithoutNotify(Show(record.initialRotationX));
        rotationY?.SetTextWithoutNotify(Show(record.initialRotationY));
        rotationZ?.SetTextWithoutNotify(Show(record.initialRotationZ));
        scaleX?.SetTextWithoutNotify(Show(record.scaleX));
        scaleY?.SetTextWithoutNotify(Show(record.scaleY));
        scaleZ?.SetTextWithoutNotify(Show(record.scaleZ));
        lockDistanceChange?.SetTextWithoutNotify(Show(record.distanceChangeLockDistance));
        lockDirectionChange?.SetTextWithoutNotify(Show(record.displayDirectionLockDistance));
        toggleLocation?.SetIsOnWithoutNotify(record.viewingLocationsRestrictionEnabled);
        viewingLat?.SetTextWithoutNotify(Show(record.viewingLocationLatitude));
        viewingLon?.SetTextWithoutNotify(Show(record.viewingLocationLongitude));
        viewingRadius?.SetTextWithoutNotify(Show(record.viewingLocationRadius));
        toggleTime?.SetIsOnWithoutNotify(record.viewingTimeRestrictionEnabled);
        viewingTime?.SetTextWithoutNotify(Show(record.viewingTimeSeconds));
        UpdateCopyConfig(record);
    }

    // Adding zero turns a negative zero into zero, so a field never shows "-0".
    private static string Show(double value) => NumberText.Show(value + 0.0);

    private static string Show(float value) => NumberText.Show(value + 0f);

    public void UpdateCopyConfig(LBARObjectParameters record)
    {
        ArgumentNullException.ThrowIfNull(record);
        copyConfig?.SetTextWithoutNotify(record.ToJson());
    }

    protected void SetStatus(string text)
    {
        if (validationStatusText is not null) validationStatusText.Value = text;
    }
}
