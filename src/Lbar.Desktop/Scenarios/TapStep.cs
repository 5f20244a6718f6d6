namespace Lbar.Desktop.Scenarios;

/// <summary>"tap NAME": a UI element, or a 3D object with a collider, by its scene-object name.</summary>
public sealed record TapStep(string Name) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Tap;

    protected override IEnumerable<string> Words => [Name];
}
