namespace Lbar.Engine.Input;

/// <summary>The mouse button numbers of <see cref="InputState.GetMouseButton"/> and <see cref="InputState.SetMouseButton"/>.</summary>
public static class MouseButtons
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;

    /// <summary>How many buttons the input keeps; other numbers are never held.</summary>
    public const int Count = 3;
}
