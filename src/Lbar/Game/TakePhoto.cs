using Lbar.Core;
using System.Collections;
using System.Globalization;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.Routines;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// The photo button: scores how squarely the camera points at the character in range, captures a square
/// of the drawn frame, shows it on the print for a few seconds, and on a good photo records the visit and
/// keeps the picture as the marker's best photo.
/// </summary>
public sealed class TakePhoto : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public SceneObject? MapManager;
    public GameMapManager? gameMapManager;
    public SceneObject? interactionPanel;
    public SceneObject? playerCam;
    public SceneObject? photo;
    public RawImage? photoTexture;
    public SceneObject? successTitle;
    public SceneObject? tryAgainTitle;
    public Text? GOName;
    public Text? GODetails;
    public Text? GORating;
    public bool IgnorePhotoTesting;
    public bool showExtraDetails;
    public float timeToHidePhoto = 5f;

    public int framingRating;
    public int distanceRating;
    public string ghostFraming = " ";
    public string ghostDistance = " ";
    public SceneObject? targetObject;
    public string targetName = "";
    public float angleDifference;
    public Texture? snapshot;
    public bool takephoto;
    public bool successfulPhoto;
    public bool hiddenPhoto = true;
    public float phototimer;

    /// <summary>The marker the last scored press was aimed at; its photo and visit go together.</summary>
    private GameNavMarker? photoMarker;

    /// <summary>The photo texts the marker had before the last successful press, put back when the photo is not kept.</summary>
    private (string? Name, string? Description, string? Rating) textsBefore;

    /// <summary>
    /// The photo file being written in the background (true once its bytes are on disk); tests and benchmarks
    /// wait on it. The frame after that, the visit is saved and the photo goes into place, or neither.
    /// </summary>
    public Task<bool>? LastSave { get; private set; }

    public override void OnCreate() => gameMapManager ??= MapManager?.GetComponent<GameMapManager>();

    // ---- The press -------------------------------------------------------------------------------

    public void TakeSnap()
    {
        CheckTarget();
        photo?.SetActive(false);
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        interactionPanel?.GetComponent<InteractionPanel>()?.HideDetectedFast();
        takephoto = true;

        var manager = gameMapManager;
        if (manager is null || !manager.isInCharacterInteractionMode)
        {
            SetText(GODetails, "you need to find the target first");
            SetText(GOName, "random snap");
            SetText(GORating, " ");
            photoMarker = null;
            return;
        }

        CheckPhotoQuality();
        string details = ghostFraming + ghostDistance;
        SetText(GODetails, details);
        SetText(GOName, targetName);
        int r = framingRating + distanceRating;
        string rated = r.ToString(CultureInfo.InvariantCulture);
        SetText(GORating, IgnorePhotoTesting ? " " : rated + "/10");

        var marker = manager.selectedInRangeMarker;
        photoMarker = marker;
        // Without a marker there is nothing to keep the photo on, whatever the testing switch says.
        if (marker is not null && (framingRating > 2 || IgnorePhotoTesting))
        {
            successfulPhoto = true;
            textsBefore = (marker.photoName, marker.photoDescription, marker.photoRating);
            marker.photoDescription = details;
            marker.photoName = targetName;
            marker.photoRating = rated;
        }
        else
        {
            successfulPhoto = false;
        }
    }

    /// <summary>The object that must be in the picture and the marker's title, taken only in interaction mode.</summary>
    public void CheckTarget()
    {
        var manager = gameMapManager;
        if (manager is null || !manager.isInCharacterInteractionMode) return;
        targetObject = PhotoAim.TargetOf(manager.activeCharacter);
        targetName = manager.selectedInRangeMarker?.popupHeadingString(Settings) ?? "";
    }

    /// <summary>Measures the angle to the target's focus point; false when there is no target or camera to measure with.</summary>
    public bool CheckDistances()
    {
        var target = targetObject;
        if (target is null || target.IsDestroyed || playerCam is null) return false;
        var focus = PhotoAim.FocusPoint(target, gameMapManager?.selectedInRangeMarker);
        angleDifference = PhotoAim.Angle(playerCam, focus);
        return true;
    }

    public void CheckPhotoQuality()
    {
        bool measured = CheckDistances();
        framingRating = 0;
        distanceRating = 0;
        var target = targetObject;
        bool noMarker = gameMapManager?.selectedInRangeMarker is null;
        if (!measured || noMarker || target is null || !target.ActiveSelf)
        {
            ghostDistance = ".";
            // Only a real, measured angle earns the point for a hidden character that was aimed at.
            if (measured && !noMarker && angleDifference < 25f)
            {
                distanceRating++;
                ghostFraming = "Not visible for some reason";
            }
            else
            {
                ghostFraming = "Not visible";
            }
            return;
        }
        (ghostFraming, framingRating) = PhotoAim.Frame(angleDifference, showExtraDetails);
    }

    // ---- The capture -----------------------------------------------------------------------------

    public override void OnAfterFrame()
    {
        if (!takephoto) return;
        Engine.Log.Write("TAKE PHOTO");
        int width = Engine.Screen.Width;
        StartRoutine(TakeSnapshot(width, width));
        takephoto = false;
    }

    /// <summary>Waits for the drawn frame, reads the photo's square out of it, and shows it.</summary>
    public IEnumerator TakeSnapshot(int width, int height)
    {
        yield return Wait.EndOfFrame;
        var screen = Engine.Screen;
        var area = SnapshotArea.For(screen.Width, screen.Height, width, height);
        snapshot = SnapshotArea.Read(Engine.Platform.ScreenCapture, area);
        ShowPhoto();
        hiddenPhoto = false;
        phototimer = timeToHidePhoto;
        photo?.SetActive(true);
    }

    public void ShowPhoto()
    {
        if (successfulPhoto)
        {
            var manager = gameMapManager;
            var marker = photoMarker ?? manager?.selectedInRangeMarker;
            tryAgainTitle?.SetActive(false);
            Bounce(successTitle);
            if (marker is not null && snapshot is not null)
            {
                // The photo is written first and the visit saved after it, so a counter never shows a visit
                // without its photo; the proximity check may have moved on since the press, and the visit
                // belongs to the photographed marker.
                var texts = textsBefore;
                LastSave = PhotoFileWriter.Save(Engine, marker, snapshot, LastSave,
                    keep: () => manager?.TryMarkAsVisited(marker) ?? true,
                    takeBack: () => manager?.TakeBackVisit(marker),
                    refused: () => NotKept(marker, texts));
            }
            else
            {
                manager?.TryMarkAsVisited(marker);
            }
        }
        else
        {
            successTitle?.SetActive(false);
            Bounce(tryAgainTitle);
        }
        photo?.GetComponent<AnimateObject>()?.Animate("bounce-in");
        photo?.GetComponent<PolaroidScript>()?.ResetFade();
        if (photoTexture is not null) photoTexture.Texture = snapshot;
        successfulPhoto = false;
    }

    /// <summary>The photo or its visit was refused by the device: the marker keeps its earlier texts and the print says try again.</summary>
    private void NotKept(GameNavMarker marker, (string? Name, string? Description, string? Rating) texts)
    {
        (marker.photoName, marker.photoDescription, marker.photoRating) = texts;
        if (photo is null || !photo.ActiveSelf) return;
        successTitle?.SetActive(false);
        Bounce(tryAgainTitle);
    }

    public void HidePhoto()
    {
        photo?.SetActive(false);
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        gameMapManager?.CheckIfFinished();
    }

    public override void OnFrame()
    {
        if (phototimer > 0f) phototimer -= Engine.Time.DeltaTime;
        if (phototimer <= 0f && !hiddenPhoto)
        {
            hiddenPhoto = true;
            HidePhoto();
        }
    }

    private static void Bounce(SceneObject? title)
    {
        if (title is null) return;
        title.SetActive(true);
        title.GetComponent<AnimateObject>()?.Animate("bounce-in");
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
