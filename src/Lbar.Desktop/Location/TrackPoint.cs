namespace Lbar.Desktop.Location;

/// <summary>A point of a recorded track: seconds from the track's first point, and the position there.</summary>
public readonly record struct TrackPoint(double Seconds, double Latitude, double Longitude);
