using System.Numerics;
using Lbar.Core;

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

    /// <summary>
    /// The character of a marker as the game shows it: where its anchored object stands (else where the
    /// record puts it, else at the marker), with the record's height, focus, viewing circle and lock; the
    /// anchored object's own record wins over the marker list's. Null when there is nowhere to put it.
    /// </summary>
    public static HeatmapTarget? For(string id, Vector2? marker, Vector2? anchoredAt, LBARObjectParameters? anchoredRecord, LBARObjectParameters? markerRecord, LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var record = anchoredRecord ?? markerRecord;
        var place = anchoredAt ?? (record is not null ? Flat(record.targetPositionWorld(settings)) : marker);
        if (place is not { } position) return null;
        return new HeatmapTarget
        {
            Id = id,
            Position = position,
            Height = record?.coordinateY ?? 0f,
            FocusHeight = (anchoredRecord?.photoFocusHeight is > 0 ? anchoredRecord.photoFocusHeight : markerRecord?.photoFocusHeight) ?? 0f,
            Marker = marker ?? position,
            ViewingCentre = record is { viewingLocationsRestrictionEnabled: true } ? Flat(record.viewingPositionWorld(settings)) : null,
            ViewingRadius = record?.viewingLocationRadius ?? 0f,
            DistanceLock = record?.distanceChangeLockDistance ?? 0f,
        };
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
