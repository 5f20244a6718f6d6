namespace Lbar.Desktop.Location;

/// <summary>One position as a source reported it; immutable so a reader thread can hand it over by one reference write.</summary>
public sealed record LocationFix(double Latitude, double Longitude, double Accuracy);
