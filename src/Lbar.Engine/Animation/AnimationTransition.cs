namespace Lbar.Engine.Animation;

/// <summary>A move between states when all conditions hold; an empty <see cref="From"/> means from any state.</summary>
public sealed class AnimationTransition
{
    public string From { get; init; } = "";
    public required string To { get; init; }
    public IReadOnlyList<AnimationCondition> Conditions { get; init; } = [];
    /// <summary>When set, the transition waits until the state has played this fraction of its length.</summary>
    public float? ExitTime { get; init; }
}
