namespace Lbar.Game;

/// <summary>The game screen's journal, the delete prompt and sharing.</summary>
public sealed partial class GameMapManager
{
    public void ShowJournal() => GameJournal.Build(Engine, journal, markerData.Values, handleMarkerSelection, hideUnvisitedTick: true);

    public void HideJournal() => journal?.SetActive(false);

    public void ShareSelectedMarkerImage() => ShareImage(tappedNavMarker);

    public void ShareImage(GameNavMarker? navMarker) => GameJournal.Share(Engine.Platform, navMarker, appName);

    public void PromptDelete()
    {
        var marker = tappedNavMarker;
        if (marker is null) return;
        markerIDToDelete = marker.id;
        deletePromptPanel?.SetActive(true);
        SetDeletePhoto(marker.id);
    }

    public void SetDeletePhoto(string id) => GameJournal.FillPrint(deletePhoto, PrintedMarker(id));

    public void HideDeletePrompt() => deletePromptPanel?.SetActive(false);

    /// <summary>Takes back the visit of <see cref="markerIDToDelete"/>; the photo file and its texts stay, and the next photo replaces them.</summary>
    public void DeletePhoto()
    {
        MarkAsUnvisited(markerIDToDelete);
        HideDeletePrompt();
        HideJournal();
        HideDetailsPhoto();
    }

    /// <summary>Takes back a visit once the progress without it is saved; refused, the marker stays visited and the player is told.</summary>
    public void MarkAsUnvisited(string id)
    {
        if (id is null || !markerData.TryGetValue(id, out var marker)) return;
        bool was = marker.isVisited;
        marker.isVisited = false;
        if (!TrySaveState($"Taking back the visit of '{id}'")) marker.isVisited = was;
        updateProgressDisplay();
    }

    /// <summary>The marker a print shows: the one of that id, which is the one whose details are open.</summary>
    private GameNavMarker? PrintedMarker(string id) =>
        id is not null && markerData.TryGetValue(id, out var marker) ? marker : tappedNavMarker;
}
