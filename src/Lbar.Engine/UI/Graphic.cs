using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.UI;

/// <summary>Something drawn in a canvas rectangle: text, image or raw image.</summary>
public abstract class Graphic : Component
{
    public bool Enabled { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether taps on this graphic reach the control it belongs to (and stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
