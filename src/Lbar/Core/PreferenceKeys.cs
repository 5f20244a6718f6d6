namespace Lbar.Core;

/// <summary>
/// The preference keys that more than one part of the app reads or writes. They are names in the player's
/// stored preferences, so they stay as they are; a key that one type owns (the saved progress, say) is kept
/// beside that type.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>The AR scene the start-up opens next, as the start screen or the continue screen chose it.</summary>
    public const string LBARScene = "LBARScene";

    /// <summary>1 once the player has been through the onboarding slides; 0 sends the next start through them again.</summary>
    public const string OnboardingFinished = "onboardingfinished";

    /// <summary>1 when the next game starts afresh: the game clears the saved progress and sets it back to 0.</summary>
    public const string ResetGame = "ResetGame";

    /// <summary>1 when the stopped-AR screen's "Unlock" was used; a saved setup sets it back to 0.</summary>
    public const string UnlockStopped = "unlock-stopped";
}
