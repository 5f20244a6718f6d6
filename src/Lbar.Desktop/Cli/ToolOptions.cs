/*
 * Declares the options for the content tools, recording, the replay timeline and simulated sensor
 * errors, and turns their parsed values into one ToolSettings. CommandLine adds All to its root
 * command, parses, and then hands the result to Read, so the same option objects serve as
 * declaration and as lookup key. Read checks ranges, which options must go together and whether
 * the import paths exist; it starts none of the tools. A bad value becomes a FormatException whose
 * message begins with the option's name, which CommandLine prints on one line.
 */
using System.CommandLine;
using System.Globalization;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Device;

namespace Lbar.Desktop.Cli;

/// <summary>The command-line options of the content maker's tools, added to the program's own.</summary>
public static class ToolOptions
{
    private static readonly Option<string?> ExportEdits = new("--export-edits") { Description = "Write the on-site placement records (\"_initParams\") of the data folder to DIR as edits.geojson and edits.csv, then exit", HelpName = "DIR" };
    private static readonly Option<string?> ImportEdits = new("--import-edits") { Description = "Read placement records from a .geojson or .csv FILE into the venue pack given with --into, after showing the changes", HelpName = "FILE" };
    private static readonly Option<string?> Into = new("--into") { Description = "The venue pack folder --import-edits writes into", HelpName = "DIR" };
    private static readonly Option<bool> Yes = new("--yes") { Description = "Write an import without asking" };
    private static readonly Option<bool> CheckVenue = new("--check-venue") { Description = "Check the venue (the built-in one, or --content DIR) against its own paths: ghosts no path brings into range, overlapping rings, the best photo spots, the order a walker meets them, points of interest no route reaches. Prints a report, writes venue-check.png and exits 1 when a ghost cannot be met" };
    private static readonly Option<string?> Out = new("--out") { Description = "The folder --check-venue writes its picture into (default: the working folder)", HelpName = "DIR" };
    private static readonly Option<string?> Record = new("--record") { Description = "Write what happens (location, attitude, taps, keys, with times) as a scenario FILE for --script", HelpName = "FILE" };
    private static readonly Option<bool> Timeline = new("--timeline") { Description = "Show the timeline bar of a replay (--script, or a gpx:/nmea: location) from the start; F8 shows and hides it" };
    /// <summary>
    /// This and the numeric options below are declared as text, so that null means not given and
    /// Read can check format and range with messages of its own.
    /// </summary>
    private static readonly Option<string?> GpsNoise = new("--gps-noise") { Description = "GPS error as a random walk of this many metres (SECONDS after a colon: how fast it wanders, default 20)", HelpName = "M[:S]" };
    private static readonly Option<string?> GpsAccuracy = new("--gps-accuracy") { Description = "Accuracy the fixes report, metres", HelpName = "M" };
    private static readonly Option<string?> FixInterval = new("--fix-interval") { Description = "Seconds between location fixes", HelpName = "S" };
    private static readonly Option<string?> DropFixes = new("--drop-fixes") { Description = "Share of location fixes lost, 0 to 1", HelpName = "P" };
    private static readonly Option<string?> CompassBias = new("--compass-bias") { Description = "Degrees the compass is off", HelpName = "DEG" };
    private static readonly Option<string?> CompassDrift = new("--compass-drift") { Description = "Degrees per minute the compass drifts", HelpName = "DEG" };
    private static readonly Option<string?> NoiseSeed = new("--noise-seed") { Description = "Seed of the simulated errors (the same seed gives the same errors)", HelpName = "N" };

    /// <summary>
    /// Each read builds a new list around the same option objects. An option left out here would
    /// not reach the root command.
    /// </summary>
    public static IEnumerable<Option> All =>
        [ExportEdits, ImportEdits, Into, Yes, CheckVenue, Out, Record, Timeline, GpsNoise, GpsAccuracy, FixInterval, DropFixes, CompassBias, CompassDrift, NoiseSeed];

    /// <summary>The tools' settings from a parse; a bad value throws <see cref="FormatException"/> naming the option.</summary>
    public static ToolSettings Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Only options that were given overwrite a dial; the rest keep what DialSettings starts
        // with.
        var dials = new DialSettings();
        if (result.GetValue(GpsNoise) is { } noise)
        {
            // "5:30" gives 5 metres and 30 seconds; "5" leaves the seconds at their starting
            // value; "5:" is refused, because the empty second part is not a number. Zero is
            // allowed for the metres but not for the seconds, which begin at 0.1.
            var parts = noise.Split(':');
            dials.NoiseMetres = Number(GpsNoise, parts[0], 0, 10000);
            if (parts.Length > 1) dials.NoiseSeconds = Number(GpsNoise, parts[1], 0.1, 86400);
        }
        if (result.GetValue(GpsAccuracy) is { } accuracy) dials.ReportedAccuracy = Number(GpsAccuracy, accuracy, 0, 100000);
        if (result.GetValue(FixInterval) is { } interval) dials.FixInterval = Number(FixInterval, interval, 0, 3600);
        // A share, not a percentage: for 25 the user sees "lbar: --drop-fixes: 25 is outside 0 to
        // 1".
        if (result.GetValue(DropFixes) is { } drop) dials.DropRate = Number(DropFixes, drop, 0, 1);
        if (result.GetValue(CompassBias) is { } bias) dials.CompassBias = (float)Number(CompassBias, bias, -360, 360);
        if (result.GetValue(CompassDrift) is { } drift) dials.CompassDrift = (float)Number(CompassDrift, drift, -360, 360);
        if (result.GetValue(NoiseSeed) is { } seed)
        {
            // A sign is allowed, but "1.5" and a number too large for an int, such as 3000000000,
            // both end in this message.
            dials.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : throw new FormatException($"{NoiseSeed.Name}: \"{seed}\" is not a whole number");
        }
        var import = result.GetValue(ImportEdits);
        var into = result.GetValue(Into);
        // After this pair of checks the two options are either both given or both absent, so the
        // existence checks that follow can test each by itself.
        if (import is not null && into is null) throw new FormatException($"{ImportEdits.Name}: say which venue pack with --into DIR");
        if (import is null && into is not null) throw new FormatException($"{Into.Name}: goes with --import-edits FILE");
        if (import is not null && !File.Exists(import)) throw new FormatException($"{ImportEdits.Name}: the file \"{import}\" does not exist");
        if (into is not null && !Directory.Exists(into)) throw new FormatException($"{Into.Name}: the folder \"{into}\" does not exist");
        var output = result.GetValue(Out);
        // Without --check-venue the folder would have no use, so the option is refused rather than
        // ignored.
        if (output is not null && !result.GetValue(CheckVenue)) throw new FormatException($"{Out.Name}: goes with --check-venue");
        return new ToolSettings
        {
            CheckVenue = result.GetValue(CheckVenue),
            CheckOut = output is null ? null : Path.GetFullPath(output),
            ExportEditsTo = result.GetValue(ExportEdits) is { } e ? Path.GetFullPath(e) : null,
            ImportEditsFrom = import is null ? null : Path.GetFullPath(import),
            ImportInto = into is null ? null : Path.GetFullPath(into),
            ImportWithoutAsking = result.GetValue(Yes),
            RecordTo = result.GetValue(Record) is { } r ? Path.GetFullPath(r) : null,
            ShowTimeline = result.GetValue(Timeline),
            Dials = dials,
        };
    }

    /// <summary>
    /// Reads a number with a decimal point whatever the locale and returns it when it lies within
    /// min to max, both ends included. Its messages carry the option's name because CommandLine
    /// adds none.
    /// </summary>
    private static double Number(Option option, string text, double min, double max)
    {
        // TryParse accepts "NaN" and turns "1e999" into infinity. The finite test is needed
        // because NaN compares false with both limits and would pass the range check below.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
        {
            throw new FormatException($"{option.Name}: \"{text}\" is not a number");
        }
        // Invariant formatting keeps a limit such as 0.1 from being printed as 0,1 in some
        // locales.
        if (v < min || v > max) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{option.Name}: {text} is outside {min} to {max}"));
        return v;
    }
}
