namespace Lbar.Engine.Animation;

/// <summary>The states and transitions an animation controller runs; one graph serves many controllers.</summary>
public sealed class AnimationGraph
{
    public required string DefaultState { get; init; }
    public required IReadOnlyList<AnimationState> States { get; init; }
    public IReadOnlyList<AnimationTransition> Transitions { get; init; } = [];

    public AnimationState? Find(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}
