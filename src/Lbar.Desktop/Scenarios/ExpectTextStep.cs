namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-text NAME TEXT": what a text, field, drop-down or world text (or the first of its children) shows.</summary>
public sealed record ExpectTextStep(string Name, string Text) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectText;

    protected override IEnumerable<string> Words => [Name, Text];
}
