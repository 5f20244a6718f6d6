using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// The clock a track replay runs on: the run's clock, but one the timeline can hold and set back or
/// ahead, so a GPX or NMEA walk can be paused and scrubbed both ways.
/// </summary>
public sealed class ReplayClock(IClock run) : IClock
{
    private double offset;
    private double heldAt = double.NaN;

    public double Seconds => double.IsNaN(heldAt) ? run.Seconds + offset : heldAt;

    public long WallMilliseconds => run.WallMilliseconds;

    public bool Held => !double.IsNaN(heldAt);

    public void Hold(bool hold)
    {
        if (hold == Held) return;
        if (hold)
        {
            heldAt = run.Seconds + offset;
        }
        else
        {
            offset = heldAt - run.Seconds;
            heldAt = double.NaN;
        }
    }

    /// <summary>Moves the clock by some seconds (back when negative).</summary>
    public void Shift(double seconds)
    {
        if (Held) heldAt += seconds;
        else offset += seconds;
    }
}
