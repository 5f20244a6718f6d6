using System.Numerics;

namespace Lbar.Engine.UI;

/// <summary>A vertical scrolling viewport: dragging in it (or the wheel) moves its content child up and down.</summary>
public sealed class ScrollArea : Selectable
{
    /// <summary>The object whose rectangle is moved; it is usually taller than the viewport.</summary>
    public Objects.SceneObject? Content { get; set; }

    /// <summary>Canvas units the content is moved up from its laid-out place.</summary>
    public float ScrollOffset { get; set; }

    internal override void Click(UiSystem ui, Vector2 screenPoint)
    {
    }
}
