using Lbar.MapServer;

namespace Lbar.Desktop.Tools;

/// <summary>What the venue check reads: the marker list, the map, the pack's own findings, and where the walk starts.</summary>
public sealed record VenueCheckSource
{
    /// <summary>The venue in words: the pack folder, or the built-in venue.</summary>
    public required string Venue { get; init; }

    /// <summary>The folder the venue's marker list and pictures come from.</summary>
    public string Folder { get; init; } = "";
    public required string? MarkerListText { get; init; }

    /// <summary>The map's paths, areas and points of interest; null when the venue has none.</summary>
    public VenueMap? Map { get; init; }
    public required string MapSource { get; init; }
    public IReadOnlyList<string> PackFindings { get; init; } = [];
    public required double StartLatitude { get; init; }
    public required double StartLongitude { get; init; }
    public required string StartText { get; init; }

    /// <summary>The phone's pitch for photos, degrees up; level by default, as the heatmap's.</summary>
    public float Pitch { get; init; }

    /// <summary>The app's language, for headings.</summary>
    public string Language { get; init; } = "en";
}
