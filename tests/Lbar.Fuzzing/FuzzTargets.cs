/*
 * Defines the fuzz targets: for each reader, a Read function that feeds it one input, checks the
 * answer against the promised fallback and returns a short outcome word. A broken promise is
 * thrown through Wrong as a FuzzContractException, while an exception the target does not expect
 * passes through to the runner as a crash. Targets that need files or a silent console set them up
 * in Session and share the paths with Read through captured variables, so Session must run first.
 * Repair functions recompute checksums so that mutated data gets past a reader's first check.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Lbar.App;
using Lbar.Core;
using Lbar.Desktop.Cli;
using Lbar.Desktop.Location;
using Lbar.Desktop.Platform;
using Lbar.Desktop.Scenarios;
using Lbar.Desktop.Tools;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;
using Lbar.Game;
using Lbar.Map;

namespace Lbar.Fuzzing;

/// <summary>Every reader of text or files that come from outside the program, with the fallback each promises.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Must stay above All: static initialisers run in text order, and the target factories read
    /// this array while All is being built. NoPack and FieldCultures may stand below, because only
    /// Read functions use them, and those run later.
    /// </summary>
    private static readonly string[] JsonTokens = ["{", "}", "[", "]", ":", ",", "\"", "null", "true", "false", "\"\"", "{}", "[]", "\\\"", "\\u"];

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        PlacementRecord(),
        MarkerList(),
        SavedProgress(),
        MapPageMessages(),
        SetupFields(),
        CommandLineArguments(),
        AtSignArguments(),
        ScenarioFiles(),
        ScenarioTimelines(),
        GpsdReports(),
        GpxFiles(),
        NmeaFiles(),
        PngPhotos(),
        VenuePacks(),
        PreferenceFiles(),
        EditsFileTarget("edits-geojson", EditsFile.FromGeoJson, [.. JsonTokens, "FeatureCollection", "Feature", "Point", "geometry", "coordinates", "properties", "type", "features"]),
        EditsFileTarget("edits-csv", EditsFile.FromCsv, [",", "\"", "\"\"", "\n", "\r\n", "true", "false", "NaN", "uid", "-38.1"]),
    ];

    /// <summary>
    /// The name must match exactly, case included; an unknown one throws ArgumentException.
    /// </summary>
    public static FuzzTarget Get(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target named '{name}'", nameof(name));

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters, so any input gives a string
    /// and the text readers are never spared one.
    /// </summary>
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    private static FuzzContractException Wrong(string message) => new(message);

    private static FuzzTarget PlacementRecord() => new()
    {
        Name = "placement-record",
        Fallback = "no record (null); a record read writes a text that reads back the same",
        Tokens = JsonTokens,
        Read = data =>
        {
            // The round trip goes text, record, text, record, text. The two written texts are
            // compared rather than the input, since the input may have other spacing, order or
            // unknown fields and still be read rightly.
            var record = LBARObjectParameters.FromJson(Text(data));
            if (record is null) return "no record";
            var written = record.ToJson();
            var again = LBARObjectParameters.FromJson(written) ?? throw Wrong("the text written from a record read back as no record");
            if (again.ToJson() != written) throw Wrong("a record written and read back changed");
            // Called only to see whether it throws on odd field values.
            _ = record.ToString();
            return "record";
        },
    };

    /// <summary>
    /// The process id keeps runs side by side apart. Nothing in this class creates the folder.
    /// </summary>
    private static readonly string NoPack = Path.Combine(Path.GetTempPath(), "lbar-fuzz-no-pack-" + Environment.ProcessId);

    private static FuzzTarget MarkerList() => new()
    {
        Name = "marker-list",
        Fallback = "an unreadable list (null) with the reason",
        Tokens = [.. JsonTokens, "popupHeading", "popupText", "lonLat", "config", "marker_type", "en"],
        Read = data =>
        {
            var text = Text(data);
            // The same text reaches the tools' reading (the start screen's site plan, the director's map), the
            // scenario runner's named places and, from a venue pack, the start-up check (whose folder here holds
            // no models to look at).
            var problems = new List<string>();
            // The lenient reading reports trouble in the problems list, so here the promise is
            // that each entry says something and that a position has both coordinates or neither.
            var entries = GameMarkerList.ReadLenient(text, problems);
            if (problems.Exists(string.IsNullOrWhiteSpace)) throw Wrong("the lenient reading gave an empty problem");
            if (entries.Exists(m => m.Latitude.HasValue != m.Longitude.HasValue)) throw Wrong("the lenient reading gave half a position");
            // The answer does not matter, only that looking up a name in a damaged list does not
            // throw.
            _ = GameMarkerList.TryGetPosition(text, "ghost1", out _, out _);
            var findings = VenuePackCheck.Check(NoPack, text, _ => true, "en");
            if (findings.Exists(string.IsNullOrWhiteSpace)) throw Wrong("the venue pack check gave an empty finding");
            // The strict reading comes last and decides the outcome. Null needs a reason; a list
            // that was read but has no markers is counted apart, so the report shows how many
            // inputs got as far as real entries.
            var markers = GameMarkerList.Read(text, out var error);
            if (markers is null)
            {
                if (string.IsNullOrWhiteSpace(error)) throw Wrong("an unreadable list without a reason");
                return "unreadable list";
            }
            return markers.Count == 0 ? "empty list" : "list";
        },
    };

    private static FuzzTarget SavedProgress() => new()
    {
        Name = "saved-progress",
        Fallback = "not a saved progress (null) with the reason",
        Tokens = [.. JsonTokens, "isVisited", "photoName", "photoDescription", "photoRating"],
        Read = data =>
        {
            // Null means the text was refused and needs a reason. Otherwise each pair must be
            // complete, so that code walking the states needs no null checks.
            var states = GameProgress.Read(Text(data), out var error);
            if (states is null)
            {
                if (string.IsNullOrWhiteSpace(error)) throw Wrong("no progress without a reason");
                return "not a progress";
            }
            foreach (var (id, state) in states)
            {
                if (id is null || state is null) throw Wrong("a state without an id or an id without a state");
            }
            return "progress";
        },
    };

    private static FuzzTarget MapPageMessages() => new()
    {
        Name = "map-messages",
        Fallback = "an ignored message (null) with the problem, logged by its beginning",
        Tokens = [.. JsonTokens, "response_id", "marker_data", "directions", "has_path", "currentDirections", "navPathNodes", "markerData", "lat", "lon"],
        Read = data =>
        {
            var text = Text(data);
            // The log form is made before parsing, since it has to cope with any message, readable
            // or not. It may exceed MaxLength by up to 64 characters before it counts as wrong.
            var logged = MapMessages.ForLog(text);
            if (logged.Length > MapMessages.MaxLength + 64) throw Wrong($"a log line of {logged.Length} characters");
            var message = MapMessages.Parse(text, out var problem);
            if (message is null)
            {
                if (string.IsNullOrWhiteSpace(problem)) throw Wrong("an ignored message without the problem");
                return "ignored";
            }
            // A message that parsed with some other response_id, or none, is still an accepted
            // message, so it gets an outcome of its own and not a failure.
            return message.response_id switch
            {
                "marker_data" => "marker data",
                "directions" => "directions",
                _ => "other kind",
            };
        },
    };

    /// <summary>
    /// These cultures differ in decimal and grouping marks: en-US writes 1,234.5 where de-DE writes
    /// 1.234,5, and hi-IN groups as 1,23,456. The same typed text is tried under each.
    /// </summary>
    private static readonly CultureInfo[] FieldCultures =
        [CultureInfo.InvariantCulture, new("en-US"), new("de-DE"), new("fr-FR"), new("hi-IN"), new("ar-SA"), new("de-CH")];

    private static FuzzTarget SetupFields() => new()
    {
        Name = "setup-fields",
        Fallback = "a refused number (false, value 0); a number taken is finite",
        Tokens = ["-", "+", ".", ",", "e", "E", " ", "\u00a0", "\u202f", "(", ")", "$", "\u20ac", "'", "\u066b", "\u066c", "1,23,456"],
        Read = data =>
        {
            var text = Text(data);
            int taken = 0;
            foreach (var culture in FieldCultures)
            {
                // A refusal must leave exactly 0, so a caller that ignores the result gets no
                // half-read number. NaN would be caught as well, since NaN != 0 is true.
                if (TypedNumber.TryParseDouble(text, culture, out double d))
                {
                    if (!double.IsFinite(d)) throw Wrong($"{culture.Name}: took a number that is not finite");
                    taken++;
                }
                else if (d != 0) throw Wrong($"{culture.Name}: refused but left {d}");
                // Floats are checked apart because their range is smaller: 1e39 is a finite double
                // but overflows a float to infinity, so it has to be refused here.
                if (TypedNumber.TryParseFloat(text, culture, out float f))
                {
                    if (!float.IsFinite(f)) throw Wrong($"{culture.Name}: took a float that is not finite");
                }
                else if (f != 0) throw Wrong($"{culture.Name}: refused a float but left {f}");
            }
            // Only the double readings are counted, and one culture that takes the text is enough
            // for "number".
            return taken == 0 ? "refused" : "number";
        },
    };

    private static FuzzTarget CommandLineArguments()
    {
        // The scenes are made once, when the target is built, and shared by its inputs. The data
        // folder is only known once Session has run, so Read picks it up through the captured
        // variable.
        var scenes = LbarApp.CreateScenes();
        string? dataDir = null;
        return new FuzzTarget
        {
            Name = "command-line",
            Fallback = "exit code 2 after one line \"lbar: ...\" naming the problem (0 after help)",
            Tokens = ["--scene", "--location", "--camera", "--data-dir", "--content", "--window", "--grant-permissions", "--script", "--headless", "--help", "-h", "-?", "--version", "--", "=", ":", "sim:", "mock:", "gpsd:", "gpx:", "nmea:", "x", "@"],
            Session = () =>
            {
                // Every accepted line makes its data folder; the fuzzer's stays in one scratch folder.
                dataDir = Path.Combine(Path.GetTempPath(), "lbar-fuzz-cli-" + Environment.ProcessId);
                Directory.CreateDirectory(dataDir);
                var quiet = new QuietConsole();
                // The console is put back first, so it is restored even if deleting the folder
                // throws.
                return new Cleanup(() =>
                {
                    quiet.Dispose();
                    Directory.Delete(dataDir, recursive: true);
                });
            },
            Read = data =>
            {
                // A null separator splits at any white space, so no argument in this target
                // contains a space.
                var words = Text(data).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                // Words starting with '@' are the at-arguments target's, which checks that none of them reads a file.
                string[] args = ["--data-dir", dataDir ?? Path.GetTempPath(), .. words.Where(w => !w.StartsWith('@'))];
                var error = new StringWriter(CultureInfo.InvariantCulture);
                var options = CommandLine.Parse(args, scenes, error, out int exit);
                // Parse has three valid endings: options with exit code 0, no options with exit
                // code 0 for help, and no options with BadUsage. Any other pairing is a wrong
                // fallback.
                if (options is not null)
                {
                    if (exit != 0) throw Wrong($"options with exit code {exit}");
                    if (options.WindowWidth <= 0 || options.WindowHeight <= 0) throw Wrong("a window without pixels");
                    return "options";
                }
                if (exit == 0) return "help";
                if (exit != CommandLine.BadUsage) throw Wrong($"exit code {exit}");
                // Only trailing line feeds are trimmed, so "lbar: x\n" counts as one line while a
                // message with a break inside it splits into two and fails.
                var lines = error.ToString().TrimEnd('\n').Split('\n');
                if (lines.Length != 1 || !lines[0].StartsWith("lbar: ", StringComparison.Ordinal)) throw Wrong($"the error is not one line \"lbar: ...\": {error}");
                return "bad usage";
            },
        };
    }

    /// <summary>
    /// Words that begin with '@', as once read response files. The session leaves one that would switch on
    /// --grant-permissions: a parse that grants without the word itself read the file.
    /// </summary>
    private static FuzzTarget AtSignArguments()
    {
        var scenes = LbarApp.CreateScenes();
        string? folder = null;
        string? responseFile = null;
        return new FuzzTarget
        {
            Name = "at-arguments",
            Fallback = "a word starting with @ taken as it stands (a name, or exit code 2 after one line \"lbar: ...\"); no file read from it",
            Tokens = ["@", "@@", "@-", "@/dev/zero", "@/dev/stdin", "@.", "@..", "@~", "--data-dir", "--script", "--content", "--scene", "--location", "gpx:@", "nmea:walk@2", "--", "--help"],
            Session = () =>
            {
                folder = Path.Combine(Path.GetTempPath(), "lbar-fuzz-at-" + Environment.ProcessId);
                Directory.CreateDirectory(folder);
                // This file is the bait. Its one word would show up in the parsed options if a
                // parser opened the file, which Read looks for.
                responseFile = Path.Combine(folder, "args");
                File.WriteAllText(responseFile, "--grant-permissions\n");
                var quiet = new QuietConsole();
                return new Cleanup(() =>
                {
                    quiet.Dispose();
                    Directory.Delete(folder, recursive: true);
                });
            },
            Read = data =>
            {
                var dataDir = Path.Combine(folder ?? throw new InvalidOperationException("the @ target runs within its session"), "data");
                var words = Text(data).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
                    .Select(w => w == "@args" ? "@" + responseFile : w)
                    // Its own data folder comes last and wins, so that no word makes a folder where the tests run.
                    .Where(w => w != "--data-dir").ToList();
                string[] args = [.. words, "--data-dir", dataDir];
                var error = new StringWriter(CultureInfo.InvariantCulture);
                var options = CommandLine.Parse(args, scenes, error, out int exit);
                // Even an error about a missing response file fails, since it shows that the
                // parser tried to treat the word as one.
                if (error.ToString().Contains("esponse file", StringComparison.OrdinalIgnoreCase)) throw Wrong($"a response file was looked for: {error}");
                if (options is not null)
                {
                    if (options.GrantPermissions && !words.Contains("--grant-permissions")) throw Wrong("the options took --grant-permissions from a response file");
                    return words.Any(w => w.StartsWith('@')) ? "options with @ words" : "options";
                }
                if (exit == 0) return "help";
                if (exit != CommandLine.BadUsage) throw Wrong($"exit code {exit}");
                var lines = error.ToString().TrimEnd('\n').Split('\n');
                if (lines.Length != 1 || !lines[0].StartsWith("lbar: ", StringComparison.Ordinal)) throw Wrong($"the error is not one line \"lbar: ...\": {error}");
                return "bad usage";
            },
        };
    }

    /// <summary>A scenario under the timeline bar: its planned length, a seek far ahead, steps, and the frames of a run.</summary>
    private static FuzzTarget ScenarioTimelines() => new()
    {
        Name = "scenario-timeline",
        Fallback = "a scenario past its longest refused at a line of its own with the reason; any other one a timeline with a length and no exception",
        Tokens = ["wait", "within", "expect-scene Start within", "1e308", "20000000", "86400", "0.0001", "-0", "1e-300", "NaN", "Infinity", "tap-at 1 2", "key Enter", "face 90", "type a", "\n"],
        Read = data =>
        {
            var steps = ScenarioParser.Parse(Text(data));
            // The step output goes to TextWriter.Null and the script beneath never ends, so what
            // is tested is the timeline's own arithmetic and stepping.
            var timeline = new ScenarioTimeline(new IdleScript(), steps, new StepWatcher(TextWriter.Null), "fuzz.txt");
            // NaN needs its own test because NaN < 0 is false. An infinite length passes here, as
            // waits of 1e308 can add up to one; it then has to be refused through PastLongest
            // below.
            if (double.IsNaN(timeline.Length) || timeline.Length < 0) throw Wrong($"a timeline {timeline.Length} s long");
            // Null means the seek was accepted. The farthest possible target is used to show that
            // no time ahead is too large to ask for.
            if (timeline.Seek(double.MaxValue) is not null) throw Wrong("a seek ahead was refused");
            timeline.Step();
            // A few frames are enough to run the code that follows a seek and a step. IdleScript
            // keeps answering true, so a false can only come from the timeline.
            for (int frame = 0; frame < 3; frame++)
            {
                if (!timeline.BeforeFrame()) throw Wrong("a timeline ended while its script runs on");
            }
            // A scenario over the bound must name a line that really holds a step, so the message
            // can point at it. One within the bound may plan at most one second per step beyond
            // LongestSeconds: four steps allow LongestSeconds + 4.
            if (ScenarioParser.PastLongest(steps) is { } past)
            {
                if (!steps.Any(st => st.Line == past.Line) || string.IsNullOrWhiteSpace(past.Reason)) throw Wrong($"refused at line {past.Line}, which has no step, or without a reason");
                return "too long";
            }
            // Within the bound the planned length is the waits and the few frames of the other steps.
            if (timeline.Length > ScenarioParser.LongestSeconds + steps.Count) throw Wrong($"a scenario within the bound plans {timeline.Length} s");
            return steps.Count == 0 ? "no steps" : "timeline";
        },
    };

    /// <summary>A script that always runs on and never ends, for a timeline driven without a window.</summary>
    private sealed class IdleScript : Lbar.Desktop.Host.IFrameScript
    {
        public int ExitCode => 0;

        /// <summary>
        /// A constant true makes the timeline the only thing that could end the run.
        /// </summary>
        public bool BeforeFrame() => true;

        public void Interrupt()
        {
        }
    }

    private static FuzzTarget ScenarioFiles() => new()
    {
        Name = "scenario-files",
        Fallback = "a step that fails with the reason, for each line that is not a step",
        Tokens = ["\"", "\\\"", "\\\\", "#", "within", .. ScenarioVerbs.All.Select(v => v.Name), "\n"],
        Read = data =>
        {
            // Parse is expected to return for any text: a bad line becomes a step with an Error,
            // not an exception.
            var steps = ScenarioParser.Parse(Text(data));
            int failing = 0;
            foreach (var step in steps)
            {
                // Each step must carry either an error with text or a verb. One with neither would
                // give a runner nothing to do and nothing to report.
                if (step.Error is not null)
                {
                    if (step.Error.Length == 0) throw Wrong($"line {step.Line}: a failing step without its reason");
                    failing++;
                }
                else if (step.Verb is null) throw Wrong($"line {step.Line}: a step without a verb and without an error");
                // A step without a time limit has null here and passes. IsFinite rejects NaN and
                // infinity, which a comparison with 0 alone would let by.
                if (step.Within is { } w && (!double.IsFinite(w) || w < 0)) throw Wrong($"line {step.Line}: within {w}");
            }
            return steps.Count == 0 ? "no steps" : failing == 0 ? "steps" : "steps with failing lines";
        },
    };

    private static FuzzTarget GpsdReports() => new()
    {
        Name = "gpsd-reports",
        Fallback = "an unreadable or other report; a fix only with a latitude and longitude in range",
        Tokens = [.. JsonTokens, "class", "TPV", "SKY", "DEVICES", "devices", "mode", "lat", "lon", "eph", "\n"],
        Read = data =>
        {
            var fixes = 0;
            // Reports come one to a line, so a single input can hold many, and a damaged line must
            // not keep the later ones from being read.
            foreach (var line in Text(data).Split('\n'))
            {
                var report = GpsdReport.Parse(line);
                // Only reports that claim a position are checked further; the other kinds,
                // unreadable ones among them, are valid answers.
                if (report.Kind != GpsdReportKind.Fix) continue;
                var fix = report.Fix ?? throw Wrong("a fix report without its fix");
                if (fix.Latitude is < -90 or > 90 || fix.Longitude is < -180 or > 180 || !double.IsFinite(fix.Accuracy) || fix.Accuracy < 0)
                {
                    throw Wrong($"a fix at {fix.Latitude}, {fix.Longitude} ± {fix.Accuracy}");
                }
                fixes++;
            }
            return fixes == 0 ? "no fix" : "fixes";
        },
    };

    private static FuzzTarget GpxFiles()
    {
        string? file = null;
        return new FuzzTarget
        {
            Name = "gpx-files",
            Fallback = "a clear error (LocationSourceException naming the file and line)",
            Tokens = ["<", ">", "/>", "</", "<trk>", "</trk>", "<trkseg>", "<trkpt lat=\"1\" lon=\"2\">", "</trkpt>", "<rte>", "<rtept lat=\"-91\" lon=\"181\"/>", "<time>", "</time>", "2026-12-22T22:00:00Z", "<ele>", "<!DOCTYPE gpx [<!ENTITY a \"aaaa\">]>", "&a;", "&amp;", "&#0;", "<![CDATA[", "]]>", "<?xml version=\"1.0\" encoding=\"UTF-16\"?>", "xmlns=\"\"", "version=\"2.0\"", "\"", "="],
            Session = () =>
            {
                // The reader takes a path, so the session makes one folder and each input
                // overwrites the same file in it.
                var folder = Path.Combine(Path.GetTempPath(), "lbar-fuzz-gpx-" + Environment.ProcessId);
                Directory.CreateDirectory(folder);
                file = Path.Combine(folder, "track.gpx");
                return new Cleanup(() => Directory.Delete(folder, recursive: true));
            },
            Read = data =>
            {
                var path = file ?? throw new InvalidOperationException("the gpx target runs within its session");
                // The raw bytes are written, not decoded text, so the reader itself meets broken
                // encodings and a declared encoding that does not match.
                File.WriteAllBytes(path, data);
                try
                {
                    var points = GpxTrackReader.Read(path, new CapturedLog());
                    CheckPoints(points);
                    return "track";
                }
                catch (LocationSourceException e)
                {
                    // Only LocationSourceException is a promised answer. A FuzzContractException
                    // from CheckPoints is not caught here and reaches the runner as a violation.
                    if (string.IsNullOrWhiteSpace(e.Message)) throw Wrong("an error without a message");
                    return "clear error";
                }
            },
        };
    }

    private static FuzzTarget NmeaFiles() => new()
    {
        Name = "nmea-files",
        Fallback = "a clear error (LocationSourceException naming the file and line)",
        Tokens = ["$GPGGA", "$GNRMC", "$GPGSV", ",", "*", "*00", "N", "S", "E", "W", "A", "V", "\r\n", "#", "9999.9999", "18000.0000", "235959.99", "240000.00", "311299"],
        Repair = RepairNmeaChecksums,
        Read = data =>
        {
            // "\r\n" must come first among the separators, or each such break would split at the
            // "\r" and then again at the "\n", adding empty lines and shifting the line numbers.
            var lines = Text(data).Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
            // As File.ReadAllLines gives them: a last line break ends the last line and starts none.
            if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
            try
            {
                CheckPoints(NmeaLogReader.Parse(lines, "fuzz.nmea"));
                return "track";
            }
            catch (LocationSourceException e)
            {
                if (string.IsNullOrWhiteSpace(e.Message)) throw Wrong("an error without a message");
                return "clear error";
            }
        },
    };

    private static void CheckPoints(IReadOnlyList<TrackPoint> points)
    {
        // Both track readers share these rules: an empty track is an error to be reported by the
        // reader, never a success without points.
        if (points.Count == 0) throw Wrong("a track without points and without an error");
        // Starting at minus infinity lets the first point have any finite time. Later points may
        // repeat a time but not go back.
        double last = double.NegativeInfinity;
        foreach (var p in points)
        {
            // NaN is tested by itself because it compares false with both limits and would pass
            // the range patterns.
            if (p.Latitude is < -90 or > 90 || p.Longitude is < -180 or > 180 || double.IsNaN(p.Latitude) || double.IsNaN(p.Longitude))
            {
                throw Wrong($"a track point at {p.Latitude}, {p.Longitude}");
            }
            if (!double.IsFinite(p.Seconds) || p.Seconds < last) throw Wrong($"a track point at {p.Seconds} s after one at {last} s");
            last = p.Seconds;
        }
    }

    /// <summary>Gives every "$...*hh" line the checksum of its characters.</summary>
    private static byte[] RepairNmeaChecksums(byte[] data)
    {
        var lines = Text(data).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int dollar = line.IndexOf('$', StringComparison.Ordinal);
            int star = line.LastIndexOf('*');
            // Skips lines without a '$', or without a '*' after it; star is -1 when there is none,
            // which is below any found dollar.
            if (dollar < 0 || star < dollar) continue;
            int sum = 0;
            // The checksum is the exclusive or of the characters between '$' and '*'. For "$AB*00"
            // that is 41 ^ 42 = 03 in hex, so the line becomes "$AB*03".
            for (int k = dollar + 1; k < star; k++) sum ^= line[k] & 0xFF;
            // Two characters after the star are replaced and the rest is kept, such as the "\r" of
            // a "\r\n" break. Min covers a line cut short: "$AB*" has none to replace and still
            // becomes "$AB*03".
            int end = Math.Min(line.Length, star + 3);
            lines[i] = line[..(star + 1)] + sum.ToString("X2", CultureInfo.InvariantCulture) + line[end..];
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    private static FuzzTarget PngPhotos()
    {
        // One codec serves all inputs, so state left over from a damaged picture would show up in
        // later ones.
        var codec = new ManagedPngCodec();
        return new FuzzTarget
        {
            Name = "png-photos",
            Fallback = "no picture (null)",
            Tokens = ["IHDR", "PLTE", "tRNS", "IDAT", "IEND", "\0\0\0\0", "\xff\xff\xff\xff", "\x7f\xff\xff\xff", "\0\0\x40\0"],
            Repair = RepairPngChunks,
            Read = data =>
            {
                var texture = codec.Decode(data);
                if (texture is null) return "no picture";
                // The pixel buffer must match the stated size exactly: 2 by 3 pixels at 4 bytes
                // each need 24 bytes. Code that indexes by width and height would otherwise run
                // past the end.
                if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length != texture.Width * texture.Height * texture.BytesPerPixel)
                {
                    throw Wrong($"a picture of {texture.Width}x{texture.Height} with {texture.Pixels.Length} bytes");
                }
                return "picture";
            },
        };
    }

    /// <summary>
    /// A venue pack's marker list as the pack tools read it: from its file in the pack folder, checked at
    /// start-up and compared with placement records before an import.
    /// </summary>
    private static FuzzTarget VenuePacks()
    {
        string? pack = null;
        // One edit that stays the same for each input, for a uid the mutator also has as a token,
        // so the mutated list may hold its marker or lack it.
        var edit = new PlacementEdit("ghost1", new LBARObjectParameters("ghost1") { targetLatitude = -38.1, targetLongitude = 145.1 });
        return new FuzzTarget
        {
            Name = "venue-pack",
            Fallback = "findings, one readable line each, and an import plan; a list it cannot use is a clear error (FormatException) for the import",
            Tokens = [.. JsonTokens, "popupHeading", "popupText", "lonLat", "config", "marker_type", "en", "uid", "ghost1", "1e308", "-91", "181"],
            Session = () =>
            {
                pack = Path.Combine(Path.GetTempPath(), "lbar-fuzz-pack-" + Environment.ProcessId);
                // Creates the folder of the marker list and, with it, the pack folder above it.
                Directory.CreateDirectory(Path.GetDirectoryName(VenuePack.MarkerListFile(pack))!);
                return new Cleanup(() => Directory.Delete(pack, recursive: true));
            },
            Read = data =>
            {
                var folder = pack ?? throw new InvalidOperationException("the venue pack target runs within its session");
                var file = VenuePack.MarkerListFile(folder);
                File.WriteAllBytes(file, data);
                // The test for ids answers true for ghost1 and false for ghost2, so both of the
                // check's answers can occur. This runs outside the try below: the check has to
                // report bad lists as findings, and an exception from it counts as a crash.
                var findings = VenuePackCheck.Check(folder, InputFile.ReadAllText(file, InputLimit.MarkerList), id => id.EndsWith('1'), "en");
                if (findings.Any(string.IsNullOrWhiteSpace)) throw Wrong("an empty finding");
                // Findings are promised as one line each, so text taken over from the list must
                // not bring in its own line breaks.
                if (findings.Any(f => f.Any(char.IsControl))) throw Wrong("a finding with a line break or another control character");
                try
                {
                    var plan = PackImport.Plan(folder, [edit]);
                    // The plan must hold one change for the one edit, whether or not the list has
                    // the marker. Describe is then called only to see that it does not throw.
                    if (plan.Changes.Count != 1) throw Wrong($"{plan.Changes.Count} changes for one edit");
                    _ = plan.Describe();
                }
                catch (FormatException e)
                {
                    if (string.IsNullOrWhiteSpace(e.Message)) throw Wrong("an error without a message");
                    return "unreadable for import";
                }
                return findings.Count == 0 ? "sound pack" : "findings";
            },
        };
    }

    /// <summary>Walks the chunks as their lengths say and gives each the CRC of its type and body.</summary>
    private static byte[] RepairPngChunks(byte[] data)
    {
        // Works on a copy, because the array passed in may still be in use as a seed or for
        // further mutations.
        var fixedData = data.ToArray();
        // A PNG file starts with an 8-byte signature; the first chunk follows it.
        int pos = 8;
        // Each chunk has 12 bytes besides its body: 4 of length, 4 of type and 4 of CRC. Data
        // under 20 bytes has no room for one and comes back unchanged.
        while (pos + 12 <= fixedData.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(fixedData.AsSpan(pos));
            // A mutated length may be negative or huge. The sum is taken as a long so that it
            // cannot overflow, and the walk stops there, leaving the remaining bytes as they are.
            if (len < 0 || pos + 12L + len > fixedData.Length) break;
            uint crc = ManagedPngCodec.ChunkCrc(fixedData.AsSpan(pos + 4, 4), fixedData.AsSpan(pos + 8, len));
            // With a 13-byte body at position 8, the type is at 12, the body at 16, the CRC at 29
            // and the next chunk at 33.
            BinaryPrimitives.WriteUInt32BigEndian(fixedData.AsSpan(pos + 8 + len), crc);
            pos += 12 + len;
        }
        return fixedData;
    }

    /// <summary>The on-site placement records exported and read back by the desktop tools, in one of the two forms.</summary>
    private static FuzzTarget EditsFileTarget(string name, Func<string, List<PlacementEdit>> read, string[] tokens) => new()
    {
        Name = name,
        Fallback = "a clear error (FormatException saying where)",
        Tokens = tokens,
        Read = data =>
        {
            try
            {
                // The two forms differ only in the read function passed in, so both are held to
                // the same rules: complete edits, or a FormatException with a message.
                var edits = read(Text(data));
                foreach (var e in edits)
                {
                    if (e.Uid is null || e.Record is null) throw Wrong("an edit without its uid or record");
                }
                return edits.Count == 0 ? "no edits" : "edits";
            }
            catch (FormatException e)
            {
                if (string.IsNullOrWhiteSpace(e.Message)) throw Wrong("an error without a message");
                return "clear error";
            }
        },
    };

    private static FuzzTarget PreferenceFiles()
    {
        string? folder = null;
        return new FuzzTarget
        {
            Name = "prefs-files",
            Fallback = "a damaged file set aside with a log line and a fresh store, or a store in memory; never an exception",
            ShortRunInputs = 1000,
            Tokens = ["SQLite format 3\0", "prefs", "CREATE TABLE", "\0\0\0\0", "\xff\xff\xff\xff", "\x0d", "\x05", "\x02", "\x01"],
            Session = () =>
            {
                folder = Path.Combine(Path.GetTempPath(), "lbar-fuzz-prefs-" + Environment.ProcessId);
                Directory.CreateDirectory(folder);
                return new Cleanup(() => Directory.Delete(folder, recursive: true));
            },
            Read = data =>
            {
                var dir = folder ?? throw new InvalidOperationException("the prefs target runs within its session");
                // Files left by the previous input, such as a database set aside or its journal,
                // would change how this one opens, so each input starts in an empty folder.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                var path = Path.Combine(dir, "prefs.db");
                File.WriteAllBytes(path, data);
                var log = new CapturedLog();
                string outcome;
                using (var prefs = new SqlitePreferences(path, log))
                {
                    // The store in memory is tested first, so it is named so even if a file was
                    // also moved aside. Both of these need a log line; a file that opened normally
                    // does not.
                    outcome = !prefs.IsPersistent ? "in memory" : prefs.MovedAsideTo is not null ? "set aside" : "opened";
                    if (outcome != "opened" && log.Lines.Count == 0) throw Wrong($"{outcome} without a word in the log");
                    // Each key is read as each type, because a damaged database may hold a missing
                    // row or a value of the wrong type. The results are ignored; only an exception
                    // counts.
                    foreach (var key in (string[])["GameMarkersState", "onboardingfinished", "volume", "key7", "key8", "key9"])
                    {
                        _ = prefs.HasKey(key);
                        _ = prefs.GetString(key);
                        _ = prefs.GetInt(key);
                        _ = prefs.GetFloat(key);
                    }
                    // Whatever happened to the file, the store must still take a write and give it
                    // back, in memory too.
                    prefs.SetString("fuzz", "after");
                    if (prefs.GetString("fuzz") != "after") throw Wrong("a write did not read back");
                }
                return outcome;
            },
        };
    }

    /// <summary>
    /// Turns an undo action into the IDisposable that Session returns. The runner disposes it after
    /// the last input.
    /// </summary>
    private sealed class Cleanup(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Help and version texts go to the console; a fuzz run prints a great many of them, into nothing.</summary>
    private sealed class QuietConsole : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the real console
        /// writer before it is replaced.
        /// </summary>
        private readonly TextWriter output = Console.Out;

        public QuietConsole() => Console.SetOut(TextWriter.Null);

        public void Dispose() => Console.SetOut(output);
    }
}
