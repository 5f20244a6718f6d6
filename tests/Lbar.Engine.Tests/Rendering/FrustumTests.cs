using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    /// <summary>
    /// A camera 1 m up at the origin looking north (+z) with 60° of height on a square screen, 0.1 to 100 m:
    /// spheres ahead, behind, beside, beyond the far plane and straddling an edge.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10, 0.5f, true)] // straight ahead
    [InlineData(0, 1, -10, 0.5f, false)] // behind
    [InlineData(0, 1, -0.5, 0.45f, false)] // just behind, not reaching the near plane
    [InlineData(0, 1, -0.5, 0.7f, true)] // just behind, reaching through the near plane
    [InlineData(20, 1, 10, 1f, false)] // far to the right (the half-width at 10 m is 5.8 m)
    [InlineData(-20, 1, 10, 1f, false)] // far to the left
    [InlineData(6.5, 1, 10, 1f, true)] // over the right edge, part of it in sight
    [InlineData(0, 30, 10, 1f, false)] // high above
    [InlineData(0, 1, 150, 10f, false)] // beyond the far plane
    [InlineData(0, 1, 105, 10f, true)] // across the far plane
    public void A_sphere_is_in_view_when_any_part_of_it_is(float x, float y, float z, float radius, bool inView)
    {
        using var t = new TestWorld(name: "frustum");
        t.World.Screen.Width = 500;
        t.World.Screen.Height = 500;
        Camera? camera = null;
        t.Build(scene =>
        {
            var o = scene.CreateObject("Eye");
            o.LocalPosition = new Vector3(0, 1, 0);
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = 60;
            camera.NearClip = 0.1f;
            camera.FarClip = 100;
        });

        Assert.Equal(inView, Frustum.Of(camera!).Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Turning_the_camera_turns_what_is_in_view()
    {
        using var t = new TestWorld(name: "frustum turn");
        t.World.Screen.Width = 500;
        t.World.Screen.Height = 500;
        Camera? camera = null;
        t.Build(scene => camera = scene.CreateObject("Eye").AddComponent<Camera>());
        var east = new Vector3(10, 0, 0);
        Assert.False(Frustum.Of(camera!).Intersects(east, 0.5f));

        camera!.Object.Rotation = Rotation.AboutY(90);

        Assert.True(Frustum.Of(camera).Intersects(east, 0.5f));
        Assert.False(Frustum.Of(camera).Intersects(new Vector3(0, 0, 10), 0.5f));
    }

    [Fact]
    public void A_point_that_is_not_a_number_is_never_in_view() =>
        Assert.False(new Frustum(Matrix4x4.CreatePerspectiveFieldOfView(1, 1, 0.1f, 10)).Intersects(new Vector3(float.NaN, 0, -1), 1));
}
