using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Game;

/// <summary>
/// Runs the location game in its AR scene: reads the markers and the saved progress, makes the
/// billboards and the anchored objects' default placements, checks every 2 s which unvisited marker
/// is in range, switches between the normal view, the details and character interaction, records
/// visits, and finishes into the end screen when nothing is left to find.
/// </summary>
public sealed partial class GameMapManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>Where an unreadable saved progress is kept, so a new game never costs the player the old text.</summary>
    public const string UnreadableProgressKey = "GameMarkersState_unreadable";

    public const string MarkerTemplateName = "MarkerTemplate";

    // Scene objects found by name at creation.
    public SceneObject? arCamera;
    public SceneObject? progressText;

    /// <summary>The count shown while a character is in range and the top bar is away; set by the scene.</summary>
    public Text? inRangeProgressText;
    public SceneObject? ARMapMarkers;
    public SceneObject? ARGameCharacters;
    public SceneObject? ARMarkerDetailsPanel;
    public SceneObject? ARGameNavPanel;
    public SceneObject? ARCharacterInteractionPanel;

    // Scene-set.
    public SceneObject? journal;
    public SceneObject? detailPhoto;
    public SceneObject? deletePromptPanel;
    public SceneObject? deletePhoto;
    public SceneObject? targetMeter;
    public string appName = "Valmirra";

    /// <summary>A text on screen that tells the player when the markers or the saved progress could not be read.</summary>
    public SceneObject? gameMessage;

    // Game state.
    public GameMarkerTable markerData = new();
    public float markersVisibleDistance = LBARGlobalSettings.DefaultGameMarkersVisibleDistance;
    public bool isInCharacterInteractionMode;
    public GameNavMarker? selectedInRangeMarker;
    public GameNavMarker? newInRangeMarker;
    public bool hasUnvisitedMarker;
    public SceneObject? activeCharacter;
    public GameNavMarker? tappedNavMarker;
    public string markerIDToDelete = "";
    public double minTime = 2000;
    public double lastCheckMilliseconds;

    /// <summary>False when the marker list could not be read: the game then waits on its message instead of finishing.</summary>
    public bool markerListReadable = true;

    /// <summary>Proximity checks run so far in this scene.</summary>
    public int ProximityChecks { get; private set; }

    public override void OnCreate()
    {
        journal?.SetActive(false);
        var world = Engine;
        arCamera = world.Find("ARCamera");
        progressText = world.Find("ProgressText");
        ARMapMarkers = world.Find("ARMapMarkers");
        ARGameCharacters = world.Find("ARGameCharacters");
        ARMarkerDetailsPanel = world.Find("ARMarkerDetailsPanel");
        ARGameNavPanel = world.Find("ARGameNavPanel");
        ARCharacterInteractionPanel = world.Find("ARCharacterInteractionPanel");
        ARMarkerDetailsPanel?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
        targetMeter?.SetActive(false);

        LoadMarkers();
        Settings.gameMarkersData = markerData;
        Settings.Events.RaiseMarkersLoaded(markerData);

        if (world.Preferences.GetInt(PreferenceKeys.ResetGame) == 1 && markerListReadable)
        {
            resetGame();
            // Refused, the request stays and the next start resets again: that is still what the player asked for.
            SavedData.TryWrite(world, "The finished reset", () => world.Preferences.SetInt(PreferenceKeys.ResetGame, 0));
        }
    }

    // ---- Loading ---------------------------------------------------------------------------------

    private void LoadMarkers()
    {
        var world = Engine;
        markerData = new GameMarkerTable();
        Exception? defaultsRefused = null;
        var list = GameMarkerList.Read(Settings.markersConfig, out var listError);
        if (list is null)
        {
            markerListReadable = false;
            world.Log.Write("Game markers couldn't be read: " + listError);
            ShowMessage("The markers of this venue could not be read, so there is nothing to find here yet. Please exit and choose the game again.");
            listMessageShown = true;
            list = [];
        }
        foreach (var marker in list)
        {
            if (PrepareMarker(marker, ref defaultsRefused)) markerData.Put(marker);
        }
        if (defaultsRefused is not null) world.Log.Write($"The markers' default placements couldn't be saved: {defaultsRefused.Message}");

        RestoreState();
        updateProgressDisplay();

        var template = world.Platform.Resources.LoadTemplate(MarkerTemplateName);
        if (ARMapMarkers is null) return;
        foreach (var marker in markerData.Values)
        {
            if (template is null)
            {
                world.Log.Write($"Billboards couldn't be made: the template '{MarkerTemplateName}' is not among the packaged resources.");
                break;
            }
            MakeBillboard(template, marker);
        }
    }

    /// <summary>
    /// Readies one entry of the marker list and stores its object's default placement; true for a marker of
    /// the game, which then has its pictures, false for an entry that only places an anchored object or has no place.
    /// </summary>
    private bool PrepareMarker(GameNavMarker marker, ref Exception? defaultsRefused)
    {
        var world = Engine;
        if (!marker.HasPosition)
        {
            world.Log.Write($"Marker '{marker.id}' skipped: its lonLat needs a longitude and a latitude.");
            return false;
        }
        marker.Platform = world.Platform;
        bool game = marker.marker_type == "ghost";
        if (game)
        {
            marker.loadSprites();
            if (marker.config is not null)
            {
                world.Log.Write(marker.config.ToString());
            }
            else
            {
                marker.config = new LBARObjectParameters(marker.id)
                {
                    targetLatitude = marker.lat(),
                    targetLongitude = marker.lon(),
                    coordsOnly = true,
                };
            }
        }
        else
        {
            marker.config ??= new LBARObjectParameters(marker.id) { coordsOnly = true };
            marker.config.targetLatitude = marker.lat();
            marker.config.targetLongitude = marker.lon();
        }
        var key = LBARObjectParameters.InitDefaultParamsKey(marker.id);
        var json = marker.config.ToJson();
        try
        {
            world.Preferences.SetStringDeferred(key, json);
        }
        catch (Exception e) when (SavedData.IsRefusal(e))
        {
            // The same defaults are written at every start and the objects take them from the markers as well: one log line for the lot.
            defaultsRefused ??= e;
        }
        return game;
    }

    private GameNavMarkerManager MakeBillboard(SceneObject template, GameNavMarker marker)
    {
        var billboard = Engine.Instantiate(template, ARMapMarkers);
        billboard.Name = marker.BillboardName;
        var manager = billboard.AddComponent<GameNavMarkerManager>();
        manager.InitWithData(marker, this);
        return manager;
    }

    private void RestoreState()
    {
        var prefs = Engine.Preferences;
        if (!prefs.HasKey(GameProgress.PreferenceKey)) return;
        var text = prefs.GetString(GameProgress.PreferenceKey);
        var states = GameProgress.Read(text, out var error);
        if (states is null)
        {
            // Kept aside before anything can overwrite it; a later visit saves a fresh progress.
            SavedData.TryWrite(Engine, "The unreadable progress", () => prefs.SetString(UnreadableProgressKey, text));
            Engine.Log.Write("Saved progress couldn't be read and was kept under " + UnreadableProgressKey + ": " + error);
            // With no markers to find, starting afresh is beside the point: the list's message stays.
            if (markerListReadable) ShowMessage("Your saved progress could not be read, so this game starts afresh. The old progress has been kept on this device.");
            return;
        }
        foreach (var marker in markerData.Values)
        {
            if (states.TryGetValue(marker.id, out var state)) marker.applyState(state);
        }
    }

    private void ShowMessage(string message)
    {
        if (gameMessage is null) return;
        gameMessage.SetActive(true);
        var text = gameMessage.GetComponent<Text>() ?? gameMessage.FindChild("Text")?.GetComponent<Text>();
        if (text is not null) text.Value = message;
    }

    /// <summary>Bound to the message's close control: the journal, the details and the billboards under it take taps again.</summary>
    public void closeMessage() => gameMessage?.SetActive(false);

    // ---- Saving ----------------------------------------------------------------------------------

    public void saveState() => Engine.Preferences.SetString(GameProgress.PreferenceKey, GameProgress.Write(markerData));

    /// <summary>Saves the progress; false, with the player told, when the store refused it.</summary>
    public bool TrySaveState(string what) => SavedData.TryWrite(Engine, what, saveState);

    public void clearState() => Engine.Preferences.DeleteKey(GameProgress.PreferenceKey);

    public void resetGame()
    {
        foreach (var marker in markerData.Values)
        {
            marker.isVisited = false;
            marker.inRange = false;
        }
        resumeGame();
        // Refused, the old progress stays on disk with the reset request beside it; the next visit saves over it.
        SavedData.TryWrite(Engine, "The reset progress", clearState);
        updateProgressDisplay();
    }

    // ---- Every frame -----------------------------------------------------------------------------

    public override void OnFrame()
    {
        double now = Engine.Platform.Clock.WallMilliseconds;
        if (now - lastCheckMilliseconds > minTime)
        {
            CheckProximityAndUpdateState();
            lastCheckMilliseconds = Engine.Platform.Clock.WallMilliseconds;
        }
        detectHit();
    }

    public override void OnPause(bool paused)
    {
        // Back from the background the position may be anywhere: the session starts again from a fresh fix.
        if (!paused) Engine.OpenScene(InitLBARScene.Name);
    }

    public void CheckProximityAndUpdateState()
    {
        ProximityChecks++;
        newInRangeMarker = null;
        hasUnvisitedMarker = false;
        var camera = arCamera?.Position ?? default;
        foreach (var marker in markerData.Values)
        {
            if (marker.isVisited) continue;
            hasUnvisitedMarker = true;
            marker.calculateDistanceTo(Settings, camera);
            marker.checkIsInRange(Settings);
            if (marker.inRange) newInRangeMarker = marker;
        }
        if (!hasUnvisitedMarker)
        {
            if (markerListReadable) finishGame();
            return;
        }
        if (newInRangeMarker is not null)
        {
            if (!isInCharacterInteractionMode || selectedInRangeMarker != newInRangeMarker) activateCharacterInteractionMode(newInRangeMarker);
        }
        else if (isInCharacterInteractionMode)
        {
            deactivateCharacterInteractionMode();
        }
    }

    public void updateProgressDisplay()
    {
        var text = progressText?.GetComponent<Text>();
        if (text is null) return;
        int total = markerData.Count;
        int visited = markerData.VisitedCount;
        text.Value = visited.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (inRangeProgressText is not null) inRangeProgressText.Value = text.Value;
    }

    public void finishGame()
    {
        isInCharacterInteractionMode = false;
        selectedInRangeMarker = null;
        Engine.OpenScene(EndGameScene.Name);
        Engine.Log.Write("completed!");
    }

    public void CheckIfFinished()
    {
        if (!hasUnvisitedMarker && markerListReadable) finishGame();
    }

    public float getMarkersVisibleDistance() => markersVisibleDistance;

    /// <summary>Taps that began this frame reach the 3D object under the finger, unless the screen took them.</summary>
    public void detectHit() => Engine.TapObjectsUnderNewTouches();

    // ---- Screen states ---------------------------------------------------------------------------

    public void activateCharacterInteractionMode(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        isInCharacterInteractionMode = true;
        ARMapMarkers?.SetActive(false);
        selectedInRangeMarker = marker;
        ActivateCharacter(marker.id);
        ARGameNavPanel?.SetActive(false);
        ARMarkerDetailsPanel?.SetActive(false);
        ActivateInteractionPanel();
    }

    public void deactivateCharacterInteractionMode()
    {
        isInCharacterInteractionMode = false;
        ARMapMarkers?.SetActive(true);
        DeactivateAllCharacters();
        ARGameNavPanel?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        DeactivateInteractionPanel();
    }

    public void resumeGame() => deactivateCharacterInteractionMode();

    public void ActivateCharacter(string id)
    {
        if (ARGameCharacters is null) return;
        SceneObject? found = null;
        foreach (var child in ARGameCharacters.Children)
        {
            child.SetActive(false);
            if (found is null && child.Name == id) found = child;
        }
        if (found is null) return;
        found.SetActive(true);
        activeCharacter = found;
    }

    public void DeactivateAllCharacters()
    {
        if (ARGameCharacters is not null)
        {
            foreach (var child in ARGameCharacters.Children) child.SetActive(false);
        }
        activeCharacter = null;
    }

    public void ActivateInteractionPanel()
    {
        targetMeter?.SetActive(true);
        if (ARCharacterInteractionPanel is null) return;
        ARCharacterInteractionPanel.SetActive(true);
        ARCharacterInteractionPanel.GetComponent<InteractionPanel>()?.Detected();
    }

    public void DeactivateInteractionPanel()
    {
        targetMeter?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
    }

    // ---- Visits and the controls -----------------------------------------------------------------

    public void MarkAsVisited() => TryMarkAsVisited(selectedInRangeMarker);

    /// <summary>
    /// Marks the marker visited only once the progress that says so is saved: refused, the marker, the
    /// counter and the screen stay as they were (the player, told why, is still at the character), and false.
    /// </summary>
    public bool TryMarkAsVisited(GameNavMarker? marker)
    {
        if (marker is null) return false;
        selectedInRangeMarker = marker;
        bool was = marker.isVisited;
        var prefs = Engine.Preferences;
        string? savedBefore = prefs.HasKey(GameProgress.PreferenceKey) ? prefs.GetString(GameProgress.PreferenceKey) : null;
        marker.isVisited = true;
        if (!TrySaveState($"The visit of '{marker.id}'"))
        {
            marker.isVisited = was;
            return false;
        }
        lastVisit = (marker, was, savedBefore);
        markerIDToDelete = marker.id;
        updateProgressDisplay();
        resumeGame();
        return true;
    }

    /// <summary>The last visit recorded, with what was saved before it, for <see cref="TakeBackVisit"/>.</summary>
    private (GameNavMarker Marker, bool WasVisited, string? SavedBefore)? lastVisit;

    /// <summary>
    /// Undoes the last <see cref="TryMarkAsVisited"/> of this marker, saved progress included, when what the
    /// visit stands for (its photo) could not be kept after all.
    /// </summary>
    public void TakeBackVisit(GameNavMarker marker)
    {
        if (lastVisit is not { } visit || visit.Marker != marker) return;
        lastVisit = null;
        var prefs = Engine.Preferences;
        bool restored = SavedData.TryWrite(Engine, $"Taking back the visit of '{marker.id}'", () =>
        {
            if (visit.SavedBefore is null) prefs.DeleteKey(GameProgress.PreferenceKey);
            else prefs.SetString(GameProgress.PreferenceKey, visit.SavedBefore);
        });
        // Kept visited when the store refuses this too: what the screen says then matches what is saved.
        if (restored) marker.isVisited = visit.WasVisited;
        updateProgressDisplay();
    }

    public void exitGame() => Engine.OpenScene(StartScene.Name);

    public void jumpHere()
    {
        var marker = tappedNavMarker;
        if (marker is null) return;
        var world = Engine;
        double fromLat = Settings.DeviceLat(world);
        double fromLon = Settings.DeviceLon(world);
        double toLat = Settings.GetLatTr(marker.lat());
        double toLon = Settings.GetLonTr(marker.lon());
        Settings.setJump(fromLat, fromLon, toLat, toLon);
        var tracker = arCamera?.GetComponent<ARCameraTrackerNew>();
        if (tracker is not null) tracker.forceUpdate = true;
        journal?.SetActive(false);
        resumeGame();
    }

    /// <summary>Opens the details panel for a marker, from a billboard or a journal entry.</summary>
    public void handleMarkerSelection(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ARMapMarkers?.SetActive(false);
        ARGameNavPanel?.SetActive(false);
        tappedNavMarker = marker;
        var panel = ARMarkerDetailsPanel;
        if (panel is null) return;
        panel.SetActive(true);
        var canvas = panel.FindChild("Canvas");
        GameJournal.FillDetails(Settings, canvas, marker, offerDelete: true);
        if (marker.isVisited) SetDetailsPhoto(marker.id);
        else HideDetailsPhoto();
        if (arCamera is not null) GameJournal.SetText(canvas, "Distance", marker.distanceToDisplayString(Settings, arCamera.Position));
    }

    /// <summary>Shows the details print and fills it with the photo of the marker whose details are open.</summary>
    public void SetDetailsPhoto(string id)
    {
        if (detailPhoto is null) return;
        detailPhoto.SetActive(true);
        GameJournal.FillPrint(detailPhoto, PrintedMarker(id));
    }

    public void HideDetailsPhoto() => detailPhoto?.SetActive(false);

    /// <summary>The details panel's close control; the argument is not used.</summary>
    public void closeDetailPanel(string markerID) => resumeGame();
}
