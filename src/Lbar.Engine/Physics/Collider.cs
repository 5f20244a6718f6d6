using Lbar.Engine.Objects;

namespace Lbar.Engine.Physics;

/// <summary>A shape that ray casts can hit, in the owner's local space.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Distance along the ray to the first hit, or null when the ray misses.</summary>
    public abstract float? Intersect(Ray ray);
}
