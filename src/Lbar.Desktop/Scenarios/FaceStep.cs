namespace Lbar.Desktop.Scenarios;

/// <summary>"face TARGET [PITCH]": a bearing, LAT,LON, a marker id or a scene object, looked up when the step runs.</summary>
public sealed record FaceStep(string Target, double? Pitch) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Face;

    protected override IEnumerable<string> Words => [Target, .. (Pitch is { } p ? new[] { Number(p) } : [])];
}
