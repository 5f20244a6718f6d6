/*
 * Finds the nearest hit by asking each enabled, undestroyed collider for its distance along the
 * normalized ray and keeping the smallest.
 */
namespace Lbar.Engine.Physics;

internal static class PhysicsQuery
{
    public static bool Raycast(IReadOnlyList<Collider> colliders, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var r = ray with { Direction = System.Numerics.Vector3.Normalize(ray.Direction) };
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Enabled || c.Object.IsDestroyed) continue;
            var t = c.Intersect(r);
            // Since best starts at maxDistance, a hit exactly there counts; on equal distances the
            // later collider wins.
            if (t is { } d && d <= best)
            {
                best = d;
                hit = new RaycastHit(c, d, r.GetPoint(d));
                found = true;
            }
        }
        return found;
    }
}
