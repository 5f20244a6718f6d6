using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;
using static Lbar.Scenes.ScreenParts;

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
        manager.reviewFrame = PhotoScreens.BuildJournal(scene, "ReviewFrame", "Your photos", 0, () => world.OpenScene(ContinueScene.Name), "EndGameExitButton");
        // On this screen the journal's close control is the way out.
        manager.reviewFrame.FindChild("EndGameExitButton/Text")!.GetComponent<Text>()!.Value = "Done";
        BuildSummary(scene, manager, manager.reviewFrame);

        manager.ARMarkerDetailsPanel = BuildDetailsPanel(scene, manager, out var print);
        manager.detailPhoto = print;
        manager.noGameMessage = BuildNoGameMessage(scene);
    }

    private static SceneObject BuildDetailsPanel(Scene scene, GameEndManager manager, out SceneObject print)
    {
        var panel = CanvasRoot(scene, "ARMarkerDetailsPanel", 2);
        var dim = Element(scene, "Dim", panel);
        Layout(dim).Stretch();
        Fill(dim, new Color(0, 0, 0, 0.6f));
        var card = Element(scene, "Canvas", panel);
        Layout(card).Stretch(60, 160, 60, 160);
        Fill(card, Panel, 30);

        var title = Label(scene, "Title", card, "", 64, Accent);
        title.Bold = true;
        Top(title.Object, 40, 100);
        Top(Label(scene, "Status", card, "", 40, Color.White).Object, 140, 60);
        var mask = Element(scene, "ImageMask", card);
        Layout(mask).Centered(0, 260, 620, 620);
        var image = Element(scene, "Image", mask);
        Layout(image).Stretch();
        image.AddComponent<Image>().Fit = ImageFit.PreserveAspect;
        Layout(Label(scene, "Description", card, "", 40, Color.White).Object).Centered(0, -250, 820, 300);
        // The end screen leaves the distance as it is: nobody walks any more.
        Layout(Label(scene, "Distance", card, "", 48, Accent).Object).Centered(0, -440, 600, 70);

        var share = ButtonWithLabel(scene, "Share", card, "Share", new Color(0.2f, 0.55f, 0.35f));
        Layout(share.Object).Centered(-230, -620, 300, 110);
        share.OnClick.AddListener(manager.ShareSelectedMarkerImage);
        var delete = ButtonWithLabel(scene, "Delete", card, "Delete", new Color(0.7f, 0.25f, 0.25f));
        Layout(delete.Object).Centered(230, -620, 300, 110);
        // A finished game's photos are kept: the end screen has no deleting.
        delete.Object.SetActive(false);
        var close = ButtonWithLabel(scene, "CloseDetailsButton", card, "Close", new Color(0.4f, 0.4f, 0.45f));
        Layout(close.Object).Centered(230, -620, 300, 110);
        close.OnClick.AddListener(() => manager.closeDetailPanel(""));

        print = PhotoScreens.BuildPrint(scene, "DetailPhoto", panel, 640, 760);
        Layout(print).AnchoredPosition = new Vector2(0, 215);
        print.SetActive(false);
        return panel;
    }

    /// <summary>Under the heading, over the journal: the best photo (a tap opens it), the photo score and its title.</summary>
    private static void BuildSummary(Scene scene, GameEndManager manager, SceneObject journal)
    {
        var card = Element(scene, "HuntSummary", journal);
        var cardLayout = Layout(card);
        cardLayout.Stretch(40, 0, 40, 0);
        cardLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 200, 280);
        Fill(card, new Color(1, 1, 1, 0.06f), 24);

        var best = Element(scene, "BestPhoto", card);
        var bestLayout = Layout(best);
        bestLayout.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20, 240);
        bestLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 240);
        var image = best.AddComponent<Image>();
        image.Fit = ImageFit.PreserveAspect;
        best.AddComponent<Button>().OnClick.AddListener(manager.ShowBestPhoto);

        var score = Label(scene, "ScoreText", card, "", 60, Accent);
        score.Bold = true;
        score.Alignment = TextAnchor.MiddleLeft;
        var scoreLayout = Layout(score.Object);
        scoreLayout.Stretch(290, 0, 20, 0);
        scoreLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 100);
        var title = Label(scene, "BestPhotoText", card, "", 40, Color.White);
        title.Alignment = TextAnchor.MiddleLeft;
        var titleLayout = Layout(title.Object);
        titleLayout.Stretch(290, 0, 20, 0);
        titleLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 150, 100);

        // The journal starts below the summary.
        Layout(journal.FindChild("List")!).Stretch(40, 40, 40, 500);
        manager.scoreText = score;
        manager.bestPhotoText = title;
        manager.bestPhotoImage = image;
    }

    private static SceneObject BuildNoGameMessage(Scene scene)
    {
        var canvas = CanvasRoot(scene, "NoGameMessage", 3);
        var card = Element(scene, "Card", canvas);
        Layout(card).Centered(0, 0, 900, 500);
        Fill(card, Panel, 30);
        var text = Label(scene, "Text", card, "There is no finished game to review yet. Find and photograph every ghost, and your photos will be shown here. Tap Done to go back.", 44, Color.White);
        Layout(text.Object).Stretch(40, 40, 40, 40);
        canvas.SetActive(false);
        return canvas;
    }

    private static void Top(SceneObject o, float inset, float height)
    {
        var layout = Layout(o);
        layout.Stretch(40, 0, 40, 0);
        layout.SetInsetAndSizeFromParentEdge(RectEdge.Top, inset, height);
    }
}
