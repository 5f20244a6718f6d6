namespace Lbar.MapServer;

/// <summary>A place in degrees, as the venue data and the page give it.</summary>
public readonly record struct GeoPoint(double Lat, double Lon);
