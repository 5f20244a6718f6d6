using System.Numerics;

namespace Lbar.Engine.Input;

/// <summary>
/// The input of one frame, filled by the host before the frame runs. Screen positions are pixels with the
/// origin at the bottom-left corner and y up.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly bool[] mouseHeld = new bool[MouseButtons.Count];
    private readonly bool[] mouseDown = new bool[MouseButtons.Count];
    private readonly bool[] mouseUp = new bool[MouseButtons.Count];
    private readonly System.Text.StringBuilder typed = new();

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    public bool HasTypedText => typed.Length > 0;

    /// <summary>Text pasted this frame (the host reads the clipboard on the paste shortcut).</summary>
    public string? PastedText { get; set; }

    /// <summary>Text the app copied or cut this frame; the host puts it on the system clipboard after the frame's updates.</summary>
    public string? CopiedText { get; set; }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool AnyKeyDown => pressed.Count > 0;

    public bool GetMouseButton(int button) => button is >= 0 and < MouseButtons.Count && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < MouseButtons.Count && mouseDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < MouseButtons.Count && mouseUp[button];

    /// <summary>Named buttons: see <see cref="InputButton"/>; an unknown name is never pressed.</summary>
    public bool GetButtonDown(string name) => name switch
    {
        InputButton.Fire1 => mouseDown[MouseButtons.Left] || pressed.Contains(Key.LeftControl),
        InputButton.Jump => pressed.Contains(Key.Space),
        InputButton.Submit => pressed.Contains(Key.Enter),
        InputButton.Cancel => pressed.Contains(Key.Escape),
        _ => false,
    };

    public bool GetButton(string name) => name switch
    {
        InputButton.Fire1 => mouseHeld[MouseButtons.Left] || held.Contains(Key.LeftControl),
        InputButton.Jump => held.Contains(Key.Space),
        InputButton.Submit => held.Contains(Key.Enter),
        InputButton.Cancel => held.Contains(Key.Escape),
        _ => false,
    };

    /// <summary>Axes: see <see cref="InputAxis"/>; the keyboard ones are worked out here, the others are what the host set.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case InputAxis.Horizontal:
                return (held.Contains(Key.D) || held.Contains(Key.Right) ? 1f : 0f) - (held.Contains(Key.A) || held.Contains(Key.Left) ? 1f : 0f);
            case InputAxis.Vertical:
                return (held.Contains(Key.W) || held.Contains(Key.Up) ? 1f : 0f) - (held.Contains(Key.S) || held.Contains(Key.Down) ? 1f : 0f);
            default:
                return axes.GetValueOrDefault(name);
        }
    }

    // ---- Filled by the host ------------------------------------------------------------------------

    /// <summary>Forgets the per-frame events; what is held stays held.</summary>
    public void BeginFrame()
    {
        touches.Clear();
        pressed.Clear();
        released.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        typed.Clear();
        PastedText = null;
        CopiedText = null;
        axes.Clear();
    }

    public void AddTouch(Touch touch) => touches.Add(touch);

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (held.Add(key)) pressed.Add(key);
        }
        else if (held.Remove(key))
        {
            released.Add(key);
        }
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= MouseButtons.Count) return;
        if (down && !mouseHeld[button]) mouseDown[button] = true;
        if (!down && mouseHeld[button]) mouseUp[button] = true;
        mouseHeld[button] = down;
    }

    public void SetAxis(string name, float value) => axes[name] = value;

    public void Type(string text) => typed.Append(text);

    public void Type(char c) => typed.Append(c);

    public void ReleaseAll()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
        for (int i = 0; i < MouseButtons.Count; i++)
        {
            if (mouseHeld[i]) mouseUp[i] = true;
            mouseHeld[i] = false;
        }
    }
}
