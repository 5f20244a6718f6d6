/*
 * Checks VectorMath.Trs, which builds a placement matrix in one call, against the product of three
 * separate matrices from System.Numerics. The placements include mirrored, flattened and distant
 * objects.
 */
using System.Numerics;
using Lbar.Engine.Maths;

namespace Lbar.Engine.Tests.Maths;

public sealed class VectorMathTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        // Position, Euler angles (degrees), scale.
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new(3, -1, 7), new(0, 137.5f, 0), Vector3.One },
        { new(-20, 1, 0.5f), new(30, 45, -60), new(2, 0.5f, 3) },
        { new(1, 2, 3), new(10, 200, 350), new(-1, 1, 1) }, // a mirrored object
        { new(1e5f, 0, -1e5f), new(89, 0, 0), new(0, 1, 1) }, // far away, flattened
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_made_at_once_is_the_product_of_its_scale_rotation_and_translation(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var rotation = Rotation.FromEuler(euler);
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then turn, then move.
        var product = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

        var made = VectorMath.Trs(position, rotation, scale);

        for (int r = 0; r < 4; r++)
        {
            // Compared without a tolerance, so a change to Trs that only rounds differently in the
            // last bit fails here, most likely in the rotated or distant cases.
            for (int c = 0; c < 4; c++) Assert.Equal(product[r, c], made[r, c]);
        }
    }
}
