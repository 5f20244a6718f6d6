using Lbar.Core;

namespace Lbar.Game;

/// <summary>
/// One entry of a marker list as the tools read it (see <see cref="GameMarkerList.ReadLenient"/>); an entry
/// without a whole position has none.
/// </summary>
public sealed record VenueMarker(
    string Id,
    string MarkerType,
    double? Latitude,
    double? Longitude,
    LBARObjectParameters? Config,
    IReadOnlyDictionary<string, string>? Headings)
{
    public const string GameMarkerType = "ghost";

    public bool IsGameMarker => MarkerType == GameMarkerType;
}
