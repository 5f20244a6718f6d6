namespace Lbar.Desktop.Scenarios;

/// <summary>"window-screenshot FILE": the whole window of the next drawn frame, the host's tools included, saved as a PNG.</summary>
public sealed record WindowScreenshotStep(string Path) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.WindowScreenshot;

    protected override IEnumerable<string> Words => [Path];
}
