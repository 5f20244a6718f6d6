using System.Globalization;
using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>A point the venue check names: latitude and longitude, and where it lies in the check's scene (x east, z north).</summary>
public readonly record struct GeoSpot(double Latitude, double Longitude, Vector2 Scene)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Latitude:0.000000}, {Longitude:0.000000}");
}
