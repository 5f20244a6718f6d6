using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// The packaged template "JournalEntry": a card that is a button, with the picture ("Image"), the
/// marker's title below it ("Text") and a tick in the corner ("tick") for a found marker.
/// </summary>
public static class JournalEntryTemplate
{
    public const string Name = "JournalEntry";

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.AddComponent<RectLayout>();
        ScreenParts.Fill(root, ScreenParts.Panel, 20);
        root.AddComponent<Button>();

        var image = Child(root, "Image");
        image.GetComponent<RectLayout>()!.Stretch(12, 70, 12, 12);
        var picture = image.AddComponent<Image>();
        picture.Fit = ImageFit.PreserveAspect;
        picture.RaycastTarget = false;

        var text = Child(root, "Text");
        var textLayout = text.GetComponent<RectLayout>()!;
        textLayout.Stretch(8, 0, 8, 0);
        textLayout.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 6, 60);
        var label = text.AddComponent<Text>();
        label.FontSize = 34;
        label.Color = ScreenParts.Accent;
        label.RaycastTarget = false;

        var tick = Child(root, "tick");
        var tickLayout = tick.GetComponent<RectLayout>()!;
        tickLayout.SetInsetAndSizeFromParentEdge(RectEdge.Right, 10, 64);
        tickLayout.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 64);
        var tickImage = tick.AddComponent<Image>();
        tickImage.Sprite = ScreenParts.TickSprite();
        tickImage.RaycastTarget = false;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.AddComponent<RectLayout>();
        return o;
    }
}
