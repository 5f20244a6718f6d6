using System.Globalization;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// Replays a recorded track against the run's clock: from <see cref="Start"/> on, the position is the track's
/// point at the elapsed time times the speed factor, between points on the straight line, and the last point
/// once the track has run out. The whole track is read at start-up, so a frame only does a binary search.
/// </summary>
public sealed class TrackReplayProvider : ILocationProvider
{
    private readonly TrackPoint[] points;
    private readonly IClock clock;
    private readonly ILog log;
    private double startSeconds;
    private bool toldEnd;

    /// <param name="kind">What the track was recorded as ("GPX", "NMEA"), for the words that say what the app waits for.</param>
    public TrackReplayProvider(string name, IReadOnlyList<TrackPoint> points, double speed, IClock clock, ILog log, string kind = "recorded")
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A replay needs at least one track point.", nameof(points));
        if (!double.IsFinite(speed) || speed <= 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The replay speed must be a positive number.");
        Name = name;
        Kind = kind;
        this.points = [.. points];
        Speed = speed;
        this.clock = clock;
        this.log = log;
    }

    public string Name { get; }

    public string Kind { get; }

    public double Speed { get; }

    /// <summary>Track seconds from the first point to the last.</summary>
    public double Duration => points[^1].Seconds;

    public int PointCount => points.Length;

    public bool IsStarted { get; private set; }

    public double Latitude => Position().Latitude;

    public double Longitude => Position().Longitude;

    /// <summary>Recorded tracks carry no accuracy in metres that the app could use.</summary>
    public double Accuracy => 0;

    public string SourceName => Speed == 1 ? $"replay {Name}" : $"replay {Name} ×{Speed.ToString("0.##", CultureInfo.InvariantCulture)}";

    /// <summary>A replay has a position from its start on; only a point on the equator reads as none.</summary>
    public string? WaitReason =>
        !IsStarted ? $"waiting for the first fix from the {Kind} track {Name}"
        : Latitude == 0 ? $"the {Kind} track {Name} is at latitude 0 here, which counts as no fix"
        : null;

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        startSeconds = clock.Seconds;
    }

    /// <summary>Track seconds reached so far.</summary>
    public double TrackSeconds => IsStarted ? Math.Max(0, (clock.Seconds - startSeconds) * Speed) : 0;

    private (double Latitude, double Longitude) Position()
    {
        if (!IsStarted) return (0, 0);
        double t = TrackSeconds;
        if (t >= points[^1].Seconds)
        {
            if (!toldEnd)
            {
                toldEnd = true;
                log.Write($"{SourceName}: the track has ended; staying at its last point");
            }
            return (points[^1].Latitude, points[^1].Longitude);
        }
        int hi = UpperBound(t);
        if (hi == 0) return (points[0].Latitude, points[0].Longitude);
        var a = points[hi - 1];
        var b = points[hi];
        double span = b.Seconds - a.Seconds;
        double f = span > 0 ? (t - a.Seconds) / span : 1;
        return (a.Latitude + (b.Latitude - a.Latitude) * f, a.Longitude + (b.Longitude - a.Longitude) * f);
    }

    /// <summary>Index of the first point later than t.</summary>
    private int UpperBound(double t)
    {
        int lo = 0, hi = points.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (points[mid].Seconds <= t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
