namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-log TEXT": a line of the run's log contains the text.</summary>
public sealed record ExpectLogStep(string Text) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectLog;

    protected override IEnumerable<string> Words => [Text];
}
