using System.Runtime.InteropServices;

namespace Lbar.Bench;

/// <summary>CPU time used so far by the calling thread and by the whole process, in milliseconds (Linux clocks, nanosecond grain).</summary>
internal static partial class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    public static double ThreadMs => Read(ThreadClock);

    public static double ProcessMs => Read(ProcessClock);

    /// <summary>utime + stime of another process from /proc (clock ticks of 10 ms), or null once it is gone.</summary>
    public static double? OfProcessMs(int pid, int? thread = null)
    {
        string path = thread is { } t ? $"/proc/{pid}/task/{t}/stat" : $"/proc/{pid}/stat";
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        // The command name in brackets may hold spaces; the fields after it are plain numbers.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return ticks * 10.0;
    }

    private static double Read(int clock)
    {
        if (clock_gettime(clock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out Timespec time);
}
