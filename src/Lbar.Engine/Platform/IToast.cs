namespace Lbar.Engine.Platform;

/// <summary>
/// A short notice in the window that needs no scene of its own: the player reads it over whatever screen
/// is up, and it goes by itself. Safe to call from any thread.
/// </summary>
public interface IToast
{
    /// <summary>Shows the text for a few seconds; the same text shown again while it is up only keeps it up.</summary>
    void Show(string text);

    /// <summary>Shows the text in place of any notice of the same kind still up (a new screenshot's, say, over the last one's).</summary>
    void Show(string text, string kind) => Show(text);

    /// <summary>Shows a line that stays until <see cref="ClearStanding"/>, for a condition that lasts the whole run.</summary>
    void ShowStanding(string text);

    void ClearStanding();
}
