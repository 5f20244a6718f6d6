using System.Numerics;

namespace Lbar.Engine.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        // Into the box's own space, where it is axis-aligned; distances scale back through the direction.
        if (!Matrix4x4.Invert(Object.LocalToWorld, out var inverse)) return null;
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis]) return null;
                continue;
            }
            float t1 = (min[axis] - oa) / da, t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        float t = tMin >= 0 ? tMin : tMax;
        // t is in units of the local direction; world distance is the length of the world segment.
        var worldPoint = Vector3.Transform(o + d * t, Object.LocalToWorld);
        return Vector3.Distance(ray.Origin, worldPoint);
    }
}
