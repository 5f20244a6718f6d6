/*
 * Holds one ray hit, reaching the scene object through its collider.
 */
using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject Object => Collider.Object;
}
