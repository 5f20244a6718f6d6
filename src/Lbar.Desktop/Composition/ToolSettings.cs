using Lbar.Desktop.Device;

namespace Lbar.Desktop.Composition;

/// <summary>What the command line asked of the content maker's tools.</summary>
public sealed record ToolSettings
{
    public string? ExportEditsTo { get; init; }
    public string? ImportEditsFrom { get; init; }
    public string? ImportInto { get; init; }
    public bool ImportWithoutAsking { get; init; }

    /// <summary>--check-venue, and the folder its picture goes into (null: the working folder).</summary>
    public bool CheckVenue { get; init; }
    public string? CheckOut { get; init; }
    public string? RecordTo { get; init; }
    public bool ShowTimeline { get; init; }
    public DialSettings Dials { get; init; } = new();

    /// <summary>Whether the run is a command that ends without a window.</summary>
    public bool IsCommand => ExportEditsTo is not null || ImportEditsFrom is not null || CheckVenue;
}
