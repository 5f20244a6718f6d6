namespace Lbar.Desktop.Device;

/// <summary>An area of the venue's map: its kind ("lawn", "water", "building", …), name, outer ring and holes.</summary>
public sealed record VenueArea(string Kind, string Name, IReadOnlyList<(double Latitude, double Longitude)[]> Rings)
{
    public (double Latitude, double Longitude)[] Outer => Rings[0];
}
