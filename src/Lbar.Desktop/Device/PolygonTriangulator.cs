using System.Numerics;

namespace Lbar.Desktop.Device;

/// <summary>
/// Cuts a simple polygon (an outer ring and any holes, as map data gives them) into triangles by ear
/// clipping; holes are joined to the outer ring by a bridge to a vertex they can see. Rings may repeat
/// their first point at the end, run either way round and carry repeated or collinear points.
/// </summary>
public static class PolygonTriangulator
{
    private const double Epsilon = 1e-9;

    /// <summary>
    /// The polygon's points (cleaned outer ring, then each hole's) and three indices into them per triangle,
    /// each triangle counter-clockwise in the plane's own x–y sense. Nothing for a ring of no area.
    /// </summary>
    public static (Vector2[] Points, int[] Triangles) Triangulate(IReadOnlyList<Vector2> outer, IReadOnlyList<IReadOnlyList<Vector2>>? holes = null)
    {
        ArgumentNullException.ThrowIfNull(outer);
        var ring = Clean(outer);
        if (ring.Count < 3 || Math.Abs(SignedArea(ring)) < Epsilon) return ([], []);
        if (SignedArea(ring) < 0) ring.Reverse();
        var points = new List<Vector2>(ring);
        var order = Enumerable.Range(0, ring.Count).ToList();

        var cleanHoles = new List<List<Vector2>>();
        foreach (var h in holes ?? [])
        {
            var hole = Clean(h);
            if (hole.Count < 3 || Math.Abs(SignedArea(hole)) < Epsilon) continue;
            // Holes run the other way round, so the bridged ring stays one counter-clockwise boundary.
            if (SignedArea(hole) > 0) hole.Reverse();
            cleanHoles.Add(hole);
        }
        // Rightmost holes first: each bridge then goes right, to the ring as joined so far.
        foreach (var hole in cleanHoles.OrderByDescending(h => h.Max(p => p.X)))
        {
            int first = points.Count;
            points.AddRange(hole);
            Bridge(points, order, Enumerable.Range(first, hole.Count).ToList());
        }
        return (points.ToArray(), Clip(points, order));
    }

    /// <summary>The signed area of a ring: positive when it runs counter-clockwise; a closing repeat adds nothing.</summary>
    public static double SignedArea(IReadOnlyList<Vector2> ring)
    {
        ArgumentNullException.ThrowIfNull(ring);
        double a = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) a += (double)ring[j].X * ring[i].Y - (double)ring[i].X * ring[j].Y;
        return a / 2;
    }

    /// <summary>Whether a point lies inside a ring (even-odd); a closing repeat does no harm.</summary>
    public static bool Contains(IReadOnlyList<Vector2> ring, Vector2 p)
    {
        ArgumentNullException.ThrowIfNull(ring);
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static List<Vector2> Clean(IReadOnlyList<Vector2> ring)
    {
        var cleaned = new List<Vector2>(ring.Count);
        foreach (var p in ring)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (cleaned.Count > 0 && Same(cleaned[^1], p)) continue;
            cleaned.Add(p);
        }
        while (cleaned.Count > 1 && Same(cleaned[0], cleaned[^1])) cleaned.RemoveAt(cleaned.Count - 1);
        // Points on a straight run add nothing and make zero-area ears.
        for (int i = 0; cleaned.Count >= 3 && i < cleaned.Count;)
        {
            var prev = cleaned[(i + cleaned.Count - 1) % cleaned.Count];
            var next = cleaned[(i + 1) % cleaned.Count];
            if (Math.Abs(Cross(prev, cleaned[i], next)) < Epsilon) cleaned.RemoveAt(i);
            else i++;
        }
        return cleaned;
    }

    private static bool Same(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) < 1e-6f && Math.Abs(a.Y - b.Y) < 1e-6f;

    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    /// <summary>
    /// Joins a hole into the ring: from the hole's rightmost point a ray to the right meets the ring; the
    /// bridge goes to the edge's right end, or to the ring's reflex point inside that reach closest in angle.
    /// </summary>
    private static void Bridge(List<Vector2> points, List<int> order, List<int> hole)
    {
        int mAt = 0;
        for (int i = 1; i < hole.Count; i++)
        {
            if (points[hole[i]].X > points[hole[mAt]].X) mAt = i;
        }
        var m = points[hole[mAt]];
        double bestX = double.PositiveInfinity;
        int candidate = -1;
        for (int i = 0; i < order.Count; i++)
        {
            var a = points[order[i]];
            var b = points[order[(i + 1) % order.Count]];
            if ((a.Y > m.Y) == (b.Y > m.Y)) continue;
            // Only edges the point lies inside of: a bridge already made runs both ways at the same place.
            if (Cross(a, b, m) <= 0) continue;
            double x = a.X + (m.Y - (double)a.Y) * (b.X - (double)a.X) / (b.Y - (double)a.Y);
            if (x < m.X - Epsilon || x >= bestX) continue;
            bestX = x;
            // A ray through a corner sees that corner; otherwise the edge's end further right.
            if (a.Y == m.Y) candidate = i;
            else if (b.Y == m.Y) candidate = (i + 1) % order.Count;
            else candidate = a.X > b.X ? i : (i + 1) % order.Count;
        }
        if (candidate < 0) return;
        var p = points[order[candidate]];
        var hit = new Vector2((float)bestX, m.Y);
        double bestAngle = double.PositiveInfinity;
        // When the ray meets a corner itself, that corner is seen; otherwise a reflex corner in the triangle
        // between the ray and the chosen end may stand in the way, and the one nearest the ray is seen.
        for (int i = 0; i < order.Count && !Same(hit, p); i++)
        {
            var r = points[order[i]];
            if (i == candidate || Same(r, p)) continue;
            var prev = points[order[(i + order.Count - 1) % order.Count]];
            var next = points[order[(i + 1) % order.Count]];
            if (Cross(prev, r, next) > 0) continue;
            if (!InTriangle(m, hit, p, r) && !InTriangle(m, p, hit, r)) continue;
            double angle = Math.Abs(Math.Atan2(r.Y - m.Y, r.X - m.X));
            if (angle < bestAngle - Epsilon || (Math.Abs(angle - bestAngle) <= Epsilon && Vector2.DistanceSquared(r, m) < Vector2.DistanceSquared(points[order[candidate]], m)))
            {
                bestAngle = angle;
                candidate = i;
            }
        }
        // ring … P, M, the hole round to M again, P … : the two copies of the bridge run side by side.
        var splice = new List<int>(hole.Count + 2);
        for (int k = 0; k <= hole.Count; k++) splice.Add(hole[(mAt + k) % hole.Count]);
        splice.Add(order[candidate]);
        order.InsertRange(candidate + 1, splice);
    }

    private static int[] Clip(List<Vector2> points, List<int> order)
    {
        var triangles = new List<int>((order.Count - 2) * 3);
        var ring = new List<int>(order);
        int stuck = 0;
        int i = 0;
        while (ring.Count > 3)
        {
            if (stuck > ring.Count)
            {
                // Nothing is an ear (a ring crossing itself): drop a flat corner if there is one, else cut the
                // next corner anyway, so bad data still gives a finite fill instead of a hang.
                int flat = ring.FindIndex(v => Math.Abs(CrossAt(points, ring, ring.IndexOf(v))) < Epsilon);
                int at = flat >= 0 ? flat : i % ring.Count;
                if (flat < 0) Emit(triangles, ring, at);
                ring.RemoveAt(at);
                stuck = 0;
                continue;
            }
            i %= ring.Count;
            if (IsEar(points, ring, i))
            {
                Emit(triangles, ring, i);
                ring.RemoveAt(i);
                stuck = 0;
            }
            else
            {
                i++;
                stuck++;
            }
        }
        if (ring.Count == 3 && CrossAt(points, ring, 1) > Epsilon) Emit(triangles, ring, 1);
        return triangles.ToArray();
    }

    private static void Emit(List<int> triangles, List<int> ring, int at)
    {
        triangles.Add(ring[(at + ring.Count - 1) % ring.Count]);
        triangles.Add(ring[at]);
        triangles.Add(ring[(at + 1) % ring.Count]);
    }

    private static double CrossAt(List<Vector2> points, List<int> ring, int at) =>
        Cross(points[ring[(at + ring.Count - 1) % ring.Count]], points[ring[at]], points[ring[(at + 1) % ring.Count]]);

    private static bool IsEar(List<Vector2> points, List<int> ring, int at)
    {
        int n = ring.Count;
        var a = points[ring[(at + n - 1) % n]];
        var b = points[ring[at]];
        var c = points[ring[(at + 1) % n]];
        if (Cross(a, b, c) <= Epsilon) return false;
        for (int k = 0; k < n; k++)
        {
            var q = points[ring[k]];
            if (Same(q, a) || Same(q, b) || Same(q, c)) continue;
            if (InTriangle(a, b, c, q)) return false;
        }
        return true;
    }

    /// <summary>Inside or on the edges of the counter-clockwise triangle a, b, c.</summary>
    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 q) =>
        Cross(a, b, q) >= -Epsilon && Cross(b, c, q) >= -Epsilon && Cross(c, a, q) >= -Epsilon;
}
