using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lbar.Desktop.Host;

/// <summary>
/// Holds the window's frames to the device's frame rate by sleeping until each frame is due. raylib's own
/// wait sleeps most of the way and spins the last part on the CPU, every frame; this one sleeps on the
/// system's precise timer instead, so an idle window costs only its drawing. Frames are due on a fixed
/// schedule, so oversleeping a little never adds up; a frame that runs late (a slow frame, vertical sync
/// holding the swap, a stop in a debugger) is not made up for with a burst of hurried frames.
/// </summary>
internal sealed partial class FramePacer
{
    private readonly Func<long> clock;
    private readonly Action<long> sleepUntil;
    private long due;
    private int dueRate;

    /// <summary>The real clock and sleep.</summary>
    public FramePacer()
        : this(Stopwatch.GetTimestamp, SleepUntil)
    {
    }

    /// <param name="clock">The time in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleepUntil">Sleeps until about this time on the clock; it may wake a little late or, rarely, early.</param>
    public FramePacer(Func<long> clock, Action<long> sleepUntil)
    {
        this.clock = clock;
        this.sleepUntil = sleepUntil;
    }

    /// <summary>
    /// Called once a frame has been shown: returns when the next one is due at this many frames per
    /// second. Zero or less (a scenario) runs as fast as frames are drawn.
    /// </summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        long now = clock();
        if (framesPerSecond <= 0)
        {
            dueRate = 0;
            return;
        }
        due += Stopwatch.Frequency / framesPerSecond;
        // The first frame at a rate, or the next frame already overdue: it starts now, and the schedule from it.
        if (dueRate != framesPerSecond || due < now) due = now;
        dueRate = framesPerSecond;
        // A sleep may end early (a signal); the rest is slept again.
        while (now < due)
        {
            sleepUntil(due);
            now = clock();
        }
    }

    private static void SleepUntil(long due)
    {
        long ticks = due - Stopwatch.GetTimestamp();
        if (ticks <= 0) return;
        if (OperatingSystem.IsWindows())
        {
            // Windows sleeps in whole timer periods (raylib asks for 1 ms ones): sleep short of the
            // deadline and give the rest of the time away in yields.
            long ms = ticks * 1000 / Stopwatch.Frequency - 1;
            if (ms > 0) Thread.Sleep((int)ms);
            else Thread.Yield();
            return;
        }
        // nanosleep keeps to tens of microseconds, where Thread.Sleep rounds to whole milliseconds; the
        // thread's timer slack, by which the kernel may wake it late to gather wake-ups, is taken down to
        // the least once, so a frame wakes when it is due.
        if (!slackLowered)
        {
            slackLowered = true;
            try
            {
                _ = SetTimerSlack(PrSetTimerSlack, 1, 0, 0, 0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        try
        {
            // On Linux the stopwatch reads the monotonic clock in nanoseconds, so the due time is a point on
            // that clock: sleeping until it wakes closer to it than sleeping for the time left (measured here:
            // p99 of the lateness 0.07–0.1 ms against 0.19–0.23 ms), and a wait cut short by a signal is
            // resumed against the same point.
            if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000)
            {
                var until = new Timespec { Seconds = (nint)(due / 1_000_000_000), Nanoseconds = (nint)(due % 1_000_000_000) };
                _ = ClockNanoSleep(ClockMonotonic, TimerAbsolute, in until, IntPtr.Zero);
                return;
            }
            long nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
            var request = new Timespec { Seconds = (nint)(nanoseconds / 1_000_000_000), Nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
            _ = NanoSleep(in request, out _);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Thread.Sleep((int)Math.Max(1, ticks * 1000 / Stopwatch.Frequency));
        }
    }

    private const int PrSetTimerSlack = 29;

    [ThreadStatic]
    private static bool slackLowered;

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int SetTimerSlack(int option, nuint slackNanoseconds, nuint unused2, nuint unused3, nuint unused4);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanoSleep(int clock, int flags, in Timespec until, IntPtr remaining);

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in Timespec request, out Timespec remaining);
}
