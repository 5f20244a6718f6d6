using System.Numerics;
using Lbar.Core;

namespace Lbar.Desktop.Tools;

/// <summary>One thing on the director's map, in scene units (x east, z north).</summary>
public sealed record DirectorItem
{
    public required string Id { get; init; }
    public required DirectorItemKind Kind { get; init; }

    /// <summary>Where the content puts it (the record's anchor, or the marker's position).</summary>
    public required Vector2 Anchor { get; init; }

    /// <summary>Where the object is drawn now, when that differs from the anchor (locks); null for markers.</summary>
    public Vector2? Drawn { get; init; }

    /// <summary>The viewing circle's centre and radius when the record restricts viewing.</summary>
    public Vector2? ViewingCentre { get; init; }
    public float ViewingRadius { get; init; }
    public float DirectionLockDistance { get; init; }
    public float DistanceLockDistance { get; init; }

    /// <summary>Markers of the game ("ghost") and the characters that stand at them have reveal rings.</summary>
    public bool HasRevealRings { get; init; }

    /// <summary>Distance from the camera, scene units, the way the rule that hides it measures it.</summary>
    public float Distance { get; init; }

    public HideRule Hidden { get; init; }

    public LBARObjectParameters? Record { get; init; }

    /// <summary>The marker's heading texts by language (for the pack check); null for anchored objects.</summary>
    public IReadOnlyDictionary<string, string>? Headings { get; init; }

    public float PhotoFocusHeight => Record?.photoFocusHeight ?? 0f;
}
