namespace Lbar.Game;

/// <summary>
/// The session's markers by id, in the order the ids were first put in (list order). Putting a marker
/// under an id already present replaces it at the earlier one's place.
/// </summary>
public sealed class GameMarkerTable : OrderedDictionary<string, GameNavMarker>
{
    public GameMarkerTable()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>Puts a marker under its own id.</summary>
    public void Put(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        this[marker.id] = marker;
    }

    public int VisitedCount
    {
        get
        {
            int n = 0;
            foreach (var m in Values)
            {
                if (m.isVisited) n++;
            }
            return n;
        }
    }
}
