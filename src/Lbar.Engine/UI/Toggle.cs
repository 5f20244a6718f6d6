using System.Numerics;

namespace Lbar.Engine.UI;

/// <summary>An on/off switch; a tap flips it and the listeners hear the new value.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(this, "value change", value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void Click(UiSystem ui, Vector2 screenPoint) => IsOn = !IsOn;

    protected override void CopyCollections() => OnValueChanged = OnValueChanged.Copy();
}
