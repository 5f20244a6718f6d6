using Lbar.Engine.Objects;

namespace Lbar.Engine.Animation;

/// <summary>A named clip: a length and a function that poses the object at a time into the clip.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public required Action<SceneObject, float> Sample { get; init; }
}
