namespace Lbar.Core;

/// <summary>
/// The earth as the app sees it: spherical Web Mercator with the app's own constant, both ways.
/// Every Mercator figure in the program comes from here.
/// </summary>
public static class Geo
{
    /// <summary>Half the circumference of the spherical Mercator earth, in metres (2.8 mm short of the exact value, as the app has always used).</summary>
    public const double MercatorHalfCircumference = 20037508.34;

    private const double Pi = 3.141592653589793;
    private const double DegreeInRadians = 0.017453292519943295;

    /// <summary>Mercator x of a longitude, metres east of the prime meridian.</summary>
    public static double MercatorX(double lng) => lng * MercatorHalfCircumference / 180;

    /// <summary>Mercator y of a latitude, metres north of the equator; the order of operations is the app's, to the last bit.</summary>
    public static double MercatorY(double lat)
    {
        double a = Math.Log(Math.Tan((lat + 90) * Pi / 360));
        return a / DegreeInRadians * MercatorHalfCircumference / 180;
    }

    /// <summary>Latitude and longitude of a Mercator point: the inverse of <see cref="MercatorX"/> and <see cref="MercatorY"/>.</summary>
    public static (double Latitude, double Longitude) FromMercator(double x, double y)
    {
        double lon = x * 180 / MercatorHalfCircumference;
        double lat = Math.Atan(Math.Exp(y / MercatorHalfCircumference * Math.PI)) * 360 / Math.PI - 90;
        return (lat, lon);
    }
}
