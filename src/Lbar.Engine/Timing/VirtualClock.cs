using Lbar.Engine.Platform;

namespace Lbar.Engine.Timing;

/// <summary>A clock that moves only when told, for tests and scenarios. Time is kept as whole ticks so steps add exactly.</summary>
public sealed class VirtualClock : IClock
{
    // Divisible by every common frame rate (24, 25, 30, 50, 60, 72, 90, 120, 144 per second and the 0.02 s
    // physics step), so that 120 steps of 1/60 s are exactly 2 s rather than 40 ns more; still good for
    // over a year of virtual time in a long.
    private const long TicksPerSecond = 189_000_000_000;
    private const long TicksPerMillisecond = TicksPerSecond / 1000;
    private long ticks;

    public VirtualClock(long startWallMilliseconds = 1_767_225_600_000)
    {
        StartWallMilliseconds = startWallMilliseconds;
    }

    public long StartWallMilliseconds { get; }

    public double Seconds => (double)ticks / TicksPerSecond;

    public long WallMilliseconds => StartWallMilliseconds + ticks / TicksPerMillisecond;

    public void Advance(double seconds) => ticks += (long)Math.Round(seconds * TicksPerSecond);
}
