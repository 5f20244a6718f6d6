/*
 * Puts small scene components into a test world and checks where they end up: one copies the
 * camera's position, one turns to face the camera, and one looks up another object by name. The
 * tests build a scene through GeoScene, move the camera or run frames, then read the component's
 * state. xUnit creates a new instance for each test, so no scene state carries over, and Dispose
 * releases the scene.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Characters;

public sealed class CompanionTests : IDisposable
{
    private readonly GeoScene g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Camera_linked_follows_the_position_and_turns_only_once()
    {
        LBARObjectCameraLinked? linked = null;
        g.Build(s => linked = s.CreateObject("Linked").AddComponent<LBARObjectCameraLinked>());
        g.Camera.Rotation = Rotation.FromEuler(10, 33, 0);
        g.CameraAt(new Vector3(4, 1, 5));
        Assert.Equal(new Vector3(4, 1, 5), linked!.Object.Position);
        Assert.Equal(33f, linked.Object.EulerAngles.Y, 3);
        // The 0.001 keeps a pitch a hair below zero from wrapping to almost 360: -0.0005 becomes
        // 0.0005 and rounds to 0.
        Assert.Equal(0f, Rotation.Normalize360(linked.Object.EulerAngles.X + 0.001f), 1);
        Assert.False(linked.firstRun);

        g.Camera.Rotation = Rotation.FromEuler(0, 90, 0);
        g.CameraAt(new Vector3(-2, 1, 7));
        Assert.Equal(new Vector3(-2, 1, 7), linked.Object.Position);
        Assert.Equal(33f, linked.Object.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Look_at_camera_faces_the_main_camera(bool onlyAtCreation)
    {
        LookAtCamera? look = null;
        g.Build(s =>
        {
            var o = s.CreateObject("Sign");
            o.LocalPosition = new Vector3(0, 1, 10);
            look = o.AddComponent<LookAtCamera>();
            look.lookOnlyAtCreation = onlyAtCreation;
        });
        Assert.Same(g.Camera.GetComponent<Camera>(), look!.lookAtCamera);
        g.World.Frame();
        Assert.True(Vector3.Distance(-Vector3.UnitZ, look.Object.Forward) < 1e-5f);

        g.CameraAt(new Vector3(10, 1, 10));
        // The camera now stands due east of the sign, so a sign that keeps turning faces +X, while
        // one that looked only at creation still faces -Z.
        var expected = onlyAtCreation ? -Vector3.UnitZ : Vector3.UnitX;
        Assert.True(Vector3.Distance(expected, look.Object.Forward) < 1e-5f, $"{look.Object.Forward}");
    }

    [Fact]
    public void Target_is_found_by_name_once_it_shows()
    {
        LBARObjectTarget? target = null;
        g.Build(s =>
        {
            target = s.CreateObject("Bird").AddComponent<LBARObjectTarget>();
            target.findObjectName = "Head";
            s.CreateObject("Head").SetActive(false);
        });
        g.World.Frames(3);
        Assert.Null(target!.targetGO);
        Assert.DoesNotContain("set game object", g.World.Log.Lines);

        // Three more frames run after the target shows, yet the log line may appear just once, so
        // the search has to end with the first hit.
        g.World.World.ActiveScene!.Roots.Single(r => r.Name == "Head").SetActive(true);
        g.World.Frames(3);
        Assert.Equal("Head", target.targetGO!.Name);
        Assert.Single(g.World.Log.Lines, l => l == "set game object");
    }
}
