namespace Lbar.Desktop.Device;

/// <summary>A walking path of the venue's map: its kind ("main", "loop", "track"), name and line.</summary>
public sealed record VenuePath(string Kind, string Name, (double Latitude, double Longitude)[] Points);
