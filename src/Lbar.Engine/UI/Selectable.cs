using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

/// <summary>A control that takes taps in its rectangle.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The finger is down on this control (drawn pressed).</summary>
    public bool IsPressed { get; internal set; }

    internal virtual void Press(Vector2 screenPoint) { }

    /// <summary>A tap: pressed and released inside the control.</summary>
    internal abstract void Click(UiSystem ui, Vector2 screenPoint);
}
