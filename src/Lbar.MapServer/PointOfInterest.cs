namespace Lbar.MapServer;

/// <summary>One point of interest of the venue: its id, icon path by <c>marker_type</c>, title and place.</summary>
public sealed record PointOfInterest(string Id, string MarkerType, string Heading, GeoPoint Place);
