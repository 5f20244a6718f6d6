namespace Lbar.Desktop.Location;

/// <summary>Turns recorded positions into a track that starts at second 0 and never runs backwards.</summary>
internal static class TrackTiming
{
    /// <summary>The pace given to a track that carries no times: an easy walk, like the simulated device's.</summary>
    public const double WalkingMetresPerSecond = 1.4;

    private const double EarthRadiusMetres = 6_371_008.8;

    /// <summary>Points with their own times, made relative to the first; a point recorded earlier than the one before is held at that one's time.</summary>
    public static List<TrackPoint> FromTimes(IEnumerable<(double Seconds, double Latitude, double Longitude)> recorded)
    {
        var result = new List<TrackPoint>();
        double first = 0, last = 0;
        foreach (var (s, lat, lon) in recorded)
        {
            if (result.Count == 0) first = s;
            double t = Math.Max(last, s - first);
            result.Add(new TrackPoint(t, lat, lon));
            last = t;
        }
        return result;
    }

    /// <summary>Points without times, spaced by their distance at walking pace.</summary>
    public static List<TrackPoint> AtWalkingPace(IEnumerable<(double Latitude, double Longitude)> recorded)
    {
        var result = new List<TrackPoint>();
        double t = 0;
        foreach (var (lat, lon) in recorded)
        {
            if (result.Count > 0)
            {
                var p = result[^1];
                t += Haversine(p.Latitude, p.Longitude, lat, lon) / WalkingMetresPerSecond;
            }
            result.Add(new TrackPoint(t, lat, lon));
        }
        return result;
    }

    private static double Haversine(double lat1, double lon1, double lat2, double lon2)
    {
        double toRad = Math.PI / 180;
        double dLat = (lat2 - lat1) * toRad;
        double dLon = (lon2 - lon1) * toRad;
        double a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(lat1 * toRad) * Math.Cos(lat2 * toRad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * EarthRadiusMetres * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
