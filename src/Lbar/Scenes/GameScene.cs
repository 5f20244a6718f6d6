using System.Numerics;
using Lbar.Characters;
using Lbar.Content;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Scenes;

/// <summary>
/// "ARGame", the location game: the session manager (first, so the markers' default placements are
/// stored before any anchored object looks for its own), the AR camera, the billboards' parent, one
/// hidden character per ghost of the marker list, and the screens: navigation bar, details panel,
/// interaction panel and the message line.
/// </summary>
public static class GameScene
{
    public const string Name = "ARGame";

    /// <summary>The ghost whose character is the cassowary rather than a ghost.</summary>
    public const string BirdMarkerId = "ghost6";

    private static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.82f);
    private static readonly Color Accent = new(0.98f, 0.75f, 0.25f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var managerObject = scene.CreateObject("GameMapManager");
        var manager = managerObject.AddComponent<GameMapManager>();

        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.AddComponent<ARCameraTrackerNew>();

        var labeller = scene.CreateObject("ARMapMarkers").AddComponent<BillboardLabeller>();
        BuildCharacters(scene);

        BuildNavigationPanel(scene, manager);
        BuildDetailsPanel(scene, manager);
        BuildInteractionPanel(scene, manager);
        manager.gameMessage = BuildMessage(scene, manager);
        CameraPictureBuilder.AddTo(scene);
        PhotoScreens.AddToGame(scene, manager);
        SetupPanelBuilder.AddTo(scene);
        labeller.KeepOff(scene, "TopBar", "ResetButton", "TargetIndicator", "HintText", "PhotoButton");
    }

    // ---- Characters ------------------------------------------------------------------------------

    private static void BuildCharacters(Scene scene)
    {
        var characters = scene.CreateObject("ARGameCharacters");
        var markers = GameMarkerList.Read(LBARGlobalSettings.Of(scene.World).markersConfig, out _) ?? [];
        int number = 0;
        foreach (var marker in markers)
        {
            if (marker.marker_type != "ghost" || characters.FindChild(marker.id) is not null) continue;
            BuildCharacter(scene, characters, marker.id, ++number);
        }
    }

    /// <summary>
    /// The hidden character of a ghost marker under the characters' parent: the cassowary for
    /// <see cref="BirdMarkerId"/>, else a ghost whose colour and float follow its number among the ghosts.
    /// </summary>
    public static SceneObject BuildCharacter(Scene scene, SceneObject characters, string id, int number)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(characters);
        // Put together away from the scene and hidden, so that in a running scene no behaviour starts
        // before it knows its uid.
        var anchor = new SceneObject(id);
        anchor.SetActive(false);
        anchor.AddComponent<LBARObjectNew>().uid = id;
        if (id == BirdMarkerId)
        {
            // The bird wanders about its anchor; photos and the meter aim at the bird, not at the spot it left.
            var bird = CassowaryModel.Build(scene, "Cassowary", anchor);
            bird.AddComponent<CassowaryCharacter>();
            anchor.AddComponent<LBARObjectTarget>().targetGO = bird;
        }
        else
        {
            GhostModel.Build(scene, anchor, GameArt.Hue(number));
            anchor.AddComponent<GhostFloat>().phase = number * 0.7f;
        }
        // Characters stay hidden: the game shows the one whose marker is in range.
        anchor.SetParent(characters, keepWorldPlacement: false);
        return anchor;
    }

    // ---- Screens ---------------------------------------------------------------------------------

    private static SceneObject CanvasRoot(Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<RectLayout>().Stretch();
        return root;
    }

    private static void BuildNavigationPanel(Scene scene, GameMapManager manager)
    {
        var canvas = CanvasRoot(scene, "GameCanvas", 0);
        var nav = Element(scene, "ARGameNavPanel", canvas);
        nav.GetComponent<RectLayout>()!.Stretch();

        var bar = Element(scene, "TopBar", nav);
        var barLayout = bar.GetComponent<RectLayout>()!;
        barLayout.Stretch();
        barLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 180);
        Fill(bar, Panel);

        var progress = Label(scene, "ProgressText", bar, "0/0", 72, Color.White);
        progress.GetComponent<RectLayout>()!.Centered(0, 0, 360, 150);
        progress.GetComponent<Text>()!.Bold = true;
        // Five quick taps on the progress reveal the developer's reset button.
        var reveal = progress.AddComponent<EnableToolbarButton>();
        var tapTarget = progress.AddComponent<Button>();
        tapTarget.OnClick.AddListener(reveal.AddToCounter);
        progress.GetComponent<Text>()!.RaycastTarget = true;

        var exit = ButtonWithLabel(scene, "ExitButton", bar, "Exit", new Color(0.75f, 0.2f, 0.2f));
        exit.GetComponent<RectLayout>()!.Centered(-400, 0, 220, 120);
        exit.GetComponent<Button>()!.OnClick.AddListener(manager.exitGame);

        var journal = ButtonWithLabel(scene, "JournalButton", bar, "Journal", new Color(0.2f, 0.45f, 0.75f));
        journal.GetComponent<RectLayout>()!.Centered(400, 0, 220, 120);
        // The journal belongs to the photo and journal screens; the message reaches them on the manager.
        journal.GetComponent<Button>()!.OnClick.AddListener(() => manager.Object.SendMessage("ShowJournal"));

        var reset = ButtonWithLabel(scene, "ResetButton", nav, "Reset game", new Color(0.5f, 0.5f, 0.5f));
        reset.GetComponent<RectLayout>()!.Centered(0, 700, 360, 110);
        reset.GetComponent<Button>()!.OnClick.AddListener(manager.resetGame);
        reset.SetActive(false);
        reveal.elementToHide = reset;

        var hint = Label(scene, "HintText", nav, GameHints.WhatToDoIn(System.Globalization.CultureInfo.CurrentUICulture), 40, Color.White);
        hint.GetComponent<Text>()!.Outline = TextOutline.OverPicture;
        var hintLayout = hint.GetComponent<RectLayout>()!;
        hintLayout.Stretch();
        hintLayout.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 40, 80);

        BuildTargetIndicator(scene, manager, nav);
    }

    /// <summary>The arrow at the screen's edge towards the nearest ghost whose billboard is out of view.</summary>
    private static void BuildTargetIndicator(Scene scene, GameMapManager manager, SceneObject nav)
    {
        var holder = Element(scene, "TargetIndicatorArea", nav);
        holder.GetComponent<RectLayout>()!.Stretch();
        var behaviour = holder.AddComponent<TargetIndicator>();
        behaviour.manager = manager;

        var indicator = Element(scene, "TargetIndicator", holder);
        indicator.GetComponent<RectLayout>()!.Centered(0, 0, 180, 180);
        // A dark disc behind the arrow keeps it legible over sky, grass and white walls alike.
        var backing = Fill(indicator, Panel);
        backing.CornerRadius = 90;
        backing.RaycastTarget = false;
        var arrow = Element(scene, "Arrow", indicator);
        arrow.GetComponent<RectLayout>()!.Centered(0, 22, 100, 100);
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.Sprite = ArrowSprite();
        arrowImage.RaycastTarget = false;
        var distance = Label(scene, "TargetDistance", indicator, "", 38, Color.White);
        distance.GetComponent<RectLayout>()!.Centered(0, -48, 170, 56);
        var distanceText = distance.GetComponent<Text>()!;
        distanceText.Bold = true;
        distanceText.RaycastTarget = false;
        indicator.SetActive(false);

        behaviour.indicator = indicator;
        behaviour.arrow = arrow;
        behaviour.distanceText = distanceText;
    }

    private static void BuildDetailsPanel(Scene scene, GameMapManager manager)
    {
        var panel = CanvasRoot(scene, "ARMarkerDetailsPanel", 2);
        var card = Element(scene, "Canvas", panel);
        card.GetComponent<RectLayout>()!.Stretch(60, 160, 60, 160);
        Fill(card, Panel).CornerRadius = 30;

        var title = Label(scene, "Title", card, "", 64, Accent);
        Top(title, 40, 100);
        title.GetComponent<Text>()!.Bold = true;
        var status = Label(scene, "Status", card, "", 40, Color.White);
        Top(status, 140, 60);
        var mask = Element(scene, "ImageMask", card);
        mask.GetComponent<RectLayout>()!.Centered(0, 260, 620, 620);
        var image = Element(scene, "Image", mask);
        image.GetComponent<RectLayout>()!.Stretch();
        image.AddComponent<Image>().Fit = ImageFit.PreserveAspect;
        var description = Label(scene, "Description", card, "", 40, Color.White);
        description.GetComponent<RectLayout>()!.Centered(0, -250, 820, 300);
        var distance = Label(scene, "Distance", card, "", 48, Accent);
        distance.GetComponent<RectLayout>()!.Centered(0, -440, 600, 70);

        // Share and delete belong to the journal's photo handling; their messages reach it on the manager.
        var share = ButtonWithLabel(scene, "Share", card, "Share", new Color(0.2f, 0.55f, 0.35f));
        share.GetComponent<RectLayout>()!.Centered(-230, -560, 300, 110);
        share.GetComponent<Button>()!.OnClick.AddListener(() => manager.Object.SendMessage("ShareSelectedMarkerImage"));
        var delete = ButtonWithLabel(scene, "Delete", card, "Delete", new Color(0.7f, 0.25f, 0.25f));
        delete.GetComponent<RectLayout>()!.Centered(230, -560, 300, 110);
        delete.GetComponent<Button>()!.OnClick.AddListener(() => manager.Object.SendMessage("PromptDelete"));

        var jump = ButtonWithLabel(scene, "JumpButton", card, "Jump here", new Color(0.35f, 0.35f, 0.6f));
        jump.GetComponent<RectLayout>()!.Centered(-230, -690, 300, 110);
        jump.GetComponent<Button>()!.OnClick.AddListener(manager.jumpHere);
        var close = ButtonWithLabel(scene, "CloseDetailsButton", card, "Close", new Color(0.4f, 0.4f, 0.4f));
        close.GetComponent<RectLayout>()!.Centered(230, -690, 300, 110);
        close.GetComponent<Button>()!.OnClick.AddListener(() => manager.closeDetailPanel(""));
    }

    private static void BuildInteractionPanel(Scene scene, GameMapManager manager)
    {
        var panel = CanvasRoot(scene, "ARCharacterInteractionPanel", 1);
        var interaction = panel.AddComponent<InteractionPanel>();

        var found = Element(scene, "TargetFound", panel);
        found.GetComponent<RectLayout>()!.Centered(0, 520, 760, 200);
        Fill(found, Panel).CornerRadius = 40;
        found.AddComponent<AnimateObject>();
        var ring = Element(scene, "Radar", found);
        ring.GetComponent<RectLayout>()!.Centered(-300, 0, 120, 120);
        ring.AddComponent<Image>().Sprite = RadarSprite();
        ring.AddComponent<SpinIcon>().rotationSpeed = 90f;
        var foundText = Label(scene, "TargetFoundText", found, "Target found!", 64, Accent);
        foundText.GetComponent<RectLayout>()!.Centered(60, 0, 560, 160);
        foundText.GetComponent<Text>()!.Bold = true;
        found.SetActive(false);

        var success = Label(scene, "SuccessTitle", panel, "Great shot!", 72, new Color(0.4f, 0.9f, 0.5f));
        success.GetComponent<RectLayout>()!.Centered(0, 700, 900, 140);
        success.GetComponent<Text>()!.Outline = TextOutline.OverPicture;
        success.AddComponent<AnimateObject>().isUI = false;
        success.SetActive(false);
        var tryAgain = Label(scene, "TryAgainTitle", panel, "Try again!", 72, new Color(0.95f, 0.45f, 0.4f));
        tryAgain.GetComponent<RectLayout>()!.Centered(0, 700, 900, 140);
        tryAgain.GetComponent<Text>()!.Outline = TextOutline.OverPicture;
        tryAgain.AddComponent<AnimateObject>().isUI = false;
        tryAgain.SetActive(false);

        // The top bar goes while a character is in range; the count stays in a corner.
        var count = Label(scene, "InRangeProgressText", panel, "", 44, Color.White);
        count.GetComponent<RectLayout>()!.Centered(-400, 880, 220, 90);
        Fill(count, Panel).CornerRadius = 24;
        count.GetComponent<Text>()!.Bold = true;
        count.GetComponent<Image>()!.RaycastTarget = false;
        manager.inRangeProgressText = count.GetComponent<Text>();

        interaction.targetFound = found;
        interaction.successTitle = success;
        interaction.tryAgainTitle = tryAgain;
    }

    /// <summary>
    /// The message about the game's own stores: over every screen until the player closes it, and on the
    /// message layer, so no photo ever shows it.
    /// </summary>
    private static SceneObject BuildMessage(Scene scene, GameMapManager manager)
    {
        var canvas = CanvasRoot(scene, "GameMessageCanvas", 0);
        canvas.GetComponent<Canvas>()!.Layer = CanvasLayer.Message;
        var message = Element(scene, "GameMessage", canvas);
        message.GetComponent<RectLayout>()!.Centered(0, 0, 900, 460);
        Fill(message, Panel).CornerRadius = 30;
        Label(scene, "Text", message, "", 44, Color.White).GetComponent<RectLayout>()!.Stretch(30, 150, 30, 30);
        var close = ButtonWithLabel(scene, "CloseMessageButton", message, "OK", new Color(0.4f, 0.4f, 0.4f));
        close.GetComponent<RectLayout>()!.Centered(0, -150, 300, 110);
        close.GetComponent<Button>()!.OnClick.AddListener(manager.closeMessage);
        message.SetActive(false);
        return message;
    }

    // ---- Small builders --------------------------------------------------------------------------

    private static SceneObject Element(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>();
        return o;
    }

    private static Image Fill(SceneObject o, Color colour)
    {
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private static SceneObject Label(Scene scene, string name, SceneObject parent, string value, float size, Color colour)
    {
        var o = Element(scene, name, parent);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        return o;
    }

    private static void Top(SceneObject o, float inset, float height)
    {
        var layout = o.GetComponent<RectLayout>()!;
        layout.Stretch(40, 0, 40, 0);
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Top, inset, height);
    }

    private static SceneObject ButtonWithLabel(Scene scene, string name, SceneObject parent, string label, Color colour)
    {
        var o = Element(scene, name, parent);
        Fill(o, colour).CornerRadius = 24;
        o.AddComponent<Button>();
        var text = Label(scene, "Text", o, label, 44, Color.White);
        text.GetComponent<RectLayout>()!.Stretch();
        return o;
    }

    /// <summary>An arrow pointing right (a head and a shaft, so its direction reads at a glance), accent with a dark rim.</summary>
    private static Sprite ArrowSprite()
    {
        const int size = 64;
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var colour = InArrow(px, py, 3f) ? Accent : InArrow(px, py, 0f) ? new Color(0.1f, 0.08f, 0.02f) : Color.Clear;
                t.SetPixel(x, y, colour);
            }
        }
        t.Apply();
        return new Sprite(t, "target-arrow");
    }

    /// <summary>Whether a point lies inside the arrow shrunk by <paramref name="inset"/> pixels: head (30, 6)–(30, 58)–(61, 32), shaft x 3–32, y 23–41.</summary>
    private static bool InArrow(float px, float py, float inset)
    {
        bool head = px >= 30f + inset && EdgeDistance(px, py, 30, 6, 61, 32) >= inset && EdgeDistance(px, py, 61, 32, 30, 58) >= inset;
        bool shaft = px >= 3f + inset && px <= 32f && py >= 23f + inset && py <= 41f - inset;
        return head || shaft;
    }

    /// <summary>Distance from the line (ax, ay) to (bx, by), positive on the arrow's side.</summary>
    private static float EdgeDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        return ((px - ax) * -dy + (py - ay) * dx) / MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Sprite RadarSprite()
    {
        const int size = 64;
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                bool ring = r is > 26f and < 31f;
                bool sweep = r < 26f && angle is > 0f and < 0.9f;
                t.SetPixel(x, y, ring || sweep ? Accent.WithAlpha(sweep ? 0.7f : 1f) : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "radar");
    }
}
