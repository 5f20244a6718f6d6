namespace Lbar.Desktop.Scenarios;

/// <summary>"tap-at X Y": a tap at a screen point, engine pixels from the bottom left.</summary>
public sealed record TapAtStep(double X, double Y) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.TapAt;

    protected override IEnumerable<string> Words => [Number(X), Number(Y)];
}
