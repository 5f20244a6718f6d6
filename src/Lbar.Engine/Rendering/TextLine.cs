namespace Lbar.Engine.Rendering;

/// <summary>
/// One line of a broken text: a start and a length into the text, its width at the size it was broken at
/// (the ellipsis included), and whether an ellipsis follows it because the text went on past the last line.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, bool Ellipsis);
