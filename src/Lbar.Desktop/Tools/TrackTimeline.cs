/*
 * Puts a track replay under the timeline bar by acting on its clock: holding stops the clock, and
 * seeking shifts it.
 */
using System.Globalization;
using Lbar.Desktop.Location;

namespace Lbar.Desktop.Tools;

/// <summary>A GPX or NMEA replay under the timeline bar: held, moved either way, stepped a second at a time.</summary>
internal sealed class TrackTimeline(TrackReplayProvider track, ReplayClock clock) : ITimeline
{
    public const double StepSeconds = 1;

    public string Title => track.SourceName;

    public double Position => Math.Min(track.TrackSeconds, track.Duration);

    public double Length => track.Duration;

    public bool Paused
    {
        get => clock.Held;
        set => clock.Hold(value);
    }

    public string Detail => string.Create(CultureInfo.InvariantCulture, $"{track.PointCount} points, ×{track.Speed:0.##}");

    public string? Seek(double seconds)
    {
        if (!track.IsStarted) return "the replay starts when the app asks for the location";
        double to = Math.Clamp(seconds, 0, Length);
        // Track seconds become clock seconds: from 10 to 30 at speed 4 shifts the clock by 5. The
        // uncapped TrackSeconds is used, so a seek back from past the end still lands right.
        clock.Shift((to - track.TrackSeconds) / track.Speed);
        return null;
    }

    public void Step() => Seek(Position + StepSeconds);
}
