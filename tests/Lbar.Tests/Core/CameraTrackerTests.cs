/*
 * Checks the camera tracker, which turns location fixes into a gliding camera position and the
 * attitude sensor into a camera rotation. The tests change the simulated sensors or settings, let
 * the world run, and read the tracker's flags and its object's transform. Fixes are picked up by a
 * repeated poll, so a new one shows only after some frames, while a new attitude shows after one.
 * The rotation tests set lockMovement to keep the position out of play.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Core;

public sealed class CameraTrackerTests : IDisposable
{
    private readonly GeoScene g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The setup action runs after the component is added but inside the build, so the values it
    /// sets are in place when the tracker starts. The camera begins at height 1, the height the
    /// expected positions keep.
    /// </summary>
    private ARCameraTrackerNew Tracker(Action<ARCameraTrackerNew>? setup = null)
    {
        ARCameraTrackerNew? tracker = null;
        g.World.Build(scene =>
        {
            var camera = scene.CreateObject("ARCamera");
            camera.AddComponent<Camera>();
            camera.LocalPosition = new Vector3(0, 1, 0);
            tracker = camera.AddComponent<ARCameraTrackerNew>();
            setup?.Invoke(tracker);
        });
        return tracker!;
    }

    /// <summary>
    /// Shifts a longitude by metres on the scale of the world coordinates, where R spans 180
    /// degrees: 10 m is 1800 / R degrees. No latitude factor enters, and the world X grows by just
    /// those 10 m.
    /// </summary>
    private static double EastBy(double lon, double metres) => lon + metres * 180 / LBARGlobalSettings.R;

    [Fact]
    public void Creation_switches_sensors_and_glides_to_the_first_fix_then_rests()
    {
        var t = Tracker();
        Assert.True(g.World.Attitude.Enabled);
        Assert.False(g.World.Compass.Enabled);
        Assert.Equal(60, g.World.Device.TargetFrameRate);
        var expected = new Vector3(
            g.Settings.GetWorldCoordinateXDirectCameara(GeoScene.StartLat, GeoScene.StartLon), 1,
            g.Settings.GetWorldCoordinateZDirectCamera(GeoScene.StartLat, GeoScene.StartLon));
        Assert.Equal(expected, t.newPosition);

        g.World.Seconds(4.1);
        Assert.False(t.moveCamera);
        Assert.True(VectorMath.ApproximatelyEqual(expected, t.Object.Position));
        var rest = t.Object.Position;
        // Six more seconds with an unchanged fix must leave the position exactly equal, so no
        // drift or new glide is allowed.
        g.World.Seconds(6);
        Assert.Equal(rest, t.Object.Position);
    }

    [Fact]
    public void Ten_metre_step_is_covered_about_sixty_three_percent_in_two_seconds_then_arrives()
    {
        var t = Tracker();
        g.World.Seconds(4.5);
        Assert.False(t.moveCamera);
        var before = t.Object.Position;

        g.World.Location.Set(GeoScene.StartLat, EastBy(GeoScene.StartLon, 10));
        // The step is noticed only at the next poll, so the test waits for positionChanged and
        // starts measuring from there instead of counting on a fixed delay.
        g.World.Until(() => t.positionChanged, 200, "the poll that sees the step");
        var target = t.newPosition;
        Assert.Equal(10f, target.X - before.X, 3);

        // 120 frames are two seconds at 60 frames a second. An exponential approach covers 1 -
        // 1/e, about 63 percent, in one time constant, so 6.2 to 6.45 of the 10 m are accepted.
        g.World.Frames(120);
        float covered = (t.Object.Position.X - before.X) / (target.X - before.X);
        Assert.InRange(covered, 0.62f, 0.645f);
        Assert.False(t.positionChanged);

        // After four seconds a purely exponential approach would still be about 1.3 m short, so
        // the tracker has to close the remaining gap and clear moveCamera.
        g.World.Seconds(2.05);
        Assert.False(t.moveCamera);
        Assert.True(VectorMath.ApproximatelyEqual(target, t.Object.Position));
    }

    [Fact]
    public void Force_update_recomputes_an_unchanged_fix_with_the_new_jump()
    {
        var t = Tracker();
        g.World.Seconds(2.5);
        var first = t.newPosition;
        // The jump changes where the start fix lands in the world, but the fix itself stays the
        // same, so ordinary polls leave newPosition alone.
        g.Settings.setJump(GeoScene.StartLat, GeoScene.StartLon, -38.1650, 145.1310);
        g.World.Seconds(2);
        Assert.Equal(first, t.newPosition);

        // The flag makes one poll recompute despite the unchanged fix, and that poll clears it.
        // The start fix now lands on the jump's destination, which gives the expected X and Z.
        t.forceUpdate = true;
        g.World.Until(() => !t.forceUpdate, 200, "the forced poll");
        Assert.True(t.positionChanged);
        Assert.Equal(g.Settings.GetWorldCoordinateX(-38.1650, 145.1310), t.newPosition.X);
        Assert.Equal(g.Settings.GetWorldCoordinateZ(-38.1650, 145.1310), t.newPosition.Z);
    }

    [Fact]
    public void Locked_movement_never_moves_the_camera()
    {
        var t = Tracker(x => x.lockMovement = true);
        g.World.Seconds(5);
        Assert.Equal(new Vector3(0, 1, 0), t.Object.Position);
        Assert.False(t.positionChanged);
        // Still 0, so with movement locked the fix is not even recorded.
        Assert.Equal(0, t.lastKnownLat);
    }

    /// <summary>
    /// With the global switch on, scene coordinates of 0, 0 mean that the settings' start is kept,
    /// while other values replace it. With both switches off, the scene's coordinates are ignored
    /// and the demo start stays at 0, 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, GeoScene.StartLat, GeoScene.StartLon, true)]
    [InlineData(true, -38.2, 145.2, -38.2, 145.2, true)]
    [InlineData(false, -38.2, 145.2, 0, 0, false)]
    public void Demo_start_comes_from_the_settings_or_the_scene(bool globalDemo, double sceneLat, double sceneLon, double expectedLat, double expectedLon, bool expectedMode)
    {
        g.Settings.runInDemoMode = globalDemo;
        var t = Tracker(x => { x.demoLat = sceneLat; x.demoLon = sceneLon; });
        Assert.Equal([expectedLat, expectedLon], g.Settings.startCoordinateDemo);
        Assert.Equal(expectedMode, t.demoMode);
    }

    [Fact]
    public void Scene_demo_mode_works_with_the_global_switch_off()
    {
        var t = Tracker(x => { x.demoMode = true; x.demoLat = -38.3; x.demoLon = 145.3; });
        Assert.Equal([-38.3, 145.3], g.Settings.startCoordinateDemo);
        Assert.True(t.demoMode);
    }

    /// <summary>
    /// Attitude of a device held upright with its back towards the bearing. The right-hand factor
    /// acts first and tips it up by 90 degrees, then the left-hand one turns it.
    /// </summary>
    private static Quaternion Upright(float bearing) =>
        // Sensor frame: x east, y north, z up, right-handed; yaw is counter-clockwise about up.
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing * Rotation.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(90f, 7.93f)]
    [InlineData(200f, -12f)]
    public void Camera_looks_out_of_the_back_of_the_device_along_the_true_bearing(float bearing, float declination)
    {
        var t = Tracker(x => x.lockMovement = true);
        LBARGlobalSettings.GetInstance(g.World.World).magneticDeclination = declination;
        g.World.Attitude.Attitude = Upright(bearing);
        g.World.Frame();
        var cam = t.Object;
        // Declination is added to the magnetic bearing: 90 and 7.93 give 97.93, 200 and -12 give
        // 188.
        float trueBearing = bearing + declination;
        var expected = new Vector3(MathF.Sin(trueBearing * Rotation.Deg2Rad), 0, MathF.Cos(trueBearing * Rotation.Deg2Rad));
        Assert.True(Vector3.Distance(expected, cam.Forward) < 1e-5f, $"forward {cam.Forward}, expected {expected}");
        Assert.True(Vector3.Distance(Vector3.UnitY, cam.Up) < 1e-5f, $"up {cam.Up}");
        Assert.Equal(Rotation.Normalize360(trueBearing), cam.EulerAngles.Y, 3);
    }

    [Fact]
    public void Composition_matches_the_formula_with_and_without_the_hand_change()
    {
        // A skewed attitude, turned about all three axes, so that a wrong order of the factors
        // would show.
        var a = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.3f, 0.6f));
        var t = Tracker(x => x.lockMovement = true);
        LBARGlobalSettings.GetInstance(g.World.World).magneticDeclination = 0f;
        g.World.Attitude.Attitude = a;
        g.World.Frame();
        var expected = Rotation.AboutY(180) * Rotation.AboutX(90) * a * Rotation.AboutZ(180);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.Object.Rotation)) > 0.99999f);

        // Without the hand change the final half turn about Z drops out; the other factors stay.
        t.changeGyroHand = false;
        g.World.Frame();
        expected = Rotation.AboutY(180) * Rotation.AboutX(90) * a;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.Object.Rotation)) > 0.99999f);

        // Flat, screen up, top to the north: the camera looks down with its top edge north.
        g.World.Attitude.Attitude = Quaternion.Identity;
        t.changeGyroHand = true;
        g.World.Frame();
        Assert.True(Vector3.Distance(-Vector3.UnitY, t.Object.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, t.Object.Up) < 1e-5f);
    }

    [Fact]
    public void Adjust_camera_records_the_offset_only()
    {
        var t = Tracker(x => x.lockMovement = true);
        g.World.Attitude.Attitude = Upright(50);
        LBARGlobalSettings.GetInstance(g.World.World).magneticDeclination = 0f;
        g.World.Frame();
        var before = t.Object.Rotation;
        t.AdjustCamera(20f);
        // The offset is the current heading minus the argument: 50 - 20 = 30. The next frame must
        // give the same rotation as before, as the offset is stored but not applied.
        Assert.Equal(30f, t.adjustment, 3);
        g.World.Frame();
        Assert.Equal(before, t.Object.Rotation);
    }
}
