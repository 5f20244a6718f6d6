using System.Diagnostics;
using Lbar.Desktop.Host;

namespace Lbar.Desktop.Tests.Host;

public sealed class FramePacerTests
{
    private static readonly long Interval = Stopwatch.Frequency / 60;

    /// <summary>A clock that moves only when the frame works or the pacer sleeps; each sleep oversleeps by a set amount.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public long Oversleep;
        public long? WakeEarlyOnce;
        public List<long> Sleeps { get; } = [];

        public FramePacer Pacer() => new(() => Now, due =>
        {
            long ticks = due - Now;
            Sleeps.Add(ticks);
            if (WakeEarlyOnce is { } early)
            {
                WakeEarlyOnce = null;
                Now += early;
                return;
            }
            Now += ticks + Oversleep;
        });

        /// <summary>The frame's work, then the pacer's wait; the time the next frame starts.</summary>
        public long Frame(FramePacer pacer, double workMs, int rate = 60)
        {
            Now += (long)(workMs * Stopwatch.Frequency / 1000);
            pacer.WaitForNextFrame(rate);
            return Now;
        }
    }

    [Fact]
    public void Frames_keep_to_the_rate_however_much_each_sleep_oversleeps()
    {
        var time = new FakeTime { Oversleep = Stopwatch.Frequency / 10_000 };
        var pacer = time.Pacer();
        long first = time.Frame(pacer, 2);

        long last = first;
        for (int i = 0; i < 600; i++) last = time.Frame(pacer, 2);

        // 600 frames later: ten seconds on, give or take one oversleep, not 600 of them.
        Assert.InRange(last - first, 600 * Interval, 600 * Interval + time.Oversleep);
    }

    [Fact]
    public void A_slow_frame_is_followed_at_once_and_then_by_frames_at_the_rate_not_a_burst()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        time.Frame(pacer, 2);
        time.Frame(pacer, 2);

        int sleepsBefore = time.Sleeps.Count;
        long slowEnd = time.Frame(pacer, 50);
        Assert.Equal(sleepsBefore, time.Sleeps.Count);

        // The next frame comes a whole interval after the slow one, not early to make up for it.
        long next = time.Frame(pacer, 2);
        Assert.Equal(slowEnd + Interval, next);
        Assert.Equal(next + Interval, time.Frame(pacer, 2));
    }

    [Fact]
    public void A_sleep_that_ends_early_is_slept_again_up_to_the_frame()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        long start = time.Frame(pacer, 2);

        time.WakeEarlyOnce = Stopwatch.Frequency / 1000;
        long next = time.Frame(pacer, 2);

        Assert.Equal(start + Interval, next);
        Assert.Equal(2, time.Sleeps.Count);
    }

    [Fact]
    public void A_scenario_at_rate_zero_never_waits_and_a_new_rate_starts_its_own_schedule()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        for (int i = 0; i < 10; i++) time.Frame(pacer, 1, rate: 0);
        Assert.Empty(time.Sleeps);

        long start = time.Frame(pacer, 1, rate: 30);
        long next = time.Frame(pacer, 1, rate: 30);
        Assert.Equal(start + Stopwatch.Frequency / 30, next);
    }
}
