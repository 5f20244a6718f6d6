using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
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
        SceneUi.Fill(root, Palette.Panel, 20);
        root.AddComponent<Button>();

        var picture = Child(root, "Image", Box.Fill(12, 70, 12, 12)).AddComponent<Image>();
        picture.Fit = ImageFit.PreserveAspect;
        picture.RaycastTarget = false;

        var label = Child(root, "Text", Box.Fill(8, 0, 8, 0).Edge(RectEdge.Bottom, 6, 60)).AddComponent<Text>();
        label.FontSize = 34;
        label.Color = Palette.Highlight;
        label.RaycastTarget = false;

        var tickImage = Child(root, "tick", Box.Default.Edge(RectEdge.Right, 10, 64).Edge(RectEdge.Top, 10, 64)).AddComponent<Image>();
        tickImage.Sprite = TickSprite();
        tickImage.RaycastTarget = false;
        return root;
    }

    /// <summary>A part of the template: templates are made outside any scene, so the scene builders do not serve.</summary>
    private static SceneObject Child(SceneObject parent, string name, Box box)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        box.ApplyTo(o.AddComponent<RectLayout>());
        return o;
    }

    /// <summary>A square sprite of a tick mark, drawn once per use.</summary>
    private static Sprite TickSprite()
    {
        const int size = 48;
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                bool disc = dx * dx + dy * dy < (size / 2f) * (size / 2f);
                // Rows run from the top: the short stroke goes down to the right, the long one up to the right.
                bool shortStroke = x is >= 12 and <= 22 && MathF.Abs(y - (x + 12)) < 3.5f;
                bool longStroke = x is >= 20 and <= 36 && MathF.Abs(y - (54 - x)) < 3.5f;
                t.SetPixel(x, y, shortStroke || longStroke ? Color.White : disc ? Palette.Found : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "tick");
    }
}
