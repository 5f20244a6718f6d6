using Lbar.Core;
using System.Globalization;
using System.Numerics;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// The journal, the print of a stored photo and sharing, as the game screen and the end screen both show
/// them: two columns of entries, one per marker in list order, with the player's photo or the character.
/// </summary>
public static class GameJournal
{
    public const string EntryTemplateName = "JournalEntry";
    public const float Gap = 20f;
    public const float RowPitch = 320f;
    public const float EntryHeight = 300f;

    /// <summary>The entry width for a content area W wide: two columns with one gap and no outer margin.</summary>
    public static float EntryWidth(float contentWidth) => (contentWidth - Gap) * 0.5f;

    /// <summary>The scrolling content area: the journal's "List", then its "ListScrollContent".</summary>
    public static SceneObject? ContentArea(SceneObject? journal) => journal?.FindChild("List")?.FindChild("ListScrollContent");

    /// <summary>
    /// Builds and shows the journal. Unvisited entries show the character; the game screen also hides
    /// their tick, the end screen leaves it as the template has it.
    /// </summary>
    public static void Build(World world, SceneObject? journal, IEnumerable<GameNavMarker> markers, Action<GameNavMarker> select, bool hideUnvisitedTick)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(markers);
        ArgumentNullException.ThrowIfNull(select);
        var content = ContentArea(journal);
        if (journal is null || content is null)
        {
            world.Log.Write("The journal couldn't be shown: it needs a child \"List\" with a child \"ListScrollContent\".");
            return;
        }
        for (int i = content.ChildCount - 1; i >= 0; i--) world.Destroy(content.GetChild(i));
        journal.SetActive(true);

        float w = EntryWidth(CurrentRect(world, content).Width);
        var template = world.Platform.Resources.LoadTemplate(EntryTemplateName);
        int k = 0;
        foreach (var marker in markers)
        {
            if (template is null)
            {
                world.Log.Write($"Journal entries couldn't be made: the template '{EntryTemplateName}' is not among the packaged resources.");
                break;
            }
            int column = k % 2, row = k / 2;
            var entry = world.Instantiate(template, content);
            entry.Name = marker.id + "_entry";
            float x = column * (w + Gap);
            float y = row * RowPitch;
            world.Log.Write("width: " + w.ToString(CultureInfo.CurrentCulture) + ", x offset: " + x.ToString(CultureInfo.CurrentCulture) + ", y offset: " + y.ToString(CultureInfo.CurrentCulture));
            var layout = entry.GetComponent<RectLayout>() ?? entry.AddComponent<RectLayout>();
            layout.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, w);
            layout.SetInsetAndSizeFromParentEdge(RectEdge.Top, y, EntryHeight);
            FillEntry(LBARGlobalSettings.Of(world), entry, marker, hideUnvisitedTick);
            entry.GetComponent<Button>()?.OnClick.AddListener(() => select(marker));
            k++;
        }
        int rows = k == 0 ? 1 : (k - 1) / 2 + 1;
        var contentLayout = content.GetComponent<RectLayout>() ?? content.AddComponent<RectLayout>();
        contentLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, rows * RowPitch);
    }

    private static void FillEntry(LBARGlobalSettings settings, SceneObject entry, GameNavMarker marker, bool hideUnvisitedTick)
    {
        var text = entry.FindChild("Text")?.GetComponent<Text>();
        if (text is not null) text.Value = marker.popupHeadingString(settings);
        var image = entry.FindChild("Image")?.GetComponent<Image>();
        if (marker.isVisited)
        {
            // A photo that is gone or unreadable leaves the character's picture in its place, never a hole.
            var photo = marker.GetSavedImage();
            if (image is not null) image.Sprite = photo is not null ? PhotoSprite(photo) : marker.markerSpriteHero;
            return;
        }
        if (image is not null) image.Sprite = marker.markerSpriteHero;
        if (!hideUnvisitedTick) return;
        var tick = entry.FindChild("tick")?.GetComponent<Image>();
        if (tick is not null) tick.Color = new Color(1, 1, 1, 0);
    }

    /// <summary>The whole photo as a sprite, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite PhotoSprite(Texture photo)
    {
        ArgumentNullException.ThrowIfNull(photo);
        return new Sprite(photo, new RectF(0, 0, photo.Width, photo.Height), new Vector2(0.5f, 0.5f), 100f, photo.Name);
    }

    /// <summary>
    /// The rectangle a UI object will have in this frame's layout, in canvas units: worked out from its
    /// canvas down, because a journal shown a moment ago has not been laid out yet.
    /// </summary>
    public static RectF CurrentRect(World world, SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(o);
        var canvas = o.GetComponent<Canvas>();
        if (canvas is not null || o.Parent is null)
        {
            float scale = canvas?.ComputeScale(world.Screen.Width, world.Screen.Height) ?? 1f;
            var own = new RectF(0, 0, world.Screen.Width / scale, world.Screen.Height / scale);
            return canvas is null && o.GetComponent<RectLayout>() is { } rootLayout ? rootLayout.Compute(own) : own;
        }
        var parent = CurrentRect(world, o.Parent);
        return o.GetComponent<RectLayout>() is { } layout ? layout.Compute(parent) : parent;
    }

    /// <summary>
    /// Fills a details panel's texts, picture and controls for a marker: the visit status, the hero picture,
    /// title and description, and Share (and Delete, where the screen offers it) only for a visited marker.
    /// The print is the caller's to show or hide.
    /// </summary>
    public static void FillDetails(LBARGlobalSettings settings, SceneObject? canvas, GameNavMarker marker, bool offerDelete)
    {
        ArgumentNullException.ThrowIfNull(marker);
        var status = canvas?.FindChild("Status")?.GetComponent<Text>();
        if (status is not null)
        {
            status.Value = marker.isVisited ? "Visited" : "Not Visited";
            status.Color = new Color(1, 1, 1, marker.isVisited ? 1 : 0.5f);
        }
        canvas?.FindChild("Share")?.SetActive(marker.isVisited);
        if (offerDelete) canvas?.FindChild("Delete")?.SetActive(marker.isVisited);
        var image = canvas?.FindChild("ImageMask/Image")?.GetComponent<Image>();
        if (image is not null) image.Sprite = marker.markerSpriteHero;
        SetText(canvas, "Title", marker.popupHeadingString(settings));
        SetText(canvas, "Description", marker.popupTextString(settings));
    }

    /// <summary>Sets the text of a named child, if it has one.</summary>
    public static void SetText(SceneObject? parent, string name, string value)
    {
        var text = parent?.FindChild(name)?.GetComponent<Text>();
        if (text is not null) text.Value = value;
    }

    /// <summary>Fills a print with a marker's stored photo: back to rest at once, the rating out of 10, the texts and the picture.</summary>
    public static void FillPrint(SceneObject? print, GameNavMarker? marker)
    {
        if (print is null || marker is null) return;
        var polaroid = print.GetComponent<PolaroidScript>();
        if (polaroid is null) return;
        polaroid.ResetPhoto(true);
        if (polaroid.rating is not null) polaroid.rating.Value = marker.photoRating + "/10";
        if (polaroid.details is not null) polaroid.details.Value = marker.photoDescription ?? "";
        if (polaroid.title is not null) polaroid.title.Value = marker.photoName ?? "";
        if (polaroid.picture is not null) polaroid.picture.Texture = marker.GetSavedImage();
    }

    public static string ShareText(string appName, GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        return "Captured Using the " + appName + " App. Rated: " + marker.photoRating + "/10. " + marker.photoDescription;
    }

    public static string ShareSubject(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        return "Photo of " + marker.photoName;
    }

    /// <summary>Hands the marker's photo file and its texts to the share sheet; without a file nothing happens.</summary>
    public static void Share(PlatformServices platform, GameNavMarker? marker, string appName)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (marker is null) return;
        var path = marker.SavedFilePath();
        if (!platform.Files.Exists(path)) return;
        platform.Share.Share(new ShareRequest(path, ShareSubject(marker), marker.photoName ?? "", ShareText(appName, marker)));
    }
}
