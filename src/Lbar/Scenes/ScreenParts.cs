/*
 * Static helpers that create named scene objects and attach UI components to them, so a screen can
 * be put together in a few calls. Element makes a bare child with a RectLayout, and Label and
 * ButtonWithLabel build on it. No position is chosen here: the caller sets it through the object's
 * RectLayout, which Layout fetches.
 */
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>Small builders for the photo, journal and end screens' elements.</summary>
internal static class ScreenParts
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.9f);
    public static readonly Color Accent = new(0.98f, 0.75f, 0.25f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f);

    public static SceneObject CanvasRoot(Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<RectLayout>().Stretch();
        return root;
    }

    public static SceneObject Element(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>();
        return o;
    }

    public static Image Fill(SceneObject o, Color colour, float cornerRadius = 0)
    {
        // Reuses an Image already on the object, so a second call recolours it instead of stacking
        // another. Omitting cornerRadius on that call sets the corners back to 0.
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(Scene scene, string name, SceneObject parent, string value, float size, Color colour)
    {
        var o = Element(scene, name, parent);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        // Labels never take a tap from the control under them.
        text.RaycastTarget = false;
        return text;
    }

    public static Button ButtonWithLabel(Scene scene, string name, SceneObject parent, string label, Color colour)
    {
        var o = Element(scene, name, parent);
        Fill(o, colour, 24);
        var button = o.AddComponent<Button>();
        // The caption stretches over the whole button and, coming from Label, is no raycast
        // target, so taps on the text reach the button. No click handler is attached here.
        Label(scene, "Text", o, label, 44, Color.White).Object.GetComponent<RectLayout>()!.Stretch();
        return button;
    }

    /// <summary>
    /// The object must already have a RectLayout, as those from CanvasRoot and Element do; the
    /// null-forgiving operator checks nothing at run time.
    /// </summary>
    public static RectLayout Layout(SceneObject o) => o.GetComponent<RectLayout>()!;

    /// <summary>A square sprite of a tick mark, drawn once per use.</summary>
    public static Sprite TickSprite()
    {
        const int size = 48;
        var t = new Texture(size, size);
        var green = new Color(0.25f, 0.8f, 0.4f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measures from the pixel's centre to the middle of the square: x = 0 gives -23.5
                // and x = 47 gives 23.5, so the disc is symmetric.
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                bool disc = dx * dx + dy * dy < (size / 2f) * (size / 2f);
                // Rows run from the top: the short stroke goes down to the right, the long one up to the right.
                bool shortStroke = x is >= 12 and <= 22 && MathF.Abs(y - (x + 12)) < 3.5f;
                // The strokes' centre lines, y = x + 12 and y = 54 - x, meet at x = 21, y = 33,
                // the tick's lowest corner. Their x ranges overlap from 20 to 22 so the joint has
                // no gap.
                bool longStroke = x is >= 20 and <= 36 && MathF.Abs(y - (54 - x)) < 3.5f;
                t.SetPixel(x, y, shortStroke || longStroke ? Color.White : disc ? green : Color.Clear);
            }
        }
        t.Apply();
        return new Sprite(t, "tick");
    }
}
