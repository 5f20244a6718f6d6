namespace Lbar.Engine.Rendering;

/// <summary>
/// How wide the letters of a font are, so texts can be broken into lines and labels kept apart before
/// anything is drawn. The window measures with the font it draws with; headless runs with fixed advances.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The pen's advance after a character at a text size (the height of a line), in the size's units.</summary>
    float Advance(int codepoint, float size);
}
