namespace Lbar.Engine.UI;

/// <summary>A text in a canvas rectangle, wrapped to its width.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
        Color = Rendering.Color.Black;
    }

    public string Value { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>An edge round the letters (none by default), for a text that stands over a picture.</summary>
    public Rendering.TextOutline? Outline { get; set; }
}
