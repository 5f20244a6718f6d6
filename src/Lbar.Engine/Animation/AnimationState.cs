namespace Lbar.Engine.Animation;

/// <summary>One state of an animation graph: a clip of a length that loops or holds at its end, and its root motion.</summary>
public sealed class AnimationState
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; } = true;
    /// <summary>Root motion while in this state, read from the controller's parameters.</summary>
    public Func<AnimationController, RootMotion>? Motion { get; init; }
}
