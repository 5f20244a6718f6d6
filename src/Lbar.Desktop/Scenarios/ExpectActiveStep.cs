namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-active NAME" and "expect-inactive NAME": whether an object of that name is active.</summary>
public sealed record ExpectActiveStep(string Name, bool Active) : ScenarioStep
{
    public override ScenarioVerb Verb => Active ? ScenarioVerbs.ExpectActive : ScenarioVerbs.ExpectInactive;

    protected override IEnumerable<string> Words => [Name];
}
