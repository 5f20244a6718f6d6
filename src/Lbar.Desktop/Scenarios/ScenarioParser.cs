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
            total += step.PlannedSeconds;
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
        return Read(source) with { Line = line, Source = source };
    }

    private static ScenarioStep Read(string source)
    {
        if (!TryTokenize(source, out var tokens, out var error)) return new BrokenStep(null, error ?? "empty step");
        var name = tokens[0];
        var args = tokens.Skip(1).ToList();
        if (ScenarioVerbs.Find(name) is not { } verb) return new BrokenStep(null, $"unknown step \"{name}\"");
        double? within = null;
        if (args.Count >= 2 && args[^2] == "within")
        {
            if (!verb.TakesWithin) return new BrokenStep(verb, $"\"{name}\" takes no \"within\"");
            if (!double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double w) || !double.IsFinite(w) || w < 0)
            {
                return new BrokenStep(verb, $"\"within\" needs a number of seconds, not \"{args[^1]}\"");
            }
            within = w;
            args.RemoveRange(args.Count - 2, 2);
        }
        if (args.Count < verb.Min || args.Count > verb.Max)
        {
            return new BrokenStep(verb, $"\"{name}\" takes {Describe(verb.Min, verb.Max)}, not {args.Count}");
        }
        return verb.Build(new ScenarioArguments(verb, args)) with { Within = within };
    }

    private static string Describe(int min, int max) =>
        max == int.MaxValue ? $"at least {min} argument{(min == 1 ? "" : "s")}"
        : min == max ? $"{min} argument{(min == 1 ? "" : "s")}"
        : $"{min} to {max} arguments";

    /// <summary>A word as the tokenizer reads it back: as it is when it can stand alone, else quoted with \" and \\ inside.</summary>
    public static string Word(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool plain = text.Length > 0 && !text.StartsWith('#') && !text.Any(c => char.IsWhiteSpace(c) || c == '"');
        return plain ? text : Quote(text);
    }

    /// <summary>A word quoted, with \" and \\ inside.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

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
