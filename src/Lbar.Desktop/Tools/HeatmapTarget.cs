using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>
/// The character a heatmap is made for, in scene units: where it stands, the height of its focus point,
/// the marker whose reveal ring lets it appear, and its record's viewing circle and distance lock.
/// </summary>
public sealed record HeatmapTarget
{
    public required string Id { get; init; }
    public required Vector2 Position { get; init; }

    /// <summary>Height of the character's origin (the record's height).</summary>
    public float Height { get; init; }

    /// <summary>Metres above the origin that the photo must aim at.</summary>
    public float FocusHeight { get; init; }

    /// <summary>The marker the game measures the range to (the character's own place when it has none).</summary>
    public Vector2 Marker { get; init; }

    public Vector2? ViewingCentre { get; init; }
    public float ViewingRadius { get; init; }
    public float DistanceLock { get; init; }
}
