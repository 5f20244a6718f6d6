namespace Lbar.Engine.Input;

/// <summary>The axis names <see cref="InputState.GetAxis"/> knows.</summary>
public static class InputAxis
{
    /// <summary>D or the right arrow minus A or the left arrow: -1, 0 or 1.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>W or the up arrow minus S or the down arrow: -1, 0 or 1.</summary>
    public const string Vertical = "Vertical";

    /// <summary>The pointer's sideways move this frame, as the host reports it.</summary>
    public const string MouseX = "Mouse X";

    /// <summary>The pointer's upward move this frame, as the host reports it.</summary>
    public const string MouseY = "Mouse Y";

    /// <summary>The wheel's turn this frame, positive away from the user.</summary>
    public const string MouseScrollWheel = "Mouse ScrollWheel";
}
