namespace Lbar.Desktop.Scenarios;

/// <summary>"pause": the app goes to the background.</summary>
public sealed record PauseStep() : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Pause;

    protected override IEnumerable<string> Words => [];
}
