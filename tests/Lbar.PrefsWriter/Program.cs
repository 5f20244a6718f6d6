using System.Globalization;
using Lbar.Desktop.Platform;
using Lbar.Engine.Platform;

namespace Lbar.PrefsWriter;

/// <summary>
/// Writes preferences without end until it is killed: write number i, then a line "i key type value" on
/// standard output once the call has returned. A line printed is a write the store reported as done.
/// With "frames", writes are mostly deferred, as a scene's default placements are, and their lines are
/// printed only once the commit that holds them (an ordinary write, or the end of a frame) has returned.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long first)
            || (args.Length == 3 && args[2] != "frames"))
        {
            Console.Error.WriteLine("usage: Lbar.PrefsWriter <prefs file> <first write number> [frames]");
            return 2;
        }
        bool frames = args.Length == 3;
        using var prefs = new SqlitePreferences(args[0], new ErrorLog());
        if (!prefs.IsPersistent || prefs.MovedAsideTo is not null)
        {
            Console.Error.WriteLine("the store did not open as a file store");
            return 3;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        long unreported = first;
        for (long i = first; ; i++)
        {
            if (!frames)
            {
                WriteSchedule.Apply(prefs, i);
                output.Write(string.Create(CultureInfo.InvariantCulture, $"{i} {WriteSchedule.Key(i)} {WriteSchedule.Type(i)} {WriteSchedule.Value(i)}\n"));
                continue;
            }
            if (!WriteSchedule.ApplyInFrames(prefs, i)) continue;
            var lines = new System.Text.StringBuilder();
            for (; unreported <= i; unreported++)
            {
                lines.Append(CultureInfo.InvariantCulture, $"{unreported} {WriteSchedule.Key(unreported)} {WriteSchedule.FrameType(unreported)} {WriteSchedule.FrameValue(unreported)}\n");
            }
            output.Write(lines.ToString());
        }
    }

    private sealed class ErrorLog : ILog
    {
        public void Write(string line) => Console.Error.WriteLine(line);
    }
}
