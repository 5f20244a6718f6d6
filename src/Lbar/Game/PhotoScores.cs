using System.Globalization;

namespace Lbar.Game;

/// <summary>What a hunt's photos add up to: the sum of their framing ratings and the best of them.</summary>
public static class PhotoScores
{
    /// <summary>The rating a photo was given, 0 to 10; none for a marker without a readable rating.</summary>
    public static int? RatingOf(GameNavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (!marker.isVisited) return null;
        return int.TryParse(marker.photoRating, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r is >= 0 and <= 10 ? r : null;
    }

    /// <summary>The sum of the ratings, and the most they could have come to (10 for every marker).</summary>
    public static (int Total, int Possible) Total(IEnumerable<GameNavMarker> markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        int total = 0, count = 0;
        foreach (var m in markers)
        {
            count++;
            total += RatingOf(m) ?? 0;
        }
        return (total, count * 10);
    }

    /// <summary>The photo with the highest rating, the earliest in list order among equals; none without a rated photo.</summary>
    public static GameNavMarker? Best(IEnumerable<GameNavMarker> markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        GameNavMarker? best = null;
        int bestRating = -1;
        foreach (var m in markers)
        {
            if (RatingOf(m) is { } r && r > bestRating)
            {
                best = m;
                bestRating = r;
            }
        }
        return best;
    }
}
