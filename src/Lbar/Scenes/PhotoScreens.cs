using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;
using static Lbar.Scenes.ScreenParts;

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
            var print = BuildPrint(scene, "DetailPhoto", details, 640, 760);
            Layout(print).AnchoredPosition = new Vector2(0, 215);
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
        var canvas = CanvasRoot(scene, "PhotoCanvas", 1);
        var button = ButtonWithLabel(scene, "PhotoButton", canvas, "Photo", new Color(0.9f, 0.3f, 0.35f));
        Layout(button.Object).SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 150, 200);
        Layout(button.Object).SetInsetAndSizeFromParentEdge(RectEdge.Left, 440, 200);
        Fill(button.Object, new Color(0.9f, 0.3f, 0.35f), 100);

        var print = BuildPrint(scene, "PhotoPrint", canvas, 700, 900);
        Layout(print).AnchoredPosition = new Vector2(0, 60);
        print.AddComponent<AnimateObject>();
        var polaroid = print.GetComponent<PolaroidScript>()!;
        print.SetActive(false);

        // The titles say how the photo went after the interaction panel has closed, so they live here.
        var success = Title(scene, canvas, interaction, "SuccessTitle", "Great shot!", new Color(0.4f, 0.9f, 0.5f));
        var tryAgain = Title(scene, canvas, interaction, "TryAgainTitle", "Try again!", new Color(0.95f, 0.45f, 0.4f));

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
            var label = Label(scene, name, canvas, text, 72, colour);
            label.Outline = TextOutline.OverPicture;
            title = label.Object;
            Layout(title).Centered(0, 700, 900, 140);
            title.AddComponent<AnimateObject>().isUI = false;
            title.SetActive(false);
            return title;
        }
        title.SetParent(canvas, keepWorldPlacement: false);
        return title;
    }

    /// <summary>
    /// A photo print of a size in canvas units: white card, square picture, black cover for the fade,
    /// title, description and rating; tapping it zooms it. Its parts are placed in fractions of the card,
    /// and a zoom carries them along with the card. Its enlarged pose is an invisible sibling.
    /// </summary>
    public static SceneObject BuildPrint(Scene scene, string name, SceneObject parent, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        var print = Element(scene, name, parent);
        Layout(print).SizeDelta = new Vector2(width, height);
        Fill(print, Paper, 12);
        var zoom = print.AddComponent<Button>();

        const float margin = 30;
        float side = MathF.Min(width - 2 * margin, height - 230);
        var picture = Element(scene, "Picture", print);
        Place(picture, width, height, (width - side) / 2, margin, side, side);
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        var cover = Element(scene, "BlackFade", picture);
        Layout(cover).Stretch();
        Fill(cover, Color.Black).RaycastTarget = false;
        // Only a new photo develops from black (ResetFade); a stored one is shown as it is.
        cover.SetActive(false);

        float below = margin + side;
        var title = Label(scene, "Title", print, "", 44, Ink);
        title.Bold = true;
        Place(title.Object, width, height, margin, below + 10, width - 2 * margin, 60);
        var details = Label(scene, "Details", print, "", 32, Ink);
        Place(details.Object, width, height, margin, below + 70, width - 2 * margin, 70);
        var rating = Label(scene, "Rating", print, "", 40, new Color(0.75f, 0.3f, 0.2f));
        rating.Bold = true;
        Place(rating.Object, width, height, margin, below + 140, width - 2 * margin, MathF.Max(40, height - below - 150));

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
        return print;
    }

    /// <summary>Places a part of the print by its box in card units from the top-left, as fractions of the card.</summary>
    private static void Place(SceneObject o, float cardWidth, float cardHeight, float left, float top, float width, float height)
    {
        var layout = Layout(o);
        layout.AnchorMin = new Vector2(left / cardWidth, 1 - (top + height) / cardHeight);
        layout.AnchorMax = new Vector2((left + width) / cardWidth, 1 - top / cardHeight);
        layout.SizeDelta = Vector2.Zero;
        layout.AnchoredPosition = Vector2.Zero;
    }

    // ---- The detector meter ----------------------------------------------------------------------

    private static SceneObject? BuildMeter(Scene scene, SceneObject? interaction, SceneObject manager, SceneObject? camera)
    {
        if (interaction is null) return null;
        var meter = Element(scene, "EMFMeter", interaction);
        var layout = Layout(meter);
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Left, 40, 300);
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 140, 220);
        Fill(meter, Panel, 30);
        var dial = Element(scene, "Dial", meter);
        Layout(dial).Stretch(10, 10, 10, 10);
        dial.AddComponent<Image>().Sprite = DialSprite();
        dial.GetComponent<Image>()!.RaycastTarget = false;

        // The needle turns about its foot, at the bottom middle of the dial.
        var needle = Element(scene, "Needle", meter);
        var n = Layout(needle);
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0.1f);
        n.Pivot = new Vector2(0.5f, 0f);
        n.SizeDelta = new Vector2(10, 160);
        Fill(needle, new Color(0.95f, 0.25f, 0.2f)).RaycastTarget = false;
        Label(scene, "EMFLabel", meter, "EMF", 30, Accent).Object.GetComponent<RectLayout>()!.Centered(0, -80, 200, 40);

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

    /// <summary>A full-screen journal: a header with its close control and the scrolling two-column list.</summary>
    public static SceneObject BuildJournal(Scene scene, string name, string heading, int sortOrder, Action close, string closeName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(close);
        var journal = CanvasRoot(scene, name, sortOrder);
        var back = Element(scene, "Background", journal);
        Layout(back).Stretch();
        Fill(back, new Color(0.03f, 0.04f, 0.07f, 0.96f));

        var title = Label(scene, "Heading", journal, heading, 72, Accent);
        title.Bold = true;
        var titleLayout = Layout(title.Object);
        titleLayout.Stretch(40, 0, 300, 0);
        titleLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 140);
        title.Alignment = TextAnchor.MiddleLeft;

        var closeButton = ButtonWithLabel(scene, closeName, journal, "Close", new Color(0.4f, 0.4f, 0.45f));
        var closeLayout = Layout(closeButton.Object);
        closeLayout.SetInsetAndSizeFromParentEdge(RectEdge.Right, 40, 240);
        closeLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 50, 120);
        closeButton.OnClick.AddListener(() => close());

        var list = Element(scene, "List", journal);
        Layout(list).Stretch(40, 40, 40, 220);
        var content = Element(scene, "ListScrollContent", list);
        var contentLayout = Layout(content);
        contentLayout.Stretch();
        contentLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, GameJournal.RowPitch);
        list.AddComponent<ScrollArea>().Content = content;
        return journal;
    }

    private static (SceneObject Prompt, SceneObject Print) BuildDeletePrompt(Scene scene, GameMapManager manager)
    {
        var prompt = CanvasRoot(scene, "DeletePromptPanel", 3);
        var dim = Element(scene, "Dim", prompt);
        Layout(dim).Stretch();
        Fill(dim, new Color(0, 0, 0, 0.7f));
        var card = Element(scene, "Card", prompt);
        Layout(card).Stretch(60, 200, 60, 200);
        Fill(card, Panel, 30);

        var question = Label(scene, "Question", card, "Delete this photo? The ghost will have to be found and photographed again.", 44, Color.White);
        var q = Layout(question.Object);
        q.Stretch(40, 0, 40, 0);
        q.SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 160);

        var print = BuildPrint(scene, "DeletePhoto", card, 520, 700);
        Layout(print).AnchoredPosition = new Vector2(0, 20);

        var confirm = ButtonWithLabel(scene, "ConfirmDeleteButton", card, "Delete", new Color(0.7f, 0.25f, 0.25f));
        Layout(confirm.Object).Centered(-220, -560, 340, 120);
        confirm.OnClick.AddListener(manager.DeletePhoto);
        var cancel = ButtonWithLabel(scene, "CancelDeleteButton", card, "Keep it", new Color(0.4f, 0.4f, 0.45f));
        Layout(cancel.Object).Centered(220, -560, 340, 120);
        cancel.OnClick.AddListener(manager.HideDeletePrompt);
        prompt.SetActive(false);
        return (prompt, print);
    }
}
