namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-place NAME LAT LON [METRES]": an anchored object stands over the place, within the metres (0.5 when not given).</summary>
public sealed record ExpectPlaceStep(string Name, double Latitude, double Longitude, double? Metres) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectPlace;

    protected override IEnumerable<string> Words => [Name, Number(Latitude), Number(Longitude), .. (Metres is { } m ? new[] { Number(m) } : [])];
}
