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

    private static void BuildNavigationPanel(Scene scene, GameMapManager manager)
    {
        var canvas = SceneUi.Canvas(scene, "GameCanvas").Object;
        var nav = SceneUi.Stretched(scene, "ARGameNavPanel", canvas).Object;

        var bar = SceneUi.Element(scene, "TopBar", nav, Box.Fill().Edge(RectEdge.Top, 0, 180)).Object;
        SceneUi.Fill(bar, Palette.Bar);

        var progress = SceneUi.Label(scene, "ProgressText", bar, "0/0", Box.At(0, 0, 360, 150), 72, Color.White, bold: true);
        // Five quick taps on the progress reveal the developer's reset button.
        var reveal = progress.Object.AddComponent<EnableToolbarButton>();
        var tapTarget = progress.Object.AddComponent<Button>();
        tapTarget.OnClick.AddListener(reveal.AddToCounter);
        progress.RaycastTarget = true;

        SceneUi.OverlayButton(scene, "ExitButton", bar, "Exit", Box.At(-400, 0, 220, 120), manager.exitGame, Palette.ExitButton);
        // The journal belongs to the photo and journal screens; the message reaches them on the manager.
        SceneUi.OverlayButton(scene, "JournalButton", bar, "Journal", Box.At(400, 0, 220, 120), () => manager.Object.SendMessage("ShowJournal"), Palette.JournalButton);

        var reset = SceneUi.OverlayButton(scene, "ResetButton", nav, "Reset game", Box.At(0, 700, 360, 110), manager.resetGame, Palette.DeveloperButton).Object;
        reset.SetActive(false);
        reveal.elementToHide = reset;

        var hint = SceneUi.Label(scene, "HintText", nav, GameHints.WhatToDoIn(System.Globalization.CultureInfo.CurrentUICulture), Box.Fill().Edge(RectEdge.Bottom, 40, 80), 40, Color.White);
        hint.Outline = TextOutline.OverPicture;

        BuildTargetIndicator(scene, manager, nav);
    }

    /// <summary>The arrow at the screen's edge towards the nearest ghost whose billboard is out of view.</summary>
    private static void BuildTargetIndicator(Scene scene, GameMapManager manager, SceneObject nav)
    {
        var holder = SceneUi.Stretched(scene, "TargetIndicatorArea", nav).Object;
        var behaviour = holder.AddComponent<TargetIndicator>();
        behaviour.manager = manager;

        // A dark disc behind the arrow keeps it legible over sky, grass and white walls alike.
        var indicator = SceneUi.Panel(scene, "TargetIndicator", holder, Box.At(0, 0, 180, 180), Palette.Bar, 90, takesTaps: false).Object;
        var arrow = SceneUi.Picture(scene, "Arrow", indicator, Box.At(0, 22, 100, 100), ArrowSprite(), ImageFit.Stretch).Object;
        var distanceText = SceneUi.Label(scene, "TargetDistance", indicator, "", Box.At(0, -48, 170, 56), 38, Color.White, bold: true);
        indicator.SetActive(false);

        behaviour.indicator = indicator;
        behaviour.arrow = arrow;
        behaviour.distanceText = distanceText;
    }

    private static void BuildDetailsPanel(Scene scene, GameMapManager manager)
    {
        var panel = SceneUi.Canvas(scene, "ARMarkerDetailsPanel", 2).Object;
        var card = SceneUi.Element(scene, "Canvas", panel, Box.Fill(60, 160, 60, 160)).Object;
        SceneUi.Fill(card, Palette.Bar, 30);

        PhotoScreens.BuildMarkerDetails(scene, card);

        // Share and delete belong to the journal's photo handling; their messages reach it on the manager.
        SceneUi.OverlayButton(scene, "Share", card, "Share", Box.At(-230, -560, 300, 110), () => manager.Object.SendMessage("ShareSelectedMarkerImage"), Palette.ShareButton);
        SceneUi.OverlayButton(scene, "Delete", card, "Delete", Box.At(230, -560, 300, 110), () => manager.Object.SendMessage("PromptDelete"), Palette.Danger);
        SceneUi.OverlayButton(scene, "JumpButton", card, "Jump here", Box.At(-230, -690, 300, 110), manager.jumpHere, Palette.JumpButton);
        SceneUi.OverlayButton(scene, "CloseDetailsButton", card, "Close", Box.At(230, -690, 300, 110), () => manager.closeDetailPanel(""), Palette.QuietGrey);
    }

    private static void BuildInteractionPanel(Scene scene, GameMapManager manager)
    {
        var panel = SceneUi.Canvas(scene, "ARCharacterInteractionPanel", 1).Object;
        var interaction = panel.AddComponent<InteractionPanel>();

        var found = SceneUi.Element(scene, "TargetFound", panel, Box.At(0, 520, 760, 200)).Object;
        SceneUi.Fill(found, Palette.Bar, 40);
        found.AddComponent<AnimateObject>();
        var ring = SceneUi.Centered(scene, "Radar", found, -300, 0, 120, 120).Object;
        ring.AddComponent<Image>().Sprite = RadarSprite();
        ring.AddComponent<SpinIcon>().rotationSpeed = 90f;
        SceneUi.Label(scene, "TargetFoundText", found, "Target found!", Box.At(60, 0, 560, 160), 64, Palette.Highlight, bold: true);
        found.SetActive(false);

        var success = SceneUi.Label(scene, "SuccessTitle", panel, "Great shot!", Box.At(0, 700, 900, 140), 72, Palette.Success);
        success.Outline = TextOutline.OverPicture;
        success.Object.AddComponent<AnimateObject>().isUI = false;
        success.Object.SetActive(false);
        var tryAgain = SceneUi.Label(scene, "TryAgainTitle", panel, "Try again!", Box.At(0, 700, 900, 140), 72, Palette.TryAgain);
        tryAgain.Outline = TextOutline.OverPicture;
        tryAgain.Object.AddComponent<AnimateObject>().isUI = false;
        tryAgain.Object.SetActive(false);

        // The top bar goes while a character is in range; the count stays in a corner.
        var count = SceneUi.Label(scene, "InRangeProgressText", panel, "", Box.At(-400, 880, 220, 90), 44, Color.White, bold: true);
        SceneUi.Fill(count.Object, Palette.Bar, 24).RaycastTarget = false;
        manager.inRangeProgressText = count;

        interaction.targetFound = found;
        interaction.successTitle = success.Object;
        interaction.tryAgainTitle = tryAgain.Object;
    }

    /// <summary>
    /// The message about the game's own stores: over every screen until the player closes it, and on the
    /// message layer, so no photo ever shows it.
    /// </summary>
    private static SceneObject BuildMessage(Scene scene, GameMapManager manager)
    {
        var canvas = SceneUi.Canvas(scene, "GameMessageCanvas", layer: CanvasLayer.Message).Object;
        var message = SceneUi.Element(scene, "GameMessage", canvas, Box.At(0, 0, 900, 460)).Object;
        SceneUi.Fill(message, Palette.Bar, 30);
        SceneUi.Label(scene, "Text", message, "", Box.Fill(30, 150, 30, 30), 44, Color.White);
        SceneUi.OverlayButton(scene, "CloseMessageButton", message, "OK", Box.At(0, -150, 300, 110), manager.closeMessage, Palette.QuietGrey);
        message.SetActive(false);
        return message;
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
                var colour = InArrow(px, py, 3f) ? Palette.Highlight : InArrow(px, py, 0f) ? Palette.HighlightRim : Color.Clear;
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
                t.SetPixel(x, y, ring || sweep ? Palette.Highlight.WithAlpha(sweep ? 0.7f : 1f) : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "radar");
    }
}
