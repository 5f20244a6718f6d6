using System.Globalization;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// One step of a scenario as read from its line (or made to be written as one): what it does, typed, and
/// the line it came from; an "expect-*" step may wait for its condition.
/// </summary>
public abstract record ScenarioStep
{
    public int Line { get; init; }

    /// <summary>The line as written (trimmed); a step made in code writes its own.</summary>
    public string Source
    {
        get => source ?? ToLine();
        init => source = value;
    }

    private readonly string? source;

    /// <summary>Seconds an "expect-*" step may wait for its condition; null: it must hold at once.</summary>
    public double? Within { get; init; }

    /// <summary>The step's verb; null for a line whose verb is not one.</summary>
    public abstract ScenarioVerb? Verb { get; }

    /// <summary>Why the line cannot run; null for a step that can.</summary>
    public virtual string? Error => null;

    /// <summary>Frames the runner spends on the step when nothing keeps it waiting (a walk takes as long as it takes).</summary>
    public virtual double PlannedFrames => Verb?.Frames ?? 0;

    /// <summary>The longest the step may wait: its own wait and its "within".</summary>
    public virtual double PlannedSeconds => Within ?? 0;

    /// <summary>The arguments as words of the line.</summary>
    protected abstract IEnumerable<string> Words { get; }

    /// <summary>The step as a line the parser reads back to the same step.</summary>
    public string ToLine()
    {
        var words = new List<string> { Verb?.Name ?? "" };
        words.AddRange(Words.Select(ScenarioParser.Word));
        if (Within is { } w) words.AddRange(["within", Number(w)]);
        return string.Join(' ', words);
    }

    /// <summary>Two steps are the same when they do the same, whichever line they were read from.</summary>
    public virtual bool Equals(ScenarioStep? other) => other is not null && EqualityContract == other.EqualityContract && Within == other.Within;

    public override int GetHashCode() => HashCode.Combine(EqualityContract, Within);

    /// <summary>A number as a word that reads back to the same value.</summary>
    protected static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
