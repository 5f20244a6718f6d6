using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// The end screen: the finished game's journal with every photo, a details panel with the print, and
/// sharing. It works on the marker table the game left behind and changes nothing in it.
/// </summary>
public sealed class GameEndManager : Behaviour
{
    public GameMarkerTable markerData = new();
    public SceneObject? reviewFrame;
    public SceneObject? ARMarkerDetailsPanel;
    public SceneObject? detailPhoto;
    public string appName = "App Name";
    public GameNavMarker? tappedNavMarker;

    /// <summary>Shown instead of an empty review when the screen was opened without a finished game.</summary>
    public SceneObject? noGameMessage;

    /// <summary>The hunt's summary over the journal: the total of the ratings and the best photo; set by the scene.</summary>
    public Text? scoreText;
    public Text? bestPhotoText;
    public Image? bestPhotoImage;

    /// <summary>Whether a finished game's table was there to review.</summary>
    public bool HasGame { get; private set; }

    public override void OnCreate()
    {
        var table = LBARGlobalSettings.Of(Engine).gameMarkersData;
        HasGame = table is not null;
        markerData = table ?? new GameMarkerTable();
        ARMarkerDetailsPanel?.SetActive(false);
        noGameMessage?.SetActive(!HasGame);
        // Without a finished game the empty review stays up under the message, with its way out.
        if (!HasGame) Engine.Log.Write("The end screen was opened without a finished game; there are no photos to review.");
        ShowJournal();
        LBARGlobalSettings.Of(Engine).Events.PhotoSaved += PhotoSaved;
    }

    public override void OnDestroyed() => LBARGlobalSettings.Of(Engine).Events.PhotoSaved -= PhotoSaved;

    private void PhotoSaved(GameNavMarker marker)
    {
        // The game ends at most 2 s after its last photo; on a slow disk that photo can land after this screen was built.
        if (markerData.TryGetValue(marker.id, out var ours) && ours == marker) ShowJournal();
    }

    public void ShowJournal()
    {
        GameJournal.Build(Engine, reviewFrame, markerData.Values, handleMarkerSelection, hideUnvisitedTick: false);
        ShowSummary();
    }

    /// <summary>The total of the photos' ratings and the best photo, with its title; a tap on it opens its details.</summary>
    public void ShowSummary()
    {
        var (total, possible) = PhotoScores.Total(markerData.Values);
        if (scoreText is not null)
        {
            scoreText.Value = possible == 0 ? "No photos yet" : $"Photo score {total.ToString(CultureInfo.InvariantCulture)} of {possible.ToString(CultureInfo.InvariantCulture)}";
        }
        var best = PhotoScores.Best(markerData.Values);
        if (bestPhotoText is not null)
        {
            bestPhotoText.Value = best is null ? "" : $"Best photo: {best.popupHeadingString(LBARGlobalSettings.Of(Engine))}, {PhotoScores.RatingOf(best)!.Value.ToString(CultureInfo.InvariantCulture)}/10";
        }
        if (bestPhotoImage is not null)
        {
            var photo = best?.GetSavedImage();
            bestPhotoImage.Sprite = photo is not null ? GameJournal.PhotoSprite(photo) : best?.markerSpriteHero;
            bestPhotoImage.Object.SetActive(best is not null);
        }
    }

    /// <summary>Bound to the best photo: its details, as a tap on its journal entry opens them.</summary>
    public void ShowBestPhoto()
    {
        if (PhotoScores.Best(markerData.Values) is { } best) handleMarkerSelection(best);
    }

    public void handleMarkerSelection(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        tappedNavMarker = marker;
        var panel = ARMarkerDetailsPanel;
        if (panel is null) return;
        panel.SetActive(true);
        var canvas = panel.FindChild("Canvas");
        GameJournal.FillDetails(LBARGlobalSettings.Of(Engine), canvas, marker, offerDelete: false);
        if (marker.isVisited) SetDetailsPhoto(marker.id);
        else HideDetailsPhoto();
    }

    public void SetDetailsPhoto(string id)
    {
        if (detailPhoto is null) return;
        detailPhoto.SetActive(true);
        var marker = id is not null && markerData.TryGetValue(id, out var found) ? found : tappedNavMarker;
        GameJournal.FillPrint(detailPhoto, marker);
    }

    public void HideDetailsPhoto() => detailPhoto?.SetActive(false);

    /// <summary>The details panel's close control; the argument is not used.</summary>
    public void closeDetailPanel(string markerID) => ARMarkerDetailsPanel?.SetActive(false);

    public void resumeGame() => ARMarkerDetailsPanel?.SetActive(false);

    public void ShareSelectedMarkerImage() => ShareImage(tappedNavMarker);

    public void ShareImage(GameNavMarker? navMarker) => GameJournal.Share(Engine.Platform, navMarker, appName);
}
