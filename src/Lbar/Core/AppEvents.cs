using Lbar.Game;

namespace Lbar.Core;

/// <summary>What a run of the app tells its host and its other screens; each run has its own.</summary>
public sealed class AppEvents
{
    /// <summary>
    /// Raised once the markers of a game scene are loaded, so a host can learn the venue's places
    /// (a scenario walks to a marker by its id).
    /// </summary>
    public event Action<GameMarkerTable>? MarkersLoaded;

    /// <summary>
    /// Heard on the frame thread once a marker's new photo file is in place; a screen that already shows
    /// the marker's photo (the end screen opened while the last photo was still being written) shows it again.
    /// </summary>
    public event Action<GameNavMarker>? PhotoSaved;

    public void RaiseMarkersLoaded(GameMarkerTable markers) => MarkersLoaded?.Invoke(markers);

    public void RaisePhotoSaved(GameNavMarker marker) => PhotoSaved?.Invoke(marker);
}
