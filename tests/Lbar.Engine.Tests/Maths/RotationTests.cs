/*
 * Pins down the rotation conventions: which way positive angles turn, the order in which the three
 * are applied, and how objects and their parents combine them. Worked turns check
 * Rotation.FromEuler against known vectors, two tests check the same rules through scene objects
 * in a TestWorld, and the rest take angles through FromEuler and back through ToEuler. AssertClose
 * compares vectors by the distance between them, since the results carry rounding error.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;

namespace Lbar.Engine.Tests.Maths;

public sealed class RotationTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Traced for (90, 90, 0) on UnitY: z is 0 and changes nothing, x by 90 takes Y to Z, then y by
    /// 90 takes Z to X. With y first, Y would stay put and then end at Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> WorkedTurns => new()
    {
        // Euler (x, y, z) degrees, the vector turned, where it ends up.
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX }, // north turns to east
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY }, // a positive x angle tips the nose down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Order: z first, then x, then y. Each of these comes out differently in any other order.
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(WorkedTurns))]
    public void Euler_angles_turn_vectors_about_the_scene_axes_in_ZXY_order(Vector3 euler, Vector3 input, Vector3 expected)
    {
        var turned = Vector3.Transform(input, Rotation.FromEuler(euler));
        AssertClose(expected, turned);
    }

    [Fact]
    public void An_objects_forward_follows_its_y_angle_as_a_compass_bearing()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("O"));
        var o = t.Find("O");
        o.EulerAngles = new Vector3(0, 90, 0);
        AssertClose(Vector3.UnitX, o.Forward);
        AssertClose(-Vector3.UnitZ, o.Right);
        // 225 degrees is south-west: sine and cosine are both about −0.707, so x (east) and z
        // (north) are equal and negative.
        o.EulerAngles = new Vector3(0, 225, 0);
        AssertClose(Vector3.Normalize(new Vector3(-1, 0, -1)), o.Forward);
    }

    [Fact]
    public void A_childs_world_rotation_is_its_parents_turn_applied_after_its_own()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Child", s.CreateObject("Parent")));
        var parent = t.Find("Parent");
        var child = t.Find("Child");
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalPosition = new Vector3(10, 0, 0);
        child.LocalEulerAngles = new Vector3(90, 0, 0);
        child.LocalPosition = new Vector3(0, 0, 2);

        // The child's own x turn tips Z down to −Y, which the parent's y turn leaves alone. The
        // other way round, Z would go to X and stay there.
        AssertClose(-Vector3.UnitY, child.Forward);
        AssertClose(new Vector3(90, 90, 0), child.EulerAngles);
        // The parent's turn moves the child's offset (0, 0, 2) to (2, 0, 0), and the parent's
        // position adds 10.
        AssertClose(new Vector3(12, 0, 0), child.Position);
    }

    public static TheoryData<Vector3> RoundTrips => new()
    {
        new(0, 0, 0),
        new(10, 20, 30),
        new(45, 200, 100),
        new(300, 10, 20), // −60 comes back as 300
        new(80, 359, 1),
        new(275, 180, 350),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ToEuler_gives_back_the_angles_in_zero_to_360(Vector3 euler)
    {
        var back = Rotation.ToEuler(Rotation.FromEuler(euler));
        // Angles can be compared directly because the x angles here lie strictly between −90 and
        // 90 (300 is −60, 275 is −85), where one set of angles fits each turn. The tolerance is
        // wider because these are degrees.
        AssertClose(euler, back, 1e-3f);
    }

    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(-30, -45, 400)]
    [InlineData(120, 10, 10)] // past the pole: other angles, the same turn
    public void ToEuler_gives_the_same_turn_even_at_the_poles(float x, float y, float z)
    {
        var q = Rotation.FromEuler(x, y, z);
        // With x at ±90, y and z turn about the same axis and only their combination can be
        // recovered. The angles may therefore differ from the input, so the test checks their
        // range and then the turn they make.
        var back = Rotation.ToEuler(q);
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // q and −q are the same turn.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(q, Rotation.FromEuler(back))), 1e-4f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
