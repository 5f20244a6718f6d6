/*
 * Tests PolygonTriangulator on simple, concave, holed, untidy and degenerate rings. Triangulate
 * returns a point array and indices into it, three for each triangle. The shared theory checks the
 * count, winding, position and total area of the triangles, so a correct result passes whichever
 * diagonals were chosen. A ring that crosses itself has no single right fill, so its test asks
 * only for a bounded result.
 */
using System.Numerics;
using Lbar.Desktop.Device;

namespace Lbar.Desktop.Tests.Device;

public sealed class PolygonTriangulatorTests
{
    /// <summary>
    /// Reads the numbers as x, y pairs: P(0, 0, 4, 0, 0, 3) gives the corners (0,0), (4,0) and
    /// (0,3).
    /// </summary>
    private static Vector2[] P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>Outer ring, holes, the area the triangles must cover, and how many triangles an ear clipper makes.</summary>
    public static TheoryData<string, Vector2[], Vector2[][], double, int> Polygons => new()
    {
        { "triangle", P(0, 0, 4, 0, 0, 3), [], 6, 1 },
        { "square closed by repeating its first corner", P(0, 0, 2, 0, 2, 2, 0, 2, 0, 0), [], 4, 2 },
        { "square running clockwise", P(0, 0, 0, 2, 2, 2, 2, 0), [], 4, 2 },
        { "repeated and collinear corners", P(0, 0, 1, 0, 1, 0, 2, 0, 2, 2, 2, 2, 0, 2, 0, 1, 0, 0), [], 4, 2 },
        { "concave L", P(0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3), [], 5, 4 },
        { "concave comb", P(0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3), [], 11, 10 },
        { "star", P(0, 3, 1, 1, 3, 0, 1, -1, 0, -3, -1, -1, -3, 0, -1, 1), [], 12, 6 },
        { "square with a square hole", P(0, 0, 4, 0, 4, 4, 0, 4, 0, 0), [P(1, 1, 3, 1, 3, 3, 1, 3, 1, 1)], 12, 8 },
        { "square with two holes", P(0, 0, 6, 0, 6, 4, 0, 4), [P(1, 1, 2, 1, 2, 3, 1, 3), P(4, 1, 5, 1, 5, 2, 4, 2)], 24 - 2 - 1, 14 },
        { "flat ring", P(0, 0, 1, 0, 2, 0, 0, 0), [], 0, 0 },
        { "two points", P(0, 0, 1, 1), [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_once_each_counter_clockwise(string name, Vector2[] outer, Vector2[][] holes, double area, int triangles)
    {
        var (points, indices) = PolygonTriangulator.Triangulate(outer, holes);
        // A ring of n distinct corners gives n − 2 triangles, so the L with 6 gives 4. Each hole
        // adds its corners and 2 more: the square with one hole gives 4 + 4 + 2 − 2 = 8. Repeated
        // and collinear corners must not count.
        Assert.True(indices.Length == triangles * 3, $"{name}: {indices.Length / 3} triangles");
        double covered = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var t = new[] { points[indices[i]], points[indices[i + 1]], points[indices[i + 2]] };
            double a = PolygonTriangulator.SignedArea(t);
            // Strictly above zero, so a triangle without area is rejected as well as a clockwise
            // one.
            Assert.True(a > 0, $"{name}: triangle {i / 3} is not counter-clockwise ({a})");
            covered += a;
            // Every triangle lies inside the polygon: its middle is in the outer ring and in no hole.
            var middle = (t[0] + t[1] + t[2]) / 3f;
            Assert.True(PolygonTriangulator.Contains(outer, middle), $"{name}: triangle {i / 3} outside");
            Assert.DoesNotContain(holes, h => PolygonTriangulator.Contains(h, middle));
        }
        // A gap would make the sum too small and an overlap too large. For degenerate rings the
        // loop does not run and the sum stays 0, as expected.
        Assert.Equal(area, covered, 1e-4);
    }

    [Fact]
    public void A_ring_that_crosses_itself_still_ends_with_a_finite_fill()
    {
        // The sides cross at (1, 1) like a bow tie. Four corners allow at most 4 − 2 = 2
        // triangles, hence the limit of 6 indices.
        var (_, indices) = PolygonTriangulator.Triangulate(P(0, 0, 2, 2, 2, 0, 0, 2));
        Assert.True(indices.Length % 3 == 0 && indices.Length <= 6);
    }
}
