/*
 * Checks ray casts against colliders and the conversions between screen points and world rays,
 * each in a fresh TestWorld whose scene is built by a callback. The ray cast tests place shapes on
 * the z axis and compare the hit distance with one worked out from position, size, turn and scale.
 * The camera tests rely on the world's screen being 540 by 960, with y growing upwards, and
 * compare directions and round trips within small tolerances.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Physics;

public sealed class PhysicsAndCameraTests
{
    private static readonly Ray AlongNorth = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Puts both targets on the +z axis, so a ray from the origin meets the sphere at 5 - 1 = 4 and
    /// the box at 10 - 1 = 9. The distances in the cases below come from these numbers.
    /// </summary>
    private static void Targets(Scene s)
    {
        var sphere = s.CreateObject("Sphere");
        sphere.LocalPosition = new Vector3(0, 0, 5);
        sphere.AddComponent<SphereCollider>().Radius = 1;
        var box = s.CreateObject("Box");
        box.LocalPosition = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
    }

    [Theory]
    [InlineData("both", "Sphere", 4f)]
    [InlineData("sphere hidden", "Box", 9f)]
    [InlineData("sphere collider off", "Box", 9f)]
    [InlineData("box nearer", "Box", 2f)]
    [InlineData("box scaled", "Box", 3f)]
    [InlineData("short ray", null, 0f)]
    [InlineData("ray aside", null, 0f)]
    public void A_ray_cast_returns_the_nearest_hit(string setup, string? expectedObject, float expectedDistance)
    {
        using var t = new TestWorld();
        t.Build(Targets);
        var ray = AlongNorth;
        // Without a limit the farther box stays reachable, so the cases that switch the sphere off
        // can expect 9.
        float maxDistance = float.PositiveInfinity;
        switch (setup)
        {
            case "sphere hidden":
                t.Find("Sphere").SetActive(false);
                break;
            case "sphere collider off":
                t.Get<SphereCollider>("Sphere").Enabled = false;
                break;
            case "box nearer":
                // Half the box's depth is 1, so its near face moves to 3 - 1 = 2, ahead of the
                // sphere's 4. The box was created second, so the first collider made can't simply
                // win.
                t.Find("Box").LocalPosition = new Vector3(0, 0, 3);
                break;
            case "box scaled":
                // 14 deep about z = 10: its near face at z = 3 comes before the sphere.
                t.Find("Box").LocalScale = new Vector3(1, 1, 7);
                break;
            case "short ray":
                // Ends half a unit before the sphere's surface at 4, so neither target is within
                // reach.
                maxDistance = 3.5f;
                break;
            case "ray aside":
                // Both targets reach just 1 to the side of the axis, so a parallel ray at x = 3
                // passes them.
                ray = new Ray(new Vector3(3, 0, 0), Vector3.UnitZ);
                break;
        }

        bool hit = t.World.Raycast(ray, out var result, maxDistance);

        Assert.Equal(expectedObject is not null, hit);
        // On a miss the result carries nothing to check, so the test ends with the returned flag.
        if (expectedObject is null) return;
        Assert.Equal(expectedObject, result.Object.Name);
        Assert.Equal(expectedDistance, result.Distance, 1e-4f);
        Assert.True(Vector3.Distance(ray.GetPoint(expectedDistance), result.Point) < 1e-4f);
    }

    /// <summary>
    /// The expected distance is 10 minus half the box's extent along the ray. Size 2 with depth
    /// scale 2 is 4 deep, giving 10 - 2 = 8. At 45° half the diagonal, √2, is taken off instead. At
    /// 90° the side of width 2 faces the ray, giving 10 - 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 8f)] // 4 deep
    [InlineData(45f, 1f, 1f, 10f - 1.41421356f)] // turned 45°: an edge faces the ray
    [InlineData(0f, 3f, 3f, 7f)] // 6 × 6 × 6
    [InlineData(90f, 1f, 4f, 9f)] // 8 deep, but turned so its depth lies across the ray
    public void A_box_collider_follows_its_objects_turn_and_scale(float yaw, float scale, float depthScale, float expectedDistance)
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var box = s.CreateObject("Box");
            box.LocalPosition = new Vector3(0, 0, 10);
            box.LocalEulerAngles = new Vector3(0, yaw, 0);
            box.LocalScale = new Vector3(scale, scale, depthScale);
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        });
        Assert.True(t.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 1e-4f);
    }

    [Fact]
    public void A_ray_from_inside_a_sphere_hits_where_it_leaves()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Around").AddComponent<SphereCollider>().Radius = 2);
        // The direction is 10 long, yet the expected distance is 2: distances are in world units,
        // not in multiples of the direction passed in. The ray starts at the sphere's centre, so
        // it leaves after one radius.
        Assert.True(t.World.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 10)), out var hit));
        Assert.Equal(2f, hit.Distance, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 70f, 0f)]
    [InlineData(-35f, 200f, 15f)]
    public void The_centre_ray_of_the_camera_is_its_forward(float x, float y, float z)
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var o = s.CreateObject("Camera");
            o.LocalPosition = new Vector3(1, 2, 3);
            o.LocalEulerAngles = new Vector3(x, y, z);
            o.AddComponent<Camera>();
        });
        var camera = t.Get<Camera>("Camera");
        Assert.Same(camera, t.World.MainCamera);

        // The middle of the 540 by 960 screen.
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));

        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), ray.Origin) < 1e-5f);
        Assert.True(Vector3.Distance(camera.Object.Forward, ray.Direction) < 1e-5f, $"forward {camera.Object.Forward}, ray {ray.Direction}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 800f)]
    public void A_screen_point_cast_into_the_scene_comes_back_to_the_same_point(float px, float py)
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var o = s.CreateObject("Camera");
            o.LocalEulerAngles = new Vector3(10, 30, 0);
            o.AddComponent<Camera>().FieldOfView = 60;
        });
        var camera = t.Get<Camera>("Camera");

        // The depth of 25 is arbitrary, because points in front of the camera along one such ray
        // project to the same screen point.
        var world = camera.ScreenPointToRay(new Vector2(px, py)).GetPoint(25);
        var back = camera.WorldToScreenPoint(world);

        Assert.Equal(px, back.X, 1e-2f);
        Assert.Equal(py, back.Y, 1e-2f);
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void The_top_edge_of_the_screen_is_half_the_field_of_view_above_forward()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Camera").AddComponent<Camera>());
        var camera = t.Get<Camera>("Camera");
        camera.FieldOfView = 50;
        // Middle column, top edge. Half of the 50° field of view is 25°.
        var top = camera.ScreenPointToRay(new Vector2(270, 960)).Direction;
        Assert.Equal(25f, Lbar.Engine.Maths.Rotation.Angle(Vector3.UnitZ, top), 1e-3f);
        // The angle has no sign, so this tells the top edge from the bottom one.
        Assert.True(top.Y > 0);
        Assert.Equal(540f / 960f, camera.Aspect, 1e-6f);
    }
}
