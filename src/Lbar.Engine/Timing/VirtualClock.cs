using Lbar.Engine.Platform;

namespace Lbar.Engine.Timing;

/// <summary>A clock that moves only when told, for tests and scenarios. Time is kept as whole ticks so steps add exactly.</summary>
public sealed class VirtualClock : IClock
{
    private const long TicksPerSecond = 1_000_000_000; // nanoseconds
    private long ticks;

    public VirtualClock(long startWallMilliseconds = 1_767_225_600_000)
    {
        StartWallMilliseconds = startWallMilliseconds;
    }

    public long StartWallMilliseconds { get; }

    public double Seconds => (double)ticks / TicksPerSecond;

    public long WallMilliseconds => StartWallMilliseconds + ticks / 1_000_000;

    public void Advance(double seconds) => ticks += (long)Math.Round(seconds * TicksPerSecond);
}
