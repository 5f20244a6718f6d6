using System.Globalization;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Location;

/// <summary>
/// Reads the fixes of an NMEA 0183 log: GGA and RMC sentences of any talker. Every sentence must carry a
/// correct checksum, because a corrupt one could move the replay kilometres; other sentence types are
/// skipped after that check, as are fixes the receiver itself marks invalid. Lines starting with '#' are
/// comments, as in gpsfake's logs.
/// </summary>
public static class NmeaLogReader
{
    private const double SecondsPerDay = 86_400;

    public static IReadOnlyList<TrackPoint> Read(string path)
    {
        string[] lines;
        try
        {
            // Split as File.ReadAllLines does: a last line break ends the last line and starts none.
            var text = InputFile.ReadAllText(path, InputLimit.NmeaLog);
            lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
            if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocationSourceException($"cannot open the NMEA log: {e.Message}", path, 0, e);
        }
        return Parse(lines, path);
    }

    /// <summary>The fixes of the log's lines; <paramref name="path"/> names the file in errors.</summary>
    public static IReadOnlyList<TrackPoint> Parse(IReadOnlyList<string> lines, string path)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var recorded = new List<(double, double, double)>();
        double dayOffset = 0;
        double lastTimeOfDay = -1;
        double lastSeconds = double.NegativeInfinity;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = Sentence(line, path, lineNumber);
            if (fields is null) continue;
            var fix = Fix(fields, path, lineNumber);
            if (fix is not { } f) continue;
            // NMEA times are times of day; a step back by more than half a day is the log passing midnight.
            if (lastTimeOfDay >= 0 && f.TimeOfDay < lastTimeOfDay - SecondsPerDay / 2) dayOffset += SecondsPerDay;
            lastTimeOfDay = f.TimeOfDay;
            double seconds = dayOffset + f.TimeOfDay;
            // A receiver sends GGA and RMC for the same moment; the first of them is the fix of that moment.
            if (seconds <= lastSeconds) continue;
            lastSeconds = seconds;
            recorded.Add((seconds, f.Latitude, f.Longitude));
        }
        if (recorded.Count == 0) throw new LocationSourceException("the log has no valid GGA or RMC fix to replay", path, 0);
        return TrackTiming.FromTimes(recorded);
    }

    /// <summary>The fields of a GGA or RMC sentence after its checksum is checked; null for other sentences.</summary>
    private static string[]? Sentence(string line, string path, int lineNumber)
    {
        if (line[0] is not ('$' or '!')) throw new LocationSourceException($"not an NMEA sentence: \"{Shorten(line)}\"", path, lineNumber);
        int star = line.LastIndexOf('*');
        if (star < 0) throw new LocationSourceException("the sentence has no checksum", path, lineNumber);
        string body = line[1..star];
        string given = line[(star + 1)..];
        if (given.Length != 2 || !byte.TryParse(given, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte expected))
        {
            throw new LocationSourceException($"the checksum \"{Shorten(given)}\" is not two hex digits", path, lineNumber);
        }
        byte sum = 0;
        foreach (char c in body)
        {
            if (c > 0x7e || c < 0x20) throw new LocationSourceException("the sentence holds a byte that is not printable ASCII", path, lineNumber);
            sum ^= (byte)c;
        }
        if (sum != expected)
        {
            throw new LocationSourceException($"checksum mismatch: the sentence says {expected:X2}, its characters give {sum:X2}", path, lineNumber);
        }
        var fields = body.Split(',');
        string type = fields[0].Length >= 3 ? fields[0][^3..] : "";
        return type is "GGA" or "RMC" ? fields : null;
    }

    private static (double TimeOfDay, double Latitude, double Longitude)? Fix(string[] f, string path, int lineNumber)
    {
        bool gga = f[0].EndsWith("GGA", StringComparison.Ordinal);
        if (f.Length < 7) throw new LocationSourceException($"{f[0]} has {f.Length - 1} fields, fewer than its fix needs", path, lineNumber);
        if (gga)
        {
            // Fix quality 0 is the receiver saying it has no fix.
            if (f[6].Length == 0 || f[6] == "0") return null;
            return (Time(f[1], path, lineNumber), Angle(f[2], f[3], 'N', 'S', 90, path, lineNumber), Angle(f[4], f[5], 'E', 'W', 180, path, lineNumber));
        }
        // RMC status V marks a fix the receiver does not trust.
        if (f[2] != "A") return null;
        return (Time(f[1], path, lineNumber), Angle(f[3], f[4], 'N', 'S', 90, path, lineNumber), Angle(f[5], f[6], 'E', 'W', 180, path, lineNumber));
    }

    private static double Time(string text, string path, int lineNumber)
    {
        if (text.Length < 6
            || !int.TryParse(text.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(text.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !double.TryParse(text.AsSpan(4), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
            || h > 23 || m > 59 || !(s < 61)) // written so, NaN seconds are refused as well
        {
            throw new LocationSourceException($"the time \"{Shorten(text)}\" is not hhmmss", path, lineNumber);
        }
        return h * 3600 + m * 60 + s;
    }

    /// <summary>An NMEA angle, degrees and minutes run together (ddmm.mmmm or dddmm.mmmm), with its hemisphere.</summary>
    private static double Angle(string value, string hemisphere, char positive, char negative, double limit, string path, int lineNumber)
    {
        // The number reader also takes "Infinity" and "NaN", and a few hundred digits overflow to infinity: none is an angle.
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
        {
            throw new LocationSourceException($"the angle \"{Shorten(value)}\" is not a number", path, lineNumber);
        }
        double degrees = Math.Floor(v / 100);
        double minutes = v - degrees * 100;
        double angle = degrees + minutes / 60;
        if (minutes >= 60 || angle > limit) throw new LocationSourceException($"the angle \"{value}\" is out of range", path, lineNumber);
        if (hemisphere.Length == 1 && hemisphere[0] == positive) return angle;
        if (hemisphere.Length == 1 && hemisphere[0] == negative) return -angle;
        throw new LocationSourceException($"the hemisphere \"{Shorten(hemisphere)}\" is not {positive} or {negative}", path, lineNumber);
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "…" : text;
}
