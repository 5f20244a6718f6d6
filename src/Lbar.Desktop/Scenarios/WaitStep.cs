namespace Lbar.Desktop.Scenarios;

/// <summary>"wait SECONDS": the app runs on.</summary>
public sealed record WaitStep(double Seconds) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Wait;

    /// <summary>As a real number: the waits of a scenario not checked for its length can add up past any integer.</summary>
    public override double PlannedFrames => Math.Round(Seconds / ScenarioVerbs.FrameSeconds);

    public override double PlannedSeconds => Seconds;

    protected override IEnumerable<string> Words => [Number(Seconds)];
}
