namespace Lbar.Desktop.Scenarios;

/// <summary>"resume": the app comes back from the background.</summary>
public sealed record ResumeStep() : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Resume;

    protected override IEnumerable<string> Words => [];
}
