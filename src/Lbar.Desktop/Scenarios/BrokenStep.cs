namespace Lbar.Desktop.Scenarios;

/// <summary>A line that is no step that can run: it fails with the reason, so the run reports it by its line.</summary>
public sealed record BrokenStep(ScenarioVerb? KnownVerb, string Reason) : ScenarioStep
{
    public override ScenarioVerb? Verb => KnownVerb;

    public override string? Error => Reason;

    public override double PlannedFrames => 0;

    public override double PlannedSeconds => 0;

    protected override IEnumerable<string> Words => [];
}
