using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The rating a photo would get from each spot around a character. The photographer stands on the spot
/// with the camera at the app's eye height, turns to face the character and holds the phone at a fixed
/// pitch (level by default); the angle between that aim and the focus point is rated with the framing
/// table. A spot where the character does not appear (outside the reveal ring, outside its viewing
/// circle) rates 0, as a photo there scores nothing.
/// </summary>
public static class PhotoHeatmap
{
    /// <summary>The camera's height in the scene (the camera tracker holds it there).</summary>
    public const float EyeHeight = 1f;

    /// <summary>The rating from one spot; -1 where the character does not appear.</summary>
    public static int RateSpot(HeatmapTarget target, Vector2 spot, float pitch, float inRangeOn)
    {
        ArgumentNullException.ThrowIfNull(target);
        var eye3 = new Vector3(spot.X, EyeHeight, spot.Y);
        if (Vector3.Distance(eye3, new Vector3(target.Marker.X, 0f, target.Marker.Y)) >= inRangeOn) return -1;
        if (target.ViewingCentre is { } c && Vector3.Distance(new Vector3(c.X, 0f, c.Y), eye3) > target.ViewingRadius) return -1;
        return FramingTable.Rate(Angle(target, spot, pitch));
    }

    /// <summary>Degrees between a level-bearing aim at the given pitch and the focus point, seen from the spot.</summary>
    public static float Angle(HeatmapTarget target, Vector2 spot, float pitch)
    {
        ArgumentNullException.ThrowIfNull(target);
        float flat = Vector2.Distance(spot, target.Position);
        float y = target.Height;
        if (target.DistanceLock != 0 && flat < target.DistanceLock)
        {
            // A distance lock keeps the character at the lock distance, raised as the locked placement raises it.
            flat = target.DistanceLock;
            y = 2f * target.Height;
        }
        float rise = y + target.FocusHeight - EyeHeight;
        float elevation = MathF.Atan2(rise, flat) * 180f / MathF.PI;
        return MathF.Abs(elevation - pitch);
    }

    /// <summary>
    /// Ratings on a square grid centred on the character: cells × cells values, row 0 the northmost,
    /// each the rating at its cell's centre (-1 where the character does not appear).
    /// </summary>
    public static int[,] Grid(HeatmapTarget target, float halfSize, int cells, float pitch, float inRangeOn)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var grid = new int[cells, cells];
        float step = 2f * halfSize / cells;
        for (int row = 0; row < cells; row++)
        {
            for (int col = 0; col < cells; col++)
            {
                var spot = new Vector2(target.Position.X - halfSize + (col + 0.5f) * step, target.Position.Y + halfSize - (row + 0.5f) * step);
                grid[row, col] = RateSpot(target, spot, pitch, inRangeOn);
            }
        }
        return grid;
    }
}
