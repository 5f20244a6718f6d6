namespace Lbar.Desktop.Scenarios;

/// <summary>
/// "copy FROM TO": a file of the scenario's folder put in place of another there, whole at once (written
/// beside it and renamed over it, as an editor saves), as a content maker edits a venue pack mid-run.
/// </summary>
public sealed record CopyStep(string From, string To) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Copy;

    protected override IEnumerable<string> Words => [From, To];
}
