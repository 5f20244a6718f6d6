using System.Numerics;

namespace Lbar.Engine.Animation;

/// <summary>How an animation moves its object: a velocity in the object's own axes (m/s) and a turn rate about y (degrees/s).</summary>
public readonly record struct RootMotion(Vector3 LocalVelocity, float TurnDegreesPerSecond)
{
    public static readonly RootMotion None = new(Vector3.Zero, 0f);
}
