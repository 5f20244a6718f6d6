using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Scenes;

/// <summary>
/// The game screen's photo, journal and delete screens: the photo button with its print and titles,
/// the detector meter in the interaction panel, the details print, the journal and the delete prompt.
/// Drawing order: the print over the interaction panel, the journal over both, the details panel
/// (sort 2) over the journal, and the delete prompt over everything.
/// </summary>
public static class PhotoScreens
{
    /// <summary>Adds the screens to a game scene already holding the manager, camera and the game's panels.</summary>
    public static void AddToGame(Scene scene, GameMapManager manager)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        var camera = Root(scene, "ARCamera");
        var interaction = Root(scene, "ARCharacterInteractionPanel");
        var details = Root(scene, "ARMarkerDetailsPanel");

        manager.targetMeter = BuildMeter(scene, interaction, manager.Object, camera);
        BuildPhotoButton(scene, manager, camera, interaction);
        if (details is not null)
        {
            // Over the character's picture, which it covers whole.
            var print = BuildPrint(scene, "DetailPhoto", details, 640, 760, y: 215);
            print.SetActive(false);
            manager.detailPhoto = print;
        }
        manager.journal = BuildJournal(scene, "Journal", "Journal", 1, manager.HideJournal, "HideJournalButton");
        (manager.deletePromptPanel, manager.deletePhoto) = BuildDeletePrompt(scene, manager);
    }

    private static SceneObject? Root(Scene scene, string name) => scene.Roots.FirstOrDefault(r => r.Name == name);

    // ---- The photo button and its print ----------------------------------------------------------

    private static void BuildPhotoButton(Scene scene, GameMapManager manager, SceneObject? camera, SceneObject? interaction)
    {
        var canvas = SceneUi.Canvas(scene, "PhotoCanvas", 1).Object;
        // A round button, low on the screen where a thumb reaches it.
        var button = SceneUi.OverlayButton(scene, "PhotoButton", canvas, "Photo",
            Box.Default.Edge(RectEdge.Bottom, 150, 200).Edge(RectEdge.Left, 440, 200), null, Palette.PhotoButton, corner: 100);

        var polaroid = Print(scene, "PhotoPrint", canvas, 700, 900, y: 60);
        var print = polaroid.Object;
        print.AddComponent<AnimateObject>();
        print.SetActive(false);

        // The titles say how the photo went after the interaction panel has closed, so they live here.
        var success = Title(scene, canvas, interaction, "SuccessTitle", "Great shot!", Palette.Success);
        var tryAgain = Title(scene, canvas, interaction, "TryAgainTitle", "Try again!", Palette.TryAgain);

        var photo = button.Object.AddComponent<TakePhoto>();
        photo.MapManager = manager.Object;
        photo.gameMapManager = manager;
        photo.interactionPanel = interaction;
        photo.playerCam = camera;
        photo.photo = print;
        photo.photoTexture = polaroid.picture;
        photo.successTitle = success;
        photo.tryAgainTitle = tryAgain;
        photo.GOName = polaroid.title;
        photo.GODetails = polaroid.details;
        photo.GORating = polaroid.rating;
        button.OnClick.AddListener(photo.TakeSnap);
    }

    /// <summary>The interaction panel's title of that name moved over here, or a new one when the panel has none.</summary>
    private static SceneObject Title(Scene scene, SceneObject canvas, SceneObject? interaction, string name, string text, Color colour)
    {
        var title = interaction?.FindChild(name);
        if (title is null)
        {
            var label = SceneUi.Label(scene, name, canvas, text, Box.At(0, 700, 900, 140), 72, colour);
            label.Outline = TextOutline.OverPicture;
            title = label.Object;
            title.AddComponent<AnimateObject>().isUI = false;
            title.SetActive(false);
            return title;
        }
        title.SetParent(canvas, keepWorldPlacement: false);
        return title;
    }

    /// <summary>
    /// A photo print of a size in canvas units, centred a height above its parent's centre: white card,
    /// square picture, black cover for the fade, title, description and rating; tapping it zooms it. Its
    /// parts are placed in fractions of the card, and a zoom carries them along with the card. Its
    /// enlarged pose is an invisible sibling.
    /// </summary>
    public static SceneObject BuildPrint(Scene scene, string name, SceneObject parent, float width, float height, float y = 0) =>
        Print(scene, name, parent, width, height, y).Object;

    private static PolaroidScript Print(Scene scene, string name, SceneObject parent, float width, float height, float y)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        var print = SceneUi.Element(scene, name, parent, Box.Default.Sized(width, height).Moved(0, y)).Object;
        SceneUi.Fill(print, Palette.PrintPaper, 12);
        var zoom = print.AddComponent<Button>();

        const float margin = 30;
        float side = MathF.Min(width - 2 * margin, height - 230);
        var picture = SceneUi.Element(scene, "Picture", print, Place(width, height, (width - side) / 2, margin, side, side)).Object;
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        // Only a new photo develops from black (ResetFade); a stored one is shown as it is.
        var cover = SceneUi.Panel(scene, "BlackFade", picture, Box.Fill(), Color.Black, takesTaps: false).Object;
        cover.SetActive(false);

        float below = margin + side;
        var title = SceneUi.Label(scene, "Title", print, "", Place(width, height, margin, below + 10, width - 2 * margin, 60), 44, Palette.PrintInk, bold: true);
        var details = SceneUi.Label(scene, "Details", print, "", Place(width, height, margin, below + 70, width - 2 * margin, 70), 32, Palette.PrintInk);
        var rating = SceneUi.Label(scene, "Rating", print, "", Place(width, height, margin, below + 140, width - 2 * margin, MathF.Max(40, height - below - 150)), 40, Palette.Rating, bold: true);

        var enlarged = scene.CreateObject(name + "Enlarged", parent);
        enlarged.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        enlarged.LocalPosition = new Vector3(0, 60, 0);
        enlarged.SetActive(false);

        var polaroid = print.AddComponent<PolaroidScript>();
        polaroid.title = title;
        polaroid.details = details;
        polaroid.rating = rating;
        polaroid.picture = raw;
        polaroid.blackFadeOverlay = cover;
        polaroid.photoEnlargedTransform = enlarged;
        zoom.OnClick.AddListener(() => polaroid.ToggleZoom(false));
        return polaroid;
    }

    /// <summary>A part of the print by its box in card units from the top-left, as fractions of the card.</summary>
    private static Box Place(float cardWidth, float cardHeight, float left, float top, float width, float height) =>
        new(new Vector2(left / cardWidth, 1 - (top + height) / cardHeight), new Vector2((left + width) / cardWidth, 1 - top / cardHeight),
            new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// A marker's details on a card of the game's or the end screen's details panel: its title and status
    /// at the top, its picture, description and distance below.
    /// </summary>
    internal static void BuildMarkerDetails(Scene scene, SceneObject card)
    {
        SceneUi.Label(scene, "Title", card, "", AcrossTop(40, 100), 64, Palette.Highlight, bold: true);
        SceneUi.Label(scene, "Status", card, "", AcrossTop(140, 60), 40, Color.White);
        var mask = SceneUi.Centered(scene, "ImageMask", card, 0, 260, 620, 620).Object;
        SceneUi.Stretched(scene, "Image", mask).Object.AddComponent<Image>().Fit = ImageFit.PreserveAspect;
        SceneUi.Label(scene, "Description", card, "", Box.At(0, -250, 820, 300), 40, Color.White);
        SceneUi.Label(scene, "Distance", card, "", Box.At(0, -440, 600, 70), 48, Palette.Highlight);
    }

    /// <summary>A line across a card at a distance from its top.</summary>
    private static Box AcrossTop(float inset, float height) => Box.Fill(40, 0, 40, 0).Edge(RectEdge.Top, inset, height);

    // ---- The detector meter ----------------------------------------------------------------------

    private static SceneObject? BuildMeter(Scene scene, SceneObject? interaction, SceneObject manager, SceneObject? camera)
    {
        if (interaction is null) return null;
        var meter = SceneUi.Element(scene, "EMFMeter", interaction, Box.Default.Edge(RectEdge.Left, 40, 300).Edge(RectEdge.Bottom, 140, 220)).Object;
        SceneUi.Fill(meter, Palette.Panel, 30);
        SceneUi.Picture(scene, "Dial", meter, Box.Fill(10, 10, 10, 10), DialSprite(), ImageFit.Stretch);

        // The needle turns about its foot, at the bottom middle of the dial.
        var foot = new Vector2(0.5f, 0.1f);
        var needle = SceneUi.Panel(scene, "Needle", meter, new Box(foot, foot, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(10, 160)), Palette.Needle, takesTaps: false).Object;
        SceneUi.Label(scene, "EMFLabel", meter, "EMF", Box.At(0, -80, 200, 40), 30, Palette.Highlight);

        var emf = meter.AddComponent<EMFscript>();
        emf.MapManager = manager;
        emf.playerCam = camera;
        emf.pin = needle;
        meter.SetActive(false);
        return meter;
    }

    /// <summary>A half-circle scale from green at rest to red at full reading.</summary>
    private static Sprite DialSprite()
    {
        const int w = 128, h = 80;
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = x - w / 2f + 0.5f, dy = h - 8 - y;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                bool arc = r is > 50f and < 60f && dy >= 0;
                // The scale runs over the needle's swing, 40° left of upright to 60° right of it.
                bool onScale = angle is >= 30f and <= 130f;
                float along = Math.Clamp((130f - angle) / 100f, 0f, 1f);
                t.SetPixel(x, y, arc && onScale ? new Color(along, 1f - along * 0.7f, 0.2f) : arc ? new Color(1, 1, 1, 0.3f) : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "emf-dial");
    }

    // ---- The journal and the delete prompt -------------------------------------------------------

    /// <summary>
    /// A full-screen journal: a header with its close control and the scrolling two-column list, whose top
    /// edge is <paramref name="listTop"/> below the screen's (room for more under the header).
    /// </summary>
    public static SceneObject BuildJournal(Scene scene, string name, string heading, int sortOrder, Action close, string closeName,
        string closeCaption = "Close", float listTop = 220)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(close);
        var journal = SceneUi.Canvas(scene, name, sortOrder).Object;
        SceneUi.Panel(scene, "Background", journal, Box.Fill(), Palette.JournalBackground);

        SceneUi.Label(scene, "Heading", journal, heading, Box.Fill(40, 0, 300, 0).Edge(RectEdge.Top, 40, 140), 72, Palette.Highlight, bold: true, TextAnchor.MiddleLeft);
        SceneUi.OverlayButton(scene, closeName, journal, closeCaption, Box.Default.Edge(RectEdge.Right, 40, 240).Edge(RectEdge.Top, 50, 120), close, Palette.Quiet);

        var list = SceneUi.Element(scene, "List", journal, Box.Fill(40, 40, 40, listTop)).Object;
        var content = SceneUi.Element(scene, "ListScrollContent", list, Box.Fill().Edge(RectEdge.Top, 0, GameJournal.RowPitch)).Object;
        list.AddComponent<ScrollArea>().Content = content;
        return journal;
    }

    private static (SceneObject Prompt, SceneObject Print) BuildDeletePrompt(Scene scene, GameMapManager manager)
    {
        var prompt = SceneUi.Canvas(scene, "DeletePromptPanel", 3).Object;
        SceneUi.Panel(scene, "Dim", prompt, Box.Fill(), Palette.Dim);
        var card = SceneUi.Panel(scene, "Card", prompt, Box.Fill(60, 200, 60, 200), Palette.Panel, 30).Object;

        SceneUi.Label(scene, "Question", card, "Delete this photo? The ghost will have to be found and photographed again.",
            Box.Fill(40, 0, 40, 0).Edge(RectEdge.Top, 40, 160), 44, Color.White);

        var print = BuildPrint(scene, "DeletePhoto", card, 520, 700, y: 20);

        SceneUi.OverlayButton(scene, "ConfirmDeleteButton", card, "Delete", Box.At(-220, -560, 340, 120), manager.DeletePhoto, Palette.Danger);
        SceneUi.OverlayButton(scene, "CancelDeleteButton", card, "Keep it", Box.At(220, -560, 340, 120), manager.HideDeletePrompt, Palette.Quiet);
        prompt.SetActive(false);
        return (prompt, print);
    }
}
