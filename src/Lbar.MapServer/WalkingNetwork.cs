using Lbar.Engine.Maths;
using QuikGraph;
using QuikGraph.Algorithms;

namespace Lbar.MapServer;

/// <summary>
/// The venue's walking paths as a graph of corners joined by straight segments. Lines that share a corner
/// (the same coordinates) are joined there. Routes start where the walker's position meets the nearest
/// segment and end at the destination itself, through the nearest segment to it.
/// </summary>
public sealed class WalkingNetwork
{
    // Corners closer than this are one corner: the data are typed by hand and a metre is below a path's width.
    private const double SameCornerMetres = 0.5;

    /// <summary>A walker farther than this from every path is not at the venue, and gets no route.</summary>
    public const double ReachMetres = 2000;

    private readonly LocalProjection projection;
    private readonly List<(double X, double Y)> corners = [];
    private readonly List<(int A, int B)> segments = [];

    public WalkingNetwork(IEnumerable<IReadOnlyList<GeoPoint>> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var all = lines.Where(l => l.Count > 0).ToList();
        var first = all.Count > 0 ? all[0][0] : new GeoPoint(0, 0);
        projection = new LocalProjection(first);
        foreach (var line in all)
        {
            int previous = -1;
            foreach (var p in line)
            {
                int c = CornerAt(projection.ToMetres(p));
                if (previous >= 0 && previous != c) segments.Add((previous, c));
                previous = c;
            }
        }
    }

    public int CornerCount => corners.Count;

    public int SegmentCount => segments.Count;

    /// <summary>The network's straight segments, each from one corner to the next, in degrees.</summary>
    public IEnumerable<(GeoPoint A, GeoPoint B)> Segments =>
        segments.Select(s => (projection.ToGeo(corners[s.A].X, corners[s.A].Y), projection.ToGeo(corners[s.B].X, corners[s.B].Y)));

    /// <summary>The shortest walk from <paramref name="from"/> to <paramref name="to"/>, or null when the
    /// network has no segment, either place is out of <see cref="ReachMetres"/> of it, or the two lie on
    /// parts of it that do not meet.</summary>
    public WalkingRoute? Route(GeoPoint from, GeoPoint to)
    {
        if (segments.Count == 0) return null;
        // Each query splits the segments it snaps to; the copies keep the network itself unchanged.
        var queryCorners = new List<(double X, double Y)>(corners);
        var querySegments = new List<(int A, int B)>(segments);
        var origin = projection.ToMetres(from);
        var target = projection.ToMetres(to);
        if (!double.IsFinite(origin.X + origin.Y + target.X + target.Y)) return null;
        int start = Snap(origin, queryCorners, querySegments);
        int end = Snap(target, queryCorners, querySegments);
        if (Distance(origin, queryCorners[start]) > ReachMetres || Distance(target, queryCorners[end]) > ReachMetres)
        {
            return null;
        }

        var graph = new AdjacencyGraph<int, TaggedEdge<int, double>>();
        graph.AddVertexRange(Enumerable.Range(0, queryCorners.Count));
        foreach (var (a, b) in querySegments)
        {
            double metres = Distance(queryCorners[a], queryCorners[b]);
            graph.AddEdge(new TaggedEdge<int, double>(a, b, metres));
            graph.AddEdge(new TaggedEdge<int, double>(b, a, metres));
        }

        var walk = new List<int> { start };
        if (start != end)
        {
            var paths = graph.ShortestPathsDijkstra(e => e.Tag, start);
            if (!paths(end, out var edges)) return null;
            walk.AddRange(edges.Select(e => e.Target));
        }

        var points = walk.Select(i => queryCorners[i]).ToList();
        if (Distance(points[^1], target) > SameCornerMetres) points.Add(target);
        double length = 0;
        for (int i = 1; i < points.Count; i++) length += Distance(points[i - 1], points[i]);
        return new WalkingRoute(points.Select(p => projection.ToGeo(p.X, p.Y)).ToList(), length);
    }

    private int CornerAt((double X, double Y) p)
    {
        for (int i = 0; i < corners.Count; i++)
        {
            if (Distance(corners[i], p) <= SameCornerMetres) return i;
        }
        corners.Add(p);
        return corners.Count - 1;
    }

    /// <summary>The corner where <paramref name="p"/> meets the network: the foot on its nearest segment,
    /// made a corner of its own (splitting that segment) unless it falls on an end.</summary>
    private static int Snap((double X, double Y) p, List<(double X, double Y)> cs, List<(int A, int B)> ss)
    {
        int best = 0;
        double bestDistance = double.MaxValue, bestT = 0;
        for (int i = 0; i < ss.Count; i++)
        {
            var (a, b) = (cs[ss[i].A], cs[ss[i].B]);
            double t = PlaneGeometry.FootParameter(p, a, b);
            double d = Distance(p, (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t));
            if (d < bestDistance)
            {
                (best, bestDistance, bestT) = (i, d, t);
            }
        }
        var (ia, ib) = ss[best];
        var foot = (cs[ia].X + (cs[ib].X - cs[ia].X) * bestT, cs[ia].Y + (cs[ib].Y - cs[ia].Y) * bestT);
        if (Distance(foot, cs[ia]) <= SameCornerMetres) return ia;
        if (Distance(foot, cs[ib]) <= SameCornerMetres) return ib;
        cs.Add(foot);
        int f = cs.Count - 1;
        ss[best] = (ia, f);
        ss.Add((f, ib));
        return f;
    }

    private static double Distance((double X, double Y) a, (double X, double Y) b) => PlaneGeometry.Distance(a, b);
}
