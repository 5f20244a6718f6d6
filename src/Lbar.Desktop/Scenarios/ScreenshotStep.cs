namespace Lbar.Desktop.Scenarios;

/// <summary>"screenshot FILE": the next drawn frame saved as a PNG.</summary>
public sealed record ScreenshotStep(string Path) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Screenshot;

    protected override IEnumerable<string> Words => [Path];
}
