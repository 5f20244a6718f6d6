using System.Numerics;

namespace Lbar.Engine.UI;

/// <summary>
/// A one-line text field. A tap focuses it; typed characters go in at the caret (replacing a selection);
/// Backspace, Delete, arrows, Home and End edit and move; Ctrl+C and Ctrl+X copy and cut the selection,
/// Ctrl+V pastes; Enter or a tap elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
            OnValueChanged.Invoke(this, "value change", text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        CaretPosition = Math.Min(CaretPosition, text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public InputContent Content { get; set; } = InputContent.Standard;
    public float FontSize { get; set; } = 40f;

    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; set; }
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    internal override void Click(UiSystem ui, Vector2 screenPoint)
    {
        ui.Focus(this);
        // A tap selects everything, so typing replaces the value as on a phone's numeric fields.
        SelectionAnchor = 0;
        CaretPosition = text.Length;
    }

    /// <summary>Inserts text at the caret, replacing the selection; characters the content type forbids are dropped.</summary>
    public void Insert(string typed)
    {
        var filtered = new System.Text.StringBuilder();
        foreach (char c in typed)
        {
            if (c < ' ' || !Allowed(c)) continue;
            filtered.Append(c);
        }
        if (filtered.Length == 0) return;
        DeleteSelection(out var t);
        t = t.Insert(CaretPosition, filtered.ToString());
        if (CharacterLimit > 0 && t.Length > CharacterLimit) t = t[..CharacterLimit];
        int caret = Math.Min(CaretPosition + filtered.Length, t.Length);
        Text = t;
        CaretPosition = SelectionAnchor = caret;
    }

    public void Backspace()
    {
        if (HasSelection)
        {
            DeleteSelection(out var t);
            int caret = CaretPosition;
            Text = t;
            CaretPosition = SelectionAnchor = caret;
            return;
        }
        if (CaretPosition == 0) return;
        int c = CaretPosition - 1;
        Text = text.Remove(c, 1);
        CaretPosition = SelectionAnchor = c;
    }

    public void DeleteForward()
    {
        if (HasSelection)
        {
            Backspace();
            return;
        }
        if (CaretPosition >= text.Length) return;
        int c = CaretPosition;
        Text = text.Remove(c, 1);
        CaretPosition = SelectionAnchor = c;
    }

    public void MoveCaret(int delta, bool extendSelection)
    {
        CaretPosition = Math.Clamp(CaretPosition + delta, 0, text.Length);
        if (!extendSelection) SelectionAnchor = CaretPosition;
    }

    public void MoveCaretTo(int position, bool extendSelection)
    {
        CaretPosition = Math.Clamp(position, 0, text.Length);
        if (!extendSelection) SelectionAnchor = CaretPosition;
    }

    /// <summary>The selected part of the text, empty when nothing is selected.</summary>
    public string SelectedText
    {
        get
        {
            int a = Math.Clamp(Math.Min(SelectionAnchor, CaretPosition), 0, text.Length);
            int b = Math.Clamp(Math.Max(SelectionAnchor, CaretPosition), 0, text.Length);
            return text[a..b];
        }
    }

    /// <summary>Takes the selection out of the text and hands it back (empty, changing nothing, when nothing is selected).</summary>
    public string Cut()
    {
        var taken = SelectedText;
        if (taken.Length > 0) Backspace();
        return taken;
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = text.Length;
    }

    private void DeleteSelection(out string result)
    {
        int a = Math.Min(SelectionAnchor, CaretPosition), b = Math.Max(SelectionAnchor, CaretPosition);
        a = Math.Clamp(a, 0, text.Length);
        b = Math.Clamp(b, 0, text.Length);
        result = text.Remove(a, b - a);
        CaretPosition = SelectionAnchor = a;
    }

    private bool Allowed(char c) => Content switch
    {
        InputContent.Integer => char.IsDigit(c) || c is '-' or '+',
        InputContent.Decimal => char.IsDigit(c) || c is '-' or '+' or '.' or ',' or 'e' or 'E' or ' ' or '\'',
        _ => true,
    };

    protected override void CopyCollections()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
    }
}
