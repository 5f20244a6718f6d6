using System.Globalization;
using Lbar.Desktop.Platform;
using Lbar.Engine.Platform;

namespace Lbar.PrefsWriter;

/// <summary>
/// Writes preferences without end until it is killed: write number i, then a line "i key type value" on
/// standard output once the call has returned. A line printed is a write the store reported as done.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long first))
        {
            Console.Error.WriteLine("usage: Lbar.PrefsWriter <prefs file> <first write number>");
            return 2;
        }
        using var prefs = new SqlitePreferences(args[0], new ErrorLog());
        if (!prefs.IsPersistent || prefs.MovedAsideTo is not null)
        {
            Console.Error.WriteLine("the store did not open as a file store");
            return 3;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (long i = first; ; i++)
        {
            WriteSchedule.Apply(prefs, i);
            output.Write(string.Create(CultureInfo.InvariantCulture, $"{i} {WriteSchedule.Key(i)} {WriteSchedule.Type(i)} {WriteSchedule.Value(i)}\n"));
        }
    }

    private sealed class ErrorLog : ILog
    {
        public void Write(string line) => Console.Error.WriteLine(line);
    }
}
