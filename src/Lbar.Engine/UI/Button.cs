/*
 * Passes a click on to OnClick's listeners, and replaces the event with a copy in CopyCollections.
 */
using System.Numerics;

namespace Lbar.Engine.UI;

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    internal override void Click(UiSystem ui, Vector2 screenPoint) => OnClick.Invoke(this, "tap");

    protected override void CopyCollections() => OnClick = OnClick.Copy();
}
