using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>What the venue check found for one ghost of the marker list. Distances are scene metres unless they say ground.</summary>
public sealed record GhostCheck
{
    /// <summary>The ghost's place among the list's ghosts, from 1: the game's table order.</summary>
    public required int Number { get; init; }
    public required string Id { get; init; }

    /// <summary>The heading in the app's language; empty when the table has none.</summary>
    public required string Heading { get; init; }

    /// <summary>The marker's place; null when the list gives it no whole position.</summary>
    public GeoSpot? Place { get; init; }

    /// <summary>The marker in the check's scene.</summary>
    public Vector2 Scene { get; init; }

    /// <summary>Whether some point of a path lies within the reveal ring, so a walker on the paths brings the ghost into range.</summary>
    public bool CanBeMet { get; init; }

    /// <summary>The point of the paths nearest the marker, and how far it is; null when there are no paths.</summary>
    public GeoSpot? NearestPathPoint { get; init; }
    public double NearestPathDistance { get; init; } = double.PositiveInfinity;

    /// <summary>The best framing rating a photo gets from a path point inside the ring (the heatmap's rule); -1 when none.</summary>
    public int BestRating { get; init; } = -1;

    /// <summary>The path point that gives <see cref="BestRating"/>, and its distance from the character.</summary>
    public GeoSpot? BestSpot { get; init; }
    public double BestSpotDistance { get; init; }

    /// <summary>How far from the marker its character stands (its record may put it elsewhere), scene metres.</summary>
    public float CharacterOffset { get; init; }

    /// <summary>The water or building the marker stands in, as "water \"Ornamental Lake\"".</summary>
    public string? StandsIn { get; init; }

    /// <summary>The water or building the best photo spot lies in (a path across it).</summary>
    public string? BestSpotIn { get; init; }

    /// <summary>Whether the map has grounds and the marker is outside all of them.</summary>
    public bool OutsideGrounds { get; init; }

    /// <summary>When the walk from the start meets it: its place in the order, from 1; null when the walk never does.</summary>
    public int? MetAs { get; init; }
}
