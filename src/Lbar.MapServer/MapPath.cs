namespace Lbar.MapServer;

/// <summary>A walking path of the venue's map: its kind ("main", "loop", "track"), name and line, in degrees.</summary>
public sealed record MapPath(string Kind, string Name, IReadOnlyList<GeoPoint> Points);
