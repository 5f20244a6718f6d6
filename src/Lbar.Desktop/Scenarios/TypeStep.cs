namespace Lbar.Desktop.Scenarios;

/// <summary>"type TEXT": text typed in one frame.</summary>
public sealed record TypeStep(string Text) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Type;

    protected override IEnumerable<string> Words => [Text];
}
