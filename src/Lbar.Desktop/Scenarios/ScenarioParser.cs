using System.Globalization;
using System.Text;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// Reads a scenario: one step per line, words separated by blanks, "double quotes" around a word with
/// blanks (\" and \\ inside), # starts a comment line. A line that is not a known step with the right
/// arguments becomes a step that fails with the reason, so the run reports it by its line.
/// </summary>
public static class ScenarioParser
{
    private static readonly Dictionary<string, (int Min, int Max, bool Within)> Verbs = new(StringComparer.Ordinal)
    {
        ["at"] = (2, 2, false),
        ["walk-to"] = (1, 3, false),
        ["face"] = (1, 3, false),
        ["wait"] = (1, 1, false),
        ["tap"] = (1, 1, false),
        ["tap-at"] = (2, 2, false),
        ["key"] = (1, 1, false),
        ["type"] = (1, int.MaxValue, false),
        ["pause"] = (0, 0, false),
        ["resume"] = (0, 0, false),
        ["screenshot"] = (1, 1, false),
        ["expect-log"] = (1, int.MaxValue, true),
        ["expect-toast"] = (1, int.MaxValue, true),
        ["expect-scene"] = (1, 1, true),
        ["expect-text"] = (1, int.MaxValue, true),
        ["expect-active"] = (1, 1, true),
        ["expect-inactive"] = (1, 1, true),
        ["expect-pref"] = (2, int.MaxValue, true),
        ["expect-place"] = (3, 4, true),
    };

    /// <summary>The longest a scenario may plan to run: its waits, and the longest each "within" may wait, added up.</summary>
    public const double LongestSeconds = 24 * 3600;

    /// <summary>
    /// The line at which the planned time of the steps passes <see cref="LongestSeconds"/>, and why; null when
    /// it stays within. A run that long is a slip of the keyboard, and its frames would not fit the timeline's count.
    /// </summary>
    public static (int Line, string Reason)? PastLongest(IReadOnlyList<ScenarioStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        double total = 0;
        foreach (var step in steps)
        {
            if (step.Error is not null) continue;
            total += (step.Verb == "wait" ? Number(step.Arguments[0]) : 0) + (step.Within ?? 0);
            if (total > LongestSeconds)
            {
                string planned = total >= 2 * 86400 ? $"{total / 86400:0} days" : $"{total / 3600:0.#} hours";
                return (step.Line, string.Create(CultureInfo.InvariantCulture,
                    $"by this step the scenario waits {(double.IsFinite(total) ? planned : "for ever")}; a scenario may wait at most {LongestSeconds / 3600:0} hours in all"));
            }
        }
        return null;
    }

    public static IReadOnlyList<ScenarioStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScenarioStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, source));
        }
        return steps;
    }

    public static ScenarioStep ParseLine(int line, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!TryTokenize(source, out var tokens, out var error)) return new ScenarioStep(line, source, "", [], null, error);
        var verb = tokens[0];
        var args = tokens.Skip(1).ToList();
        if (!Verbs.TryGetValue(verb, out var shape)) return new ScenarioStep(line, source, verb, args, null, $"unknown step \"{verb}\"");
        double? within = null;
        if (args.Count >= 2 && args[^2] == "within")
        {
            if (!shape.Within) return new ScenarioStep(line, source, verb, args, null, $"\"{verb}\" takes no \"within\"");
            if (!double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double w) || !double.IsFinite(w) || w < 0)
            {
                return new ScenarioStep(line, source, verb, args, null, $"\"within\" needs a number of seconds, not \"{args[^1]}\"");
            }
            within = w;
            args.RemoveRange(args.Count - 2, 2);
        }
        if (args.Count < shape.Min || args.Count > shape.Max)
        {
            return new ScenarioStep(line, source, verb, args, within, $"\"{verb}\" takes {Describe(shape.Min, shape.Max)}, not {args.Count}");
        }
        var problem = CheckNumbers(verb, args);
        return new ScenarioStep(line, source, verb, args, within, problem);
    }

    private static string Describe(int min, int max) =>
        max == int.MaxValue ? $"at least {min} argument{(min == 1 ? "" : "s")}"
        : min == max ? $"{min} argument{(min == 1 ? "" : "s")}"
        : $"{min} to {max} arguments";

    private static string? CheckNumbers(string verb, List<string> args)
    {
        switch (verb)
        {
            case "at":
                return LatLonProblem(args[0], args[1]);
            case "expect-place":
                // NAME LAT LON [METRES]
                if (args.Count == 4 && !(IsNumber(args[3]) && Number(args[3]) > 0)) return $"the tolerance must be a positive number of metres, not \"{args[3]}\"";
                return LatLonProblem(args[1], args[2]);
            case "tap-at":
                return IsNumber(args[0]) && IsNumber(args[1]) ? null : "\"tap-at\" needs two numbers X Y";
            case "wait":
                return IsNumber(args[0]) && Number(args[0]) >= 0 ? null : $"\"wait\" needs seconds, not \"{args[0]}\"";
            case "walk-to":
                // LAT LON [SPEED], LAT,LON [SPEED] or MARKER_ID [SPEED]
                if (args.Count >= 2 && IsNumber(args[0]) && IsNumber(args[1]))
                {
                    var p = LatLonProblem(args[0], args[1]);
                    if (p is not null) return p;
                    if (args.Count == 3 && !(IsNumber(args[2]) && Number(args[2]) > 0)) return $"the speed must be a positive number, not \"{args[2]}\"";
                    return null;
                }
                if (args.Count == 3) return "\"walk-to\" takes LAT LON [SPEED] or a marker id [SPEED]";
                if (args.Count == 2 && !(IsNumber(args[1]) && Number(args[1]) > 0)) return $"the speed must be a positive number, not \"{args[1]}\"";
                return null;
            case "face":
                if (args.Count == 3) return "\"face\" takes one target (a bearing, LAT,LON, a marker id or a scene object) and an optional pitch";
                if (args.Count == 2 && !IsNumber(args[1])) return $"the pitch must be a number of degrees, not \"{args[1]}\"";
                return null;
            default:
                return null;
        }
    }

    private static string? LatLonProblem(string lat, string lon)
    {
        if (!IsNumber(lat) || !IsNumber(lon)) return $"expected a latitude and a longitude in degrees, not \"{lat} {lon}\"";
        if (Math.Abs(Number(lat)) > 90) return $"latitude {lat} is outside -90 to 90";
        if (Math.Abs(Number(lon)) > 180) return $"longitude {lon} is outside -180 to 180";
        return null;
    }

    internal static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v);

    internal static double Number(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool TryTokenize(string source, out List<string> tokens, out string? error)
    {
        tokens = [];
        error = null;
        var current = new StringBuilder();
        bool inToken = false, quoted = false;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < source.Length && source[i + 1] is '"' or '\\')
                {
                    current.Append(source[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    current.Append(c);
                }
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inToken)
                {
                    tokens.Add(current.ToString());
                    current.Clear();
                    inToken = false;
                }
                continue;
            }
            inToken = true;
            if (c == '"') quoted = true;
            else current.Append(c);
        }
        if (quoted)
        {
            error = "a quoted word is not closed";
            return false;
        }
        if (inToken) tokens.Add(current.ToString());
        if (tokens.Count == 0)
        {
            error = "empty step";
            return false;
        }
        return true;
    }
}
