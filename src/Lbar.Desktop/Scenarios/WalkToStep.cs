namespace Lbar.Desktop.Scenarios;

/// <summary>"walk-to LAT LON|PLACE [SPEED]": the device walks there; a place (a marker id or LAT,LON) is looked up when the step runs, as the game names its markers only once it loads them.</summary>
public sealed record WalkToStep(string? Place, double Latitude, double Longitude, double? Speed) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.WalkTo;

    protected override IEnumerable<string> Words => [.. (Place is null ? new[] { Number(Latitude), Number(Longitude) } : [Place]), .. (Speed is { } s ? new[] { Number(s) } : [])];
}
