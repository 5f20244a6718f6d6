using System.Numerics;

namespace Lbar.Engine.UI;

/// <summary>A choice among text options. A tap opens the option list below it; a tap on an option selects it.</summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<string> Options { get; private set; } = [];

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsExpanded { get; internal set; }

    public float FontSize { get; set; } = 40f;

    /// <summary>The selected index; setting it clamps to the options and tells the listeners when it changes.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(this, "value change", v);
        }
    }

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : "";

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
    }

    /// <summary>Keeps the shown value within the options after they changed.</summary>
    public void RefreshShownValue() => SetValueWithoutNotify(value);

    internal override void Click(UiSystem ui, Vector2 screenPoint)
    {
        IsExpanded = !IsExpanded;
        ui.Expanded = IsExpanded ? this : null;
    }

    protected override void CopyCollections()
    {
        Options = new List<string>(Options);
        OnValueChanged = OnValueChanged.Copy();
    }
}
