/*
 * Checks that a line's visible points follow PositionCount: shortening hides points, and
 * lengthening brings in zeros, not earlier values. It also checks that a clone shares no points
 * with its template.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    private static readonly Vector3 A = new(1, 1, 1), B = new(2, 2, 2), C = new(3, 3, 3);

    [Fact]
    public void A_line_cut_short_and_lengthened_again_starts_its_new_points_at_the_origin()
    {
        var line = new LineRenderer();
        line.SetPositions([A, B, C]);

        line.PositionCount = 1;
        // Beyond the count, B and C can be neither read nor written.
        Assert.Equal([A], line.Points.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => line.GetPosition(1));
        Assert.Throws<IndexOutOfRangeException>(() => line.SetPosition(2, C));

        line.PositionCount = 3;
        // B and C must not reappear from before the cut.
        Assert.Equal([A, Vector3.Zero, Vector3.Zero], line.Points.ToArray());

        line.SetPositions([C]);
        // The same rule holds when SetPositions did the shortening: the second point is zero, not
        // a leftover.
        line.PositionCount = 2;
        Assert.Equal([C, Vector3.Zero], line.Points.ToArray());
    }

    [Fact]
    public void A_clone_of_a_shortened_line_has_its_own_points()
    {
        using var t = new TestWorld();
        t.Build(_ => { });
        var template = new SceneObject("Line");
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([A, B, C]);
        line.PositionCount = 2;

        var copy = t.World.Instantiate(template).GetComponent<LineRenderer>()!;
        // Both an in-place write and a growth are tried on the copy; the template must still read
        // A, B afterwards.
        copy.SetPosition(0, C);
        copy.PositionCount = 3;

        Assert.Equal([C, B, Vector3.Zero], copy.Points.ToArray());
        Assert.Equal([A, B], line.Points.ToArray());
    }
}
