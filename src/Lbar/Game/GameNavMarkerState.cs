namespace Lbar.Game;

/// <summary>The part of a marker that the saved progress keeps from one run of the game to the next.</summary>
public sealed class GameNavMarkerState
{
    public bool isVisited;

    public string? photoName;

    public string? photoDescription;

    public string? photoRating;

    public GameNavMarkerState()
    {
    }

    public GameNavMarkerState(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        isVisited = marker.isVisited;
        photoName = marker.photoName;
        photoDescription = marker.photoDescription;
        photoRating = marker.photoRating;
    }
}
