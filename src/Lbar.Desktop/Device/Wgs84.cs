namespace Lbar.Desktop.Device;

/// <summary>Metres on the ground to degrees of latitude and longitude on the WGS 84 ellipsoid, for short steps.</summary>
public static class Wgs84
{
    public const double SemiMajorAxis = 6378137.0;
    public const double Flattening = 1 / 298.257223563;
    private const double E2 = Flattening * (2 - Flattening);

    /// <summary>Radius of curvature along the meridian at a latitude, metres.</summary>
    public static double MeridionalRadius(double latitude)
    {
        double s = Math.Sin(latitude * Math.PI / 180);
        return SemiMajorAxis * (1 - E2) / Math.Pow(1 - E2 * s * s, 1.5);
    }

    /// <summary>Radius of curvature across the meridian (prime vertical) at a latitude, metres.</summary>
    public static double PrimeVerticalRadius(double latitude)
    {
        double s = Math.Sin(latitude * Math.PI / 180);
        return SemiMajorAxis / Math.Sqrt(1 - E2 * s * s);
    }

    /// <summary>The point reached from a fix by walking <paramref name="east"/> and <paramref name="north"/> metres.</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double east, double north)
    {
        double lat = latitude + north / MeridionalRadius(latitude) * 180 / Math.PI;
        double cos = Math.Cos(latitude * Math.PI / 180);
        double lon = longitude + (Math.Abs(cos) < 1e-12 ? 0 : east / (PrimeVerticalRadius(latitude) * cos) * 180 / Math.PI);
        if (lon > 180) lon -= 360;
        if (lon < -180) lon += 360;
        return (Math.Clamp(lat, -90, 90), lon);
    }

    /// <summary>East and north metres from one fix to another nearby one (the inverse of <see cref="Offset"/> for short distances).</summary>
    public static (double East, double North) Between(double fromLatitude, double fromLongitude, double toLatitude, double toLongitude)
    {
        double mid = (fromLatitude + toLatitude) / 2;
        double dLon = toLongitude - fromLongitude;
        if (dLon > 180) dLon -= 360;
        if (dLon < -180) dLon += 360;
        double north = (toLatitude - fromLatitude) * Math.PI / 180 * MeridionalRadius(mid);
        double east = dLon * Math.PI / 180 * PrimeVerticalRadius(mid) * Math.Cos(mid * Math.PI / 180);
        return (east, north);
    }
}
