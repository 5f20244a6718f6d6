using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>Everything the venue check found, for the report, the picture and the director's map.</summary>
public sealed record VenueCheckResult
{
    /// <summary>The venue checked: the pack folder, or the built-in venue.</summary>
    public required string Venue { get; init; }

    /// <summary>The folder the venue's marker list and pictures come from.</summary>
    public string Folder { get; init; } = "";

    /// <summary>Where the map data came from, in words.</summary>
    public required string MapSource { get; init; }

    public required IReadOnlyList<GhostCheck> Ghosts { get; init; }
    public required IReadOnlyList<RingOverlap> Overlaps { get; init; }
    public required IReadOnlyList<MeetingStep> Meetings { get; init; }
    public required IReadOnlyList<PoiReach> Pois { get; init; }

    /// <summary>The pack's own findings: the list, pictures, ids, far markers, headings without the app's language.</summary>
    public required IReadOnlyList<string> PackFindings { get; init; }

    /// <summary>Whether the game can read the marker list at all.</summary>
    public required bool ListReadable { get; init; }

    /// <summary>The walk's start, and in words where it comes from.</summary>
    public required GeoSpot Start { get; init; }
    public required string StartText { get; init; }

    /// <summary>The paths' segments (as the walk joins them) and the areas, in the check's scene.</summary>
    public required IReadOnlyList<(Vector2 A, Vector2 B)> PathSegments { get; init; }

    /// <summary>The paths as the map draws them, with their kinds, in the check's scene.</summary>
    public IReadOnlyList<MapLine> PathLines { get; init; } = [];
    public required IReadOnlyList<MapShape> Areas { get; init; }
    public int PathCount { get; init; }

    /// <summary>The game's rings in scene metres, the latitude its scale is taken at, and the phone's pitch for photos.</summary>
    public required float InRangeOn { get; init; }
    public required float InRangeOff { get; init; }
    public required double Latitude { get; init; }
    public required float Pitch { get; init; }

    public double ScaleFactor => MercatorGuard.ScaleFactor(Latitude);

    /// <summary>The Mercator metres of the check's scene origin, to take its points back to degrees.</summary>
    public required (double X, double Y) Origin { get; init; }

    /// <summary>Latitude and longitude of a point of the check's scene.</summary>
    public (double Latitude, double Longitude) GeoOf(Vector2 scene) => Lbar.Engine.Maths.Geo.FromMercator(scene.X + Origin.X, scene.Y + Origin.Y);

    /// <summary>The ghosts no walker on the paths can bring into range.</summary>
    public IEnumerable<GhostCheck> Unmet => Ghosts.Where(g => !g.CanBeMet);

    /// <summary>Passed: the game reads the list and every ghost can be met from a path.</summary>
    public bool Passed => ListReadable && Ghosts.All(g => g.CanBeMet);
}
