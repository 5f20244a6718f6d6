using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// Small builders for the screens' controls, so each scene file reads as a list of named objects.
/// Positions are in canvas units; a rectangle is given by its centre relative to the parent's centre.
/// </summary>
internal static class SceneUi
{
    public static readonly Color Ink = Color.FromHex("#1E2A33");
    public static readonly Color Paper = Color.FromHex("#F4F1EA");
    public static readonly Color Accent = Color.FromHex("#2E7D5B");
    public static readonly Color AccentDark = Color.FromHex("#1F5A41");
    public static readonly Color Muted = Color.FromHex("#6B7780");
    public static readonly Color Field = Color.White;

    public static SceneObject Canvas(Scene scene, string name, Vector2? reference = null, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference ?? new Vector2(1080, 1920);
        canvas.SortOrder = sortOrder;
        return o;
    }

    public static SceneObject Stretched(Scene scene, string name, SceneObject parent, Color? color = null, float inset = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Stretch(inset, inset, inset, inset);
        if (color is { } c)
        {
            var image = o.AddComponent<Image>();
            image.Color = c;
            image.RaycastTarget = false;
        }
        return o;
    }

    public static SceneObject Panel(Scene scene, string name, SceneObject parent, float x, float y, float width, float height, Color color, float corner = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        // Panels swallow taps so controls behind them are not hit through the panel.
        image.RaycastTarget = true;
        return o;
    }

    public static Text Label(Scene scene, string name, SceneObject parent, string value, float x, float y, float width, float height,
        float fontSize = 40, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Ink;
        text.Bold = bold;
        return text;
    }

    public static Button Button(Scene scene, string name, SceneObject parent, string caption, float x, float y, float width, float height,
        Action onClick, Color? color = null, float fontSize = 40)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var image = o.AddComponent<Image>();
        image.Color = color ?? Accent;
        image.CornerRadius = Math.Min(24, height / 3);
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = scene.CreateObject("Text", o);
        label.AddComponent<RectLayout>().Stretch(8, 4, 8, 4);
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Bold = true;
        return button;
    }

    /// <summary>A switch as a row: the box at the row's left, the caption beside it; a tap on either flips it.</summary>
    public static Toggle Toggle(Scene scene, string name, SceneObject parent, string caption, float x, float y, float width, float height,
        Action<bool> onChange, float fontSize = 40)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x - width / 2 + height / 2, y, height, height);
        var toggle = o.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(onChange);
        var label = scene.CreateObject("Label", o);
        var layout = label.AddComponent<RectLayout>();
        layout.AnchorMin = new Vector2(1, 0);
        layout.AnchorMax = new Vector2(1, 1);
        layout.Pivot = new Vector2(0, 0.5f);
        layout.AnchoredPosition = new Vector2(16, 0);
        layout.SizeDelta = new Vector2(width - height - 16, 0);
        // An invisible target, so a tap on the caption reaches the switch.
        var target = label.AddComponent<Image>();
        target.Color = Color.Clear;
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Ink;
        return toggle;
    }

    public static InputField Input(Scene scene, string name, SceneObject parent, float x, float y, float width, float height, string text = "", float fontSize = 36)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var image = o.AddComponent<Image>();
        image.Color = Field;
        image.CornerRadius = 8;
        var field = o.AddComponent<InputField>();
        field.FontSize = fontSize;
        field.SetTextWithoutNotify(text);
        return field;
    }

    public static Dropdown Dropdown(Scene scene, string name, SceneObject parent, float x, float y, float width, float height, float fontSize = 36)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var image = o.AddComponent<Image>();
        image.Color = Field;
        image.CornerRadius = 8;
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.FontSize = fontSize;
        return dropdown;
    }

    /// <summary>Lays an object out as a full-width bar at a distance from the bottom edge of its parent.</summary>
    public static void BottomBar(SceneObject o, float inset, float height)
    {
        var layout = o.GetComponent<RectLayout>() ?? o.AddComponent<RectLayout>();
        layout.AnchorMin = new Vector2(0, 0);
        layout.AnchorMax = new Vector2(1, 0);
        layout.Pivot = new Vector2(0.5f, 0);
        layout.AnchoredPosition = new Vector2(0, inset);
        layout.SizeDelta = new Vector2(0, height);
    }

    /// <summary>Lays an object out as a full-width bar at a distance from the top edge of its parent.</summary>
    public static void TopBar(SceneObject o, float inset, float height)
    {
        var layout = o.GetComponent<RectLayout>() ?? o.AddComponent<RectLayout>();
        layout.AnchorMin = new Vector2(0, 1);
        layout.AnchorMax = new Vector2(1, 1);
        layout.Pivot = new Vector2(0.5f, 1);
        layout.AnchoredPosition = new Vector2(0, -inset);
        layout.SizeDelta = new Vector2(0, height);
    }

    /// <summary>A picture drawn in code, shown in a rectangle.</summary>
    public static Image Picture(Scene scene, string name, SceneObject parent, Texture texture, float x, float y, float width, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Centered(x, y, width, height);
        var image = o.AddComponent<Image>();
        image.Sprite = new Sprite(texture, name);
        image.Fit = ImageFit.PreserveAspect;
        image.RaycastTarget = false;
        return image;
    }
}
