namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-toast TEXT": a notice shown in the window contains the text.</summary>
public sealed record ExpectToastStep(string Text) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectToast;

    protected override IEnumerable<string> Words => [Text];
}
