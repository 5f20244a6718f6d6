using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Scenes;

/// <summary>
/// "EndGame", the review of a finished game: the journal of every photo, a details panel with the
/// print and sharing (no deleting here), and the way back to the start screen. Opened without a
/// finished game it says so and offers the same way back.
/// </summary>
public static class EndGameScene
{
    public const string Name = "EndGame";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var managerObject = scene.CreateObject("GameEndManager");
        var manager = managerObject.AddComponent<GameEndManager>();
        manager.appName = "Valmirra";

        var world = scene.World;
        // Done goes back to the player's way in, which then says the hunt is finished and offers another.
        // On this screen the journal's close control is the way out; the journal starts below the summary.
        manager.reviewFrame = PhotoScreens.BuildJournal(scene, "ReviewFrame", "Your photos", 0, () => world.OpenScene(ContinueScene.Name), "EndGameExitButton",
            closeCaption: "Done", listTop: 500);
        BuildSummary(scene, manager, manager.reviewFrame);

        manager.ARMarkerDetailsPanel = BuildDetailsPanel(scene, manager, out var print);
        manager.detailPhoto = print;
        manager.noGameMessage = BuildNoGameMessage(scene);
    }

    private static SceneObject BuildDetailsPanel(Scene scene, GameEndManager manager, out SceneObject print)
    {
        var panel = SceneUi.Canvas(scene, "ARMarkerDetailsPanel", 2).Object;
        SceneUi.Panel(scene, "Dim", panel, Box.Fill(), Palette.DimLight);
        var card = SceneUi.Panel(scene, "Canvas", panel, Box.Fill(60, 160, 60, 160), Palette.Panel, 30).Object;

        // The end screen leaves the distance as it is: nobody walks any more.
        PhotoScreens.BuildMarkerDetails(scene, card);

        SceneUi.OverlayButton(scene, "Share", card, "Share", Box.At(-230, -620, 300, 110), manager.ShareSelectedMarkerImage, Palette.ShareButton);
        // A finished game's photos are kept: the end screen has no deleting.
        SceneUi.OverlayButton(scene, "Delete", card, "Delete", Box.At(230, -620, 300, 110), null, Palette.Danger).Object.SetActive(false);
        SceneUi.OverlayButton(scene, "CloseDetailsButton", card, "Close", Box.At(230, -620, 300, 110), () => manager.closeDetailPanel(""), Palette.Quiet);

        print = PhotoScreens.BuildPrint(scene, "DetailPhoto", panel, 640, 760, y: 215);
        print.SetActive(false);
        return panel;
    }

    /// <summary>Under the heading, over the journal: the best photo (a tap opens it), the photo score and its title.</summary>
    private static void BuildSummary(Scene scene, GameEndManager manager, SceneObject journal)
    {
        var card = SceneUi.Element(scene, "HuntSummary", journal, Box.Fill(40, 0, 40, 0).Edge(RectEdge.Top, 200, 280)).Object;
        SceneUi.Fill(card, Palette.Inset, 24);

        var best = SceneUi.Element(scene, "BestPhoto", card, Box.Default.Edge(RectEdge.Left, 20, 240).Edge(RectEdge.Top, 20, 240)).Object;
        var image = best.AddComponent<Image>();
        image.Fit = ImageFit.PreserveAspect;
        best.AddComponent<Button>().OnClick.AddListener(manager.ShowBestPhoto);

        var score = SceneUi.Label(scene, "ScoreText", card, "", Box.Fill(290, 0, 20, 0).Edge(RectEdge.Top, 40, 100), 60, Palette.Highlight, bold: true, TextAnchor.MiddleLeft);
        var title = SceneUi.Label(scene, "BestPhotoText", card, "", Box.Fill(290, 0, 20, 0).Edge(RectEdge.Top, 150, 100), 40, Color.White, alignment: TextAnchor.MiddleLeft);

        manager.scoreText = score;
        manager.bestPhotoText = title;
        manager.bestPhotoImage = image;
    }

    private static SceneObject BuildNoGameMessage(Scene scene)
    {
        var canvas = SceneUi.Canvas(scene, "NoGameMessage", 3).Object;
        var card = SceneUi.Panel(scene, "Card", canvas, Box.At(0, 0, 900, 500), Palette.Panel, 30).Object;
        SceneUi.Label(scene, "Text", card, "There is no finished game to review yet. Find and photograph every ghost, and your photos will be shown here. Tap Done to go back.",
            Box.Fill(40, 40, 40, 40), 44, Color.White);
        canvas.SetActive(false);
        return canvas;
    }
}
