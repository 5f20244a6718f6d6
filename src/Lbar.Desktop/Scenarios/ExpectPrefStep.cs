namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-pref KEY VALUE": a stored preference, as text, whole number or decimal.</summary>
public sealed record ExpectPrefStep(string Key, string Value) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectPref;

    protected override IEnumerable<string> Words => [Key, Value];
}
