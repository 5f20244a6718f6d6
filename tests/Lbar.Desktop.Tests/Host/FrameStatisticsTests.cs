/*
 * Checks the frame figures over a full buffer, where older frames must have dropped out, and over
 * an empty one.
 */
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

public sealed class FrameStatisticsTests
{
    [Fact]
    public void Figures_come_from_the_most_recent_frames_only()
    {
        var stats = new FrameStatistics(capacity: 100);
        // 50 slow frames long ago, then 100 frames of 1..100 ms, each 20 ms apart.
        for (int i = 0; i < 50; i++) stats.Add(500, 500);
        for (int i = 1; i <= 100; i++) stats.Add(i, 20);
        // 150 frames went in, so the 50 slow ones are out; at 20 ms apart, 1000 / 20 gives 50 a
        // second.
        Assert.Equal(100, stats.Count);
        Assert.Equal(50, stats.MedianMs);
        Assert.Equal(99, stats.P99Ms);
        Assert.Equal(50, stats.FramesPerSecond, 6);
    }

    [Fact]
    public void No_frames_read_as_zero()
    {
        var stats = new FrameStatistics();
        Assert.Equal((0.0, 0.0, 0.0), (stats.MedianMs, stats.P99Ms, stats.FramesPerSecond));
    }
}
