namespace Lbar.Engine.Platform;

/// <summary>
/// The device would not keep a value or a file. Nothing of the write took effect: what was stored before
/// is still there. <see cref="Reason"/> is short and in the player's words.
/// </summary>
public sealed class SaveRefusedException : IOException
{
    public SaveRefusedException(string reason, string message, Exception? inner = null)
        : base(message, inner)
    {
        ArgumentNullException.ThrowIfNull(reason);
        Reason = reason;
    }

    public string Reason { get; }
}
