using System.Numerics;

namespace Lbar.Engine.Maths;

/// <summary>
/// The earth as the program sees it, in one place: spherical Web Mercator with the app's own constant
/// (both ways), the WGS 84 ellipsoid for metres on the ground (local offsets, distances), and the turn
/// from a phone's attitude sensor to the AR camera (both ways). Every earth figure in the program comes
/// from here.
/// </summary>
public static class Geo
{
    /// <summary>Half the circumference of the spherical Mercator earth, in metres (2.8 mm short of the exact value, as the app has always used).</summary>
    public const double MercatorHalfCircumference = 20037508.34;

    /// <summary>WGS 84 equatorial radius, metres.</summary>
    public const double SemiMajorAxis = 6378137.0;

    /// <summary>WGS 84 flattening.</summary>
    public const double Flattening = 1 / 298.257223563;

    /// <summary>The WGS 84 mean radius (2a + b) / 3, metres: the sphere for distances over a venue and along a track.</summary>
    public const double MeanRadius = (2 * SemiMajorAxis + SemiMajorAxis * (1 - Flattening)) / 3;

    private const double E2 = Flattening * (2 - Flattening);
    private const double Pi = 3.141592653589793;
    private const double DegreeInRadians = 0.017453292519943295;

    // ---- Spherical Web Mercator ---------------------------------------------------------------------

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

    /// <summary>
    /// Ground metres per Mercator metre at a latitude, cos(latitude): scene units are Mercator metres, which
    /// are ground metres only on the equator.
    /// </summary>
    public static double MercatorScaleFactor(double latitude) => Math.Cos(Math.Clamp(latitude, -90, 90) * Math.PI / 180);

    /// <summary>The ground length of a distance measured in Mercator (scene) metres at a latitude.</summary>
    public static double GroundMetres(double mercatorMetres, double latitude) => mercatorMetres * MercatorScaleFactor(latitude);

    // ---- WGS 84 metres on the ground ----------------------------------------------------------------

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

    /// <summary>Ground metres in one degree of latitude at a latitude.</summary>
    public static double MetresPerDegreeLatitude(double latitude) => MeridionalRadius(latitude) * Math.PI / 180;

    /// <summary>Ground metres in one degree of longitude at a latitude.</summary>
    public static double MetresPerDegreeLongitude(double latitude) =>
        PrimeVerticalRadius(latitude) * Math.Cos(latitude * Math.PI / 180) * Math.PI / 180;

    /// <summary>The point reached from a fix by walking <paramref name="east"/> and <paramref name="north"/> metres (short steps).</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double east, double north)
    {
        // Measured at the middle latitude, as Between measures, so the two undo each other; two rounds settle it.
        double lat = latitude + north / MeridionalRadius(latitude) * 180 / Math.PI;
        double mid = latitude;
        for (int i = 0; i < 2; i++)
        {
            mid = (latitude + lat) / 2;
            lat = latitude + north / MeridionalRadius(mid) * 180 / Math.PI;
        }
        double cos = Math.Cos(mid * Math.PI / 180);
        double lon = longitude + (Math.Abs(cos) < 1e-12 ? 0 : east / (PrimeVerticalRadius(mid) * cos) * 180 / Math.PI);
        if (lon > 180) lon -= 360;
        if (lon < -180) lon += 360;
        return (Math.Clamp(lat, -90, 90), lon);
    }

    /// <summary>East and north metres from one fix to another nearby one: the inverse of <see cref="Offset"/> for short distances.</summary>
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

    /// <summary>Great-circle distance on the WGS 84 mean sphere, metres; within 0.5 % of the geodesic anywhere.</summary>
    public static double Distance(double lat1, double lon1, double lat2, double lon2)
    {
        double toRad = Math.PI / 180;
        double dLat = (lat2 - lat1) * toRad;
        double dLon = (lon2 - lon1) * toRad;
        double a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(lat1 * toRad) * Math.Cos(lat2 * toRad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * MeanRadius * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    // ---- Attitude sensor and AR camera --------------------------------------------------------------

    /// <summary>
    /// The AR camera's rotation for a sensor attitude A: R = Ry(d + 180) × Rx(90) × A × Rz(180). The sensor's
    /// earth frame (z up) becomes the scene's (y up), the half turn about the device's own z (the hand
    /// change) makes the camera look out of the back of the device, and the turn by the declination d makes
    /// the heading a true bearing.
    /// </summary>
    public static Quaternion CameraRotation(Quaternion attitude, float declination, bool changeHand = true)
    {
        var rotation = attitude;
        if (changeHand) rotation *= Rotation.AboutZ(180f);
        return Quaternion.Normalize(Rotation.FromEuler(90f, declination + 180f, 0f) * rotation);
    }

    /// <summary>The sensor attitude that <see cref="CameraRotation"/> (hand change on) turns into <paramref name="camera"/>.</summary>
    public static Quaternion AttitudeFor(Quaternion camera, float declination)
    {
        var frame = Rotation.FromEuler(90f, declination + 180f, 0f);
        return Quaternion.Normalize(Quaternion.Inverse(frame) * camera * Quaternion.Inverse(Rotation.AboutZ(180f)));
    }

    /// <summary>An upright camera rotation looking at a bearing (clockwise from north) and pitch (up positive).</summary>
    public static Quaternion ViewRotation(float bearing, float pitch) => Rotation.AboutY(bearing) * Rotation.AboutX(-pitch);

    /// <summary>Bearing in [0, 360) and pitch (up positive) of a rotation's forward direction: the inverse of <see cref="ViewRotation"/>.</summary>
    public static (float Bearing, float Pitch) ViewOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float bearing = Rotation.Normalize360(MathF.Atan2(f.X, f.Z) * Rotation.Rad2Deg);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotation.Rad2Deg;
        return (bearing, pitch);
    }
}
