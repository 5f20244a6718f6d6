using Lbar.Engine.Maths;
namespace Lbar.Desktop.Location;

/// <summary>Turns recorded positions into a track that starts at second 0 and never runs backwards.</summary>
internal static class TrackTiming
{
    /// <summary>The pace given to a track that carries no times: an easy walk, like the simulated device's.</summary>
    public const double WalkingMetresPerSecond = 1.4;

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
                t += Geo.Distance(p.Latitude, p.Longitude, lat, lon) / WalkingMetresPerSecond;
            }
            result.Add(new TrackPoint(t, lat, lon));
        }
        return result;
    }

}
