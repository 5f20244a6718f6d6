namespace Lbar.Engine.Maths;

/// <summary>
/// Points, segments, circles and rings on a flat map (x east, y north, in any one unit): where a point
/// meets a segment, how much of a segment lies inside a circle, and whether a point lies inside a ring.
/// The walking network snaps walkers with it and the venue check measures reveal rings with it.
/// </summary>
public static class PlaneGeometry
{
    /// <summary>Where along segment a→b (0 at a, 1 at b) the point nearest <paramref name="p"/> lies.</summary>
    public static double FootParameter((double X, double Y) p, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double lengthSquared = dx * dx + dy * dy;
        if (lengthSquared == 0) return 0;
        return Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / lengthSquared, 0, 1);
    }

    /// <summary>The point of segment a→b at parameter t.</summary>
    public static (double X, double Y) At((double X, double Y) a, (double X, double Y) b, double t) =>
        (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The point of segment a→b nearest <paramref name="p"/>.</summary>
    public static (double X, double Y) Foot((double X, double Y) p, (double X, double Y) a, (double X, double Y) b) =>
        At(a, b, FootParameter(p, a, b));

    public static double Distance((double X, double Y) a, (double X, double Y) b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// The part of segment a→b strictly inside the circle, as parameters from <c>T0</c> to <c>T1</c> along it;
    /// null when none of it is (a segment that only touches the circle is not inside it).
    /// </summary>
    public static (double T0, double T1)? InsideCircle((double X, double Y) a, (double X, double Y) b, (double X, double Y) centre, double radius)
    {
        if (!(radius > 0)) return null;
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double fx = a.X - centre.X, fy = a.Y - centre.Y;
        double qa = dx * dx + dy * dy;
        double qc = fx * fx + fy * fy - radius * radius;
        if (qa == 0) return qc < 0 ? (0, 0) : null;
        double qb = 2 * (fx * dx + fy * dy);
        double discriminant = qb * qb - 4 * qa * qc;
        if (discriminant <= 0) return null;
        double root = Math.Sqrt(discriminant);
        double t0 = Math.Max(0, (-qb - root) / (2 * qa));
        double t1 = Math.Min(1, (-qb + root) / (2 * qa));
        return t0 < t1 ? (t0, t1) : null;
    }

    /// <summary>Whether a point lies inside a closed ring (even-odd rule; the ring's last corner joins its first).</summary>
    public static bool InsideRing(IReadOnlyList<(double X, double Y)> ring, (double X, double Y) p)
    {
        ArgumentNullException.ThrowIfNull(ring);
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var (a, b) = (ring[i], ring[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether a point lies inside an area: inside its outer ring (the first) and in none of its holes.</summary>
    public static bool InsideArea(IReadOnlyList<IReadOnlyList<(double X, double Y)>> rings, (double X, double Y) p)
    {
        ArgumentNullException.ThrowIfNull(rings);
        if (rings.Count == 0 || !InsideRing(rings[0], p)) return false;
        for (int i = 1; i < rings.Count; i++)
        {
            if (InsideRing(rings[i], p)) return false;
        }
        return true;
    }

    /// <summary>The distance from a point to the nearest edge of a ring.</summary>
    public static double DistanceToRing(IReadOnlyList<(double X, double Y)> ring, (double X, double Y) p)
    {
        ArgumentNullException.ThrowIfNull(ring);
        double best = double.PositiveInfinity;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) best = Math.Min(best, Distance(p, Foot(p, ring[j], ring[i])));
        return best;
    }
}
