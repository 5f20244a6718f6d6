using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// The builders of every screen's controls, so each scene file reads as a list of named objects. Each
/// builder makes the object, places it by a <see cref="Box"/> in canvas units and returns the component
/// it added, so nothing is looked up again. Colours come from <see cref="Palette"/>.
/// </summary>
internal static class SceneUi
{
    /// <summary>A canvas filling the screen, laid out in units of the reference resolution (a phone's portrait screen by default).</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0, Vector2? reference = null, CanvasLayer layer = CanvasLayer.Overlay, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name, parent);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Layer = layer;
        if (reference is { } r) canvas.ReferenceResolution = r;
        o.AddComponent<RectLayout>().Stretch();
        return canvas;
    }

    /// <summary>An element that draws nothing itself: a group, a holder for a behaviour or a picture.</summary>
    public static RectLayout Element(Scene scene, string name, SceneObject parent, Box box)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name, parent);
        return box.ApplyTo(o.AddComponent<RectLayout>());
    }

    /// <summary>An element filling its parent, with optional insets from each edge.</summary>
    public static RectLayout Stretched(Scene scene, string name, SceneObject parent, float inset = 0) =>
        Element(scene, name, parent, Box.Fill(inset, inset, inset, inset));

    /// <summary>An element of a fixed size centred on a point relative to the parent's centre.</summary>
    public static RectLayout Centered(Scene scene, string name, SceneObject parent, float x, float y, float width, float height) =>
        Element(scene, name, parent, Box.At(x, y, width, height));

    /// <summary>
    /// A coloured rectangle. One that takes taps swallows them, so controls behind it are not hit through
    /// it; a backdrop does not.
    /// </summary>
    public static Image Panel(Scene scene, string name, SceneObject parent, Box box, Color colour, float corner = 0, bool takesTaps = true)
    {
        var image = Fill(Element(scene, name, parent, box).Object, colour, corner);
        image.RaycastTarget = takesTaps;
        return image;
    }

    /// <summary>A colour filling the parent behind everything after it, taking no taps.</summary>
    public static Image Backdrop(Scene scene, string name, SceneObject parent, Color colour) =>
        Panel(scene, name, parent, Box.Fill(), colour, takesTaps: false);

    /// <summary>Gives an element a coloured fill (or recolours the one it has).</summary>
    public static Image Fill(SceneObject o, Color colour, float corner = 0)
    {
        ArgumentNullException.ThrowIfNull(o);
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = corner;
        return image;
    }

    /// <summary>A text; texts never take a tap from the control under them unless made to.</summary>
    public static Text Label(Scene scene, string name, SceneObject parent, string value, Box box,
        float fontSize = 40, Color? colour = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Element(scene, name, parent, box).Object.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = colour ?? Palette.Ink;
        text.Bold = bold;
        return text;
    }

    /// <summary>A menu screen's button: a rounded fill with a bold caption.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string caption, Box box,
        Action? onClick, Color? colour = null, float fontSize = 40) =>
        ButtonWithLabel(scene, name, parent, caption, box, onClick, colour ?? Palette.Accent, Math.Min(24, box.Size.Y / 3), fontSize, bold: true, Box.Fill(8, 4, 8, 4));

    /// <summary>A button over the camera picture: a rounded fill with a plain caption across it.</summary>
    public static Button OverlayButton(Scene scene, string name, SceneObject parent, string caption, Box box,
        Action? onClick, Color colour, float corner = 24) =>
        ButtonWithLabel(scene, name, parent, caption, box, onClick, colour, corner, 44, bold: false, Box.Fill());

    private static Button ButtonWithLabel(Scene scene, string name, SceneObject parent, string caption, Box box,
        Action? onClick, Color colour, float corner, float fontSize, bool bold, Box captionBox)
    {
        var o = Element(scene, name, parent, box).Object;
        Fill(o, colour, corner);
        var button = o.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        Label(scene, "Text", o, caption, captionBox, fontSize, Color.White, bold);
        return button;
    }

    /// <summary>A switch as a row: the box at the row's left, the caption beside it; a tap on either flips it.</summary>
    public static Toggle Toggle(Scene scene, string name, SceneObject parent, string caption, Box row,
        Action<bool> onChange, float fontSize = 40)
    {
        float width = row.Size.X, height = row.Size.Y;
        var box = row.Moved(row.Position.X - width / 2 + height / 2, row.Position.Y).Sized(height, height);
        var o = Element(scene, name, parent, box).Object;
        var toggle = o.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(onChange);
        var label = Element(scene, "Label", o, new Box(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(width - height - 16, 0)));
        // An invisible target, so a tap on the caption reaches the switch.
        label.Object.AddComponent<Image>().Color = Color.Clear;
        var text = label.Object.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Palette.Ink;
        return toggle;
    }

    public static InputField Input(Scene scene, string name, SceneObject parent, Box box, string text = "", float fontSize = 36)
    {
        var o = Element(scene, name, parent, box).Object;
        Fill(o, Palette.Field, 8);
        var field = o.AddComponent<InputField>();
        field.FontSize = fontSize;
        field.SetTextWithoutNotify(text);
        return field;
    }

    public static Dropdown Dropdown(Scene scene, string name, SceneObject parent, Box box, float fontSize = 36)
    {
        var o = Element(scene, name, parent, box).Object;
        Fill(o, Palette.Field, 8);
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.FontSize = fontSize;
        return dropdown;
    }

    /// <summary>A picture, whole in its rectangle; it takes no taps.</summary>
    public static Image Picture(Scene scene, string name, SceneObject parent, Box box, Sprite? sprite = null, ImageFit fit = ImageFit.PreserveAspect)
    {
        var image = Element(scene, name, parent, box).Object.AddComponent<Image>();
        image.Sprite = sprite;
        image.Fit = fit;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture drawn in code, named after its object.</summary>
    public static Image Picture(Scene scene, string name, SceneObject parent, Box box, Texture texture) =>
        Picture(scene, name, parent, box, new Sprite(texture, name));

    /// <summary>A full-width bar at a distance from the top edge of its parent.</summary>
    public static RectLayout TopBar(Scene scene, string name, SceneObject parent, float inset, float height) =>
        Element(scene, name, parent, Box.TopBar(inset, height));

    /// <summary>A full-width bar at a distance from the bottom edge of its parent.</summary>
    public static RectLayout BottomBar(Scene scene, string name, SceneObject parent, float inset, float height) =>
        Element(scene, name, parent, Box.BottomBar(inset, height));
}
