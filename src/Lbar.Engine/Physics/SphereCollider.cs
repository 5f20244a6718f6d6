/*
 * Solves the ray-sphere quadratic in world space; the unit direction makes its roots world
 * distances.
 */
using System.Numerics;

namespace Lbar.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var c = Object.TransformPoint(Center);
        var s = Object.LossyScale;
        // The largest absolute axis scale keeps the shape round: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var dir = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // From inside the sphere the near root is negative, so the exit point counts.
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}
