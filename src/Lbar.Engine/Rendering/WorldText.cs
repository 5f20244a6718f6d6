using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>Text that stands in the scene as a flat label in the object's x–y plane (billboard titles, distances).</summary>
public sealed class WorldText : Component
{
    private List<TextLine> lines = [];
    private ITextMeasurer? laidOutBy;
    private string? laidOutText;
    private float laidOutSize;
    private float laidOutWidth;
    private int laidOutMaxLines;
    private float widest;

    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    /// <summary>Height of a line in scene metres.</summary>
    public float LineHeight { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public int SortingOrder { get; set; }
    /// <summary>An edge round the letters (none by default); its width is a share of the line height.</summary>
    public TextOutline? Outline { get; set; }

    /// <summary>The widest a line may be, in the object's units; lines break to fit it. Zero: lines end only at line breaks.</summary>
    public float MaxWidth { get; set; }

    /// <summary>The most lines shown; a longer text ends the last of them with "…". Zero: no limit.</summary>
    public int MaxLines { get; set; }

    /// <summary>How much of the colour's (and the edge's) alpha is drawn, 0 to 1: a label that has no room fades.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Whether drawing it would show anything.</summary>
    public bool IsDrawn => Enabled && Opacity > 0f && Text.Length > 0;

    /// <summary>
    /// The lines as they are drawn, measured with a measurer; kept until the text, its size, its bounds or the
    /// measurer change, so a label that stays the same costs nothing a frame.
    /// </summary>
    public IReadOnlyList<TextLine> LayOut(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var text = Text;
        if (ReferenceEquals(measurer, laidOutBy) && ReferenceEquals(text, laidOutText) && laidOutSize == LineHeight
            && laidOutWidth == MaxWidth && laidOutMaxLines == MaxLines)
        {
            return lines;
        }
        TextWrap.Lines(measurer, text, LineHeight, MaxWidth, MaxLines, lines);
        widest = 0f;
        for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
        laidOutBy = measurer;
        laidOutText = text;
        laidOutSize = LineHeight;
        laidOutWidth = MaxWidth;
        laidOutMaxLines = MaxLines;
        return lines;
    }

    // A copy lays itself out anew: the lines are its own text's.
    protected override void CopyCollections()
    {
        lines = [];
        laidOutBy = null;
        laidOutText = null;
    }

    /// <summary>
    /// The block of lines in the object's x–y plane as drawn: centred on the object's origin from top to bottom,
    /// and to the side its alignment says (a centred text about the origin, a left one starting at it).
    /// </summary>
    public RectF LocalBounds(ITextMeasurer measurer)
    {
        var laid = LayOut(measurer);
        float height = laid.Count * LineHeight;
        float left = Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -widest,
            _ => -widest / 2f,
        };
        return new RectF(left, -height / 2f, widest, height);
    }
}
