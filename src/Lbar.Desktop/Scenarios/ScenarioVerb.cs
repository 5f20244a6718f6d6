namespace Lbar.Desktop.Scenarios;

/// <summary>
/// A verb of the scenario language: its name, its arguments as the help shows them, how many words it
/// takes, whether it may wait ("within"), the frames it runs for, and how its words become a step.
/// </summary>
public sealed class ScenarioVerb
{
    internal ScenarioVerb(string name, string usage, int min, int max, bool takesWithin, int frames, Func<ScenarioArguments, ScenarioStep> build)
    {
        Name = name;
        Usage = usage;
        Min = min;
        Max = max;
        TakesWithin = takesWithin;
        Frames = frames;
        Build = build;
    }

    public string Name { get; }

    /// <summary>The arguments in words ("LAT LON"); empty for none.</summary>
    public string Usage { get; }

    public int Min { get; }

    /// <summary>The most words it takes; <see cref="int.MaxValue"/> for a text of any length.</summary>
    public int Max { get; }

    public bool TakesWithin { get; }

    /// <summary>Frames the runner spends on the step when nothing keeps it waiting.</summary>
    public int Frames { get; }

    internal Func<ScenarioArguments, ScenarioStep> Build { get; }

    /// <summary>The verb with its arguments, as the help lists it.</summary>
    public string Synopsis => (Name + " " + Usage + (TakesWithin ? " [within SECONDS]" : "")).TrimEnd();

    public override string ToString() => Name;
}
