using System.Diagnostics;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Platform;

/// <summary>The window's clock: a monotonic stopwatch, with the wall clock derived from it so both move together.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly long startWall = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public double Seconds => watch.Elapsed.TotalSeconds;

    public long WallMilliseconds => startWall + watch.ElapsedMilliseconds;
}
