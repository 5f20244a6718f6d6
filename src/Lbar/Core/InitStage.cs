namespace Lbar.Core;

/// <summary>Where the AR start-up is, for its screen.</summary>
public enum InitStage
{
    Asking,
    WaitingForPermission,
    WaitingForFix,
    Loading,
    /// <summary>"LBARScene" names no scene of the app; the start-up stops and offers the way back.</summary>
    NoScene,
}
