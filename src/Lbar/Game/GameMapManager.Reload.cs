using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Scenes;

namespace Lbar.Game;

/// <summary>The game taking a changed marker list or changed pictures while it runs, without starting again.</summary>
public sealed partial class GameMapManager
{
    /// <summary>
    /// The visits of markers a reloaded list left out, for the rest of the run: the progress only keeps the
    /// markers of the list, so a marker renamed and renamed back (or an edit undone) would otherwise come
    /// back unvisited after the next save.
    /// </summary>
    private readonly Dictionary<string, GameNavMarkerState> setAside = new(StringComparer.Ordinal);

    /// <summary>Whether the message on screen is the one about an unreadable marker list, which a readable one ends.</summary>
    private bool listMessageShown;

    /// <summary>
    /// Makes a marker list the run's: the next game starts on it, and a game already running takes it in
    /// place. This is the one way a venue's list is put in, whether a screen chose the venue or a venue pack
    /// brought it; callers that check the list first do so before. The running game's reason when it cannot
    /// read the list (and then keeps its own); null otherwise.
    /// </summary>
    public static string? InstallMarkerList(World world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(text);
        if (world.Find("GameMapManager")?.GetComponent<GameMapManager>() is { } game) return game.ReloadMarkerList(text);
        LBARGlobalSettings.Of(world).markersConfig = text;
        return null;
    }

    /// <summary>
    /// Runs the game on a new marker list in place: markers kept by id keep their visit and photo and take
    /// the new heading, texts and place; new ones get a billboard and a character, and their saved visit if
    /// they had one; gone ones lose theirs. The player's place and the open screens stay. Returns why the
    /// list cannot be read, and then changes nothing; null when it was taken.
    /// </summary>
    public string? ReloadMarkerList(string text)
    {
        var list = GameMarkerList.Read(text, out var error);
        if (list is null) return error;
        var world = Engine;
        var saved = SavedStates();
        var old = markerData;
        var table = new GameMarkerTable();
        Exception? defaultsRefused = null;
        foreach (var entry in list)
        {
            if (!PrepareMarker(entry, ref defaultsRefused)) continue;
            if (old.TryGetValue(entry.id, out var kept))
            {
                kept.TakeListEntry(entry);
                kept.loadSprites();
                table.Put(kept);
                continue;
            }
            if (setAside.Remove(entry.id, out var state)) entry.applyState(state);
            else if (saved is not null && saved.TryGetValue(entry.id, out var savedState)) entry.applyState(savedState);
            table.Put(entry);
        }
        if (defaultsRefused is not null) world.Log.Write($"The markers' default placements couldn't be saved: {defaultsRefused.Message}");

        int gone = 0;
        foreach (var (id, marker) in old)
        {
            if (table.ContainsKey(id)) continue;
            gone++;
            setAside[id] = marker.getState();
            Forget(marker);
        }
        Settings.markersConfig = text;
        markerData = table;
        Settings.gameMarkersData = table;
        int added = UpdateBillboards();
        UpdateCharacters(list.Select(m => m.id));

        if (!markerListReadable && listMessageShown) closeMessage();
        markerListReadable = true;
        listMessageShown = false;
        updateProgressDisplay();
        RefreshOpenScreens();
        // Places may have moved into or out of range: the next frame measures instead of waiting for the 2 s check.
        lastCheckMilliseconds = double.NegativeInfinity;
        world.Log.Write($"The marker list was reloaded: {table.Count} markers, {added} new, {gone} gone.");
        Settings.Events.RaiseMarkersLoaded(table);
        return null;
    }

    /// <summary>Takes the markers' pictures again (their files changed) and shows them on the billboards and open screens.</summary>
    public void ReloadPictures()
    {
        foreach (var marker in markerData.Values) marker.loadSprites();
        foreach (var billboard in Billboards()) billboard.Refresh();
        RefreshOpenScreens();
    }

    private Dictionary<string, GameNavMarkerState>? SavedStates()
    {
        var prefs = Engine.Preferences;
        return prefs.HasKey(GameProgress.PreferenceKey) ? GameProgress.Read(prefs.GetString(GameProgress.PreferenceKey), out _) : null;
    }

    /// <summary>Lets go of a marker the list no longer has, closing whatever screen shows it.</summary>
    private void Forget(GameNavMarker marker)
    {
        if (selectedInRangeMarker == marker)
        {
            if (isInCharacterInteractionMode) deactivateCharacterInteractionMode();
            selectedInRangeMarker = null;
        }
        if (newInRangeMarker == marker) newInRangeMarker = null;
        if (tappedNavMarker == marker)
        {
            if (ARMarkerDetailsPanel?.ActiveSelf == true) resumeGame();
            tappedNavMarker = null;
        }
        if (ARGameCharacters?.FindChild(marker.id) is { } character)
        {
            if (activeCharacter == character) activeCharacter = null;
            Engine.Destroy(character);
        }
    }

    /// <summary>One billboard per marker of the table: old ones refreshed, missing ones made, stray ones removed. Returns how many were made.</summary>
    private int UpdateBillboards()
    {
        if (ARMapMarkers is null) return 0;
        var have = new HashSet<string>(StringComparer.Ordinal);
        foreach (var billboard in Billboards())
        {
            if (billboard.NavMarker is { } m && markerData.TryGetValue(m.id, out var current) && current == m && have.Add(m.id))
            {
                billboard.Refresh();
            }
            else
            {
                Engine.Destroy(billboard.Object);
            }
        }
        int made = 0;
        SceneObject? template = null;
        foreach (var marker in markerData.Values)
        {
            if (have.Contains(marker.id)) continue;
            template ??= Engine.Platform.Resources.LoadTemplate(MarkerTemplateName);
            if (template is null)
            {
                Engine.Log.Write($"Billboards couldn't be made: the template '{MarkerTemplateName}' is not among the packaged resources.");
                break;
            }
            MakeBillboard(template, marker);
            made++;
        }
        return made;
    }

    private List<GameNavMarkerManager> Billboards()
    {
        var found = new List<GameNavMarkerManager>();
        if (ARMapMarkers is null) return found;
        foreach (var child in ARMapMarkers.Children)
        {
            if (child.GetComponent<GameNavMarkerManager>() is { } billboard) found.Add(billboard);
        }
        return found;
    }

    /// <summary>A character for each marker of the game, and every anchored object of a listed id placed by its new record.</summary>
    private void UpdateCharacters(IEnumerable<string> listedIds)
    {
        if (ARGameCharacters is not null && Object.Scene is { } scene)
        {
            int number = 0;
            foreach (var marker in markerData.Values)
            {
                number++;
                if (ARGameCharacters.FindChild(marker.id) is null) GameScene.BuildCharacter(scene, ARGameCharacters, marker.id, number);
            }
        }
        if (Object.Scene is not { } here) return;
        var listed = new HashSet<string>(listedIds, StringComparer.Ordinal);
        foreach (var root in here.Roots)
        {
            foreach (var anchored in root.GetComponentsInChildren<LBARObjectNew>(includeInactive: true))
            {
                if (listed.Contains(anchored.uid)) anchored.ReloadRecord();
            }
        }
    }

    /// <summary>The journal and a marker's details, when open, show the markers as they are now.</summary>
    private void RefreshOpenScreens()
    {
        if (journal?.ActiveSelf == true) ShowJournal();
        if (ARMarkerDetailsPanel?.ActiveSelf == true && tappedNavMarker is { } tapped && markerData.ContainsKey(tapped.id)) handleMarkerSelection(tapped);
    }
}
