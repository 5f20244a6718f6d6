/*
 * Picks which parent edge RectLayout.SetInsetAndSizeFromParentEdge anchors a rectangle to.
 */
namespace Lbar.Engine.UI;

public enum RectEdge
{
    Left,
    Right,
    /// <summary>
    /// Anchor y = 1, since y grows upward.
    /// </summary>
    Top,
    Bottom,
}
