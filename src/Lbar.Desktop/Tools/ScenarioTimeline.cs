using System.Globalization;
using Lbar.Desktop.Host;
using Lbar.Desktop.Scenarios;

namespace Lbar.Desktop.Tools;

/// <summary>
/// A scenario run under the timeline bar. Held, the scenario waits where it is while the app runs on (the
/// device stands still); a step runs it to the start of the next step; moving ahead runs through waits
/// at up to 600 frames of the scenario per frame of the window. A scenario cannot run backwards: what
/// its taps did in the app stays done.
/// </summary>
public sealed class ScenarioTimeline : IFrameScript, ITimeline
{
    private const int FastFramesPerFrame = 600;

    private readonly IFrameScript runner;
    private readonly IReadOnlyList<ScenarioStep> steps;
    private readonly StepWatcher watcher;
    private long frames;
    private double target = -1;
    private int stepUntil = -1;
    private readonly double planned;

    public ScenarioTimeline(IFrameScript runner, IReadOnlyList<ScenarioStep> steps, StepWatcher watcher, string title)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(watcher);
        this.runner = runner;
        this.steps = steps;
        this.watcher = watcher;
        Title = title;
        planned = (1 + steps.Sum(s => s.PlannedFrames)) * ScenarioVerbs.FrameSeconds;
    }

    public string Title { get; }

    /// <summary>The waits and fixed-length steps; a walk takes as long as it takes, so the length grows past them.</summary>
    public double Length => Math.Max(planned, Position);

    public double Position => frames * ScenarioVerbs.FrameSeconds;

    public bool Paused { get; set; }

    public int ExitCode => runner.ExitCode;

    public string Detail
    {
        get
        {
            int n = watcher.Step;
            if (n < 1 || n > steps.Count) return n == 0 ? "starting" : "finished";
            return string.Create(CultureInfo.InvariantCulture, $"step {n} of {steps.Count}: {steps[n - 1].Source}");
        }
    }

    public bool BeforeFrame()
    {
        if (Paused && stepUntil < 0) return true;
        if (!Advance()) return false;
        if (stepUntil >= 0 && watcher.Step >= stepUntil)
        {
            stepUntil = -1;
            Paused = true;
            return true;
        }
        // Ahead through waits only: other steps need the app to see each of their frames.
        int extra = 0;
        while (target > Position && extra++ < FastFramesPerFrame && CurrentStep() is WaitStep)
        {
            if (!Advance()) return false;
        }
        if (target <= Position) target = -1;
        return true;
    }

    private bool Advance()
    {
        frames++;
        return runner.BeforeFrame();
    }

    private ScenarioStep? CurrentStep() => watcher.Step is >= 1 and var n && n <= steps.Count ? steps[n - 1] : null;

    public string? Seek(double seconds)
    {
        if (seconds < Position - ScenarioVerbs.FrameSeconds) return "a scenario cannot run backwards; start it again to see an earlier moment";
        target = Math.Min(seconds, Length);
        return null;
    }

    public void Step() => stepUntil = watcher.Step + 1;

    public void Interrupt() => runner.Interrupt();
}
