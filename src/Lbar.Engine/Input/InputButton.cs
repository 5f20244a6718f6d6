namespace Lbar.Engine.Input;

/// <summary>The button names <see cref="InputState.GetButton"/> and <see cref="InputState.GetButtonDown"/> know.</summary>
public static class InputButton
{
    /// <summary>The left mouse button or left control.</summary>
    public const string Fire1 = "Fire1";

    /// <summary>The space bar.</summary>
    public const string Jump = "Jump";

    /// <summary>Enter.</summary>
    public const string Submit = "Submit";

    /// <summary>Escape.</summary>
    public const string Cancel = "Cancel";
}
