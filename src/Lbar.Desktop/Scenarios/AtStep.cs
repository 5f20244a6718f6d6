namespace Lbar.Desktop.Scenarios;

/// <summary>"at LAT LON": the simulated device is put there at once.</summary>
public sealed record AtStep(double Latitude, double Longitude) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.At;

    protected override IEnumerable<string> Words => [Number(Latitude), Number(Longitude)];
}
