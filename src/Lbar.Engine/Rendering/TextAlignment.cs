/*
 * Horizontal placement of text; a default value means Left, the zero member.
 */
namespace Lbar.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
