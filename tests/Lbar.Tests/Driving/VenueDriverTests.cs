/*
 * Tests the driver that turns the camera and moves the device through a venue. Its face and walk
 * actions take several frames, so the tests pass them to the world's Run with a callback that
 * counts frames or samples the position. A rig with a chosen compass error stands in for the app's
 * camera, and a device that cannot move covers the refusals.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Driving;
using Lbar.Engine.Driving;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Driving;

public sealed class VenueDriverTests
{
    /// <summary>A camera turned by the attitude through the app's mapping and declination, and then by a compass error of its own.</summary>
    private sealed class OffRig : Behaviour
    {
        public float Error { get; set; }

        public override void OnFrame() =>
            Object.Rotation = Rotation.AboutY(Error) * Geo.CameraRotation(Engine.Platform.Attitude.Attitude, LBARGlobalSettings.Of(Engine).magneticDeclination);
    }

    /// <summary>
    /// Its MoveTo throws a different exception type from the driver's, so a driver that ignored
    /// WhyFixed and moved anyway would fail the tests.
    /// </summary>
    private sealed class HeldDevice : IDrivenDevice
    {
        public (double Latitude, double Longitude) Position => (-38.16566, 145.13239);

        public string? WhyFixed => "the device is held still";

        public void MoveTo(double latitude, double longitude) => throw new InvalidOperationException("moved a held device");

        public Quaternion Attitude { get; set; } = Quaternion.Identity;
    }

    private static TestWorld World(float compassError)
    {
        var w = new TestWorld(name: "venue-driver");
        w.Settings().magneticDeclination = 7.93f;
        w.Build(s =>
        {
            var camera = s.CreateObject("Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<OffRig>().Error = compassError;
            // From a camera at the origin the cube lies 10 along x and 10 up, which is bearing 90
            // and pitch 45.
            s.CreateObject("Cube").Position = new Vector3(10, 10, 0);
        });
        w.Frame();
        return w;
    }

    /// <summary>
    /// Without a pitch, a numeric bearing looks level and an object is looked at directly, so the
    /// cube gives 45. A given pitch replaces that. A compass error costs a second frame, since its
    /// effect must be seen before it can be made up for.
    /// </summary>
    [Theory]
    [InlineData(0f, "90", null, 90f, 0f, 1)]
    [InlineData(0f, "Cube", null, 90f, 45f, 1)]
    [InlineData(0f, "200", 10f, 200f, 10f, 1)]
    [InlineData(12f, "Cube", -5f, 90f, -5f, 2)]
    [InlineData(-170f, "300", null, 300f, 0f, 2)]
    public void Facing_turns_the_camera_to_the_target_making_up_for_what_else_turns_it(float compassError, string target, float? pitch, float bearing, float expectedPitch, int frames)
    {
        using var w = World(compassError);
        int ran = 0;

        w.Run(w.Venue().Face(target, pitch), () => ran++);

        var (seenBearing, seenPitch) = Geo.ViewOf(w.World.MainCamera!.Object.Rotation);
        Assert.InRange(Rotation.DeltaAngle(bearing, seenBearing), -0.05f, 0.05f);
        Assert.Equal(expectedPitch, seenPitch, 0.05f);
        // The recorder counts one frame for a "face" when nothing but the app turns the camera.
        Assert.Equal(frames, ran);
    }

    /// <summary>
    /// Offsets of 12 and 16 metres make a walk of 20 metres. At 2 metres a second and 60 frames a
    /// second a step is 1/30 metre, so about 600 frames are expected, give or take one.
    /// </summary>
    [Fact]
    public void A_walk_arrives_on_its_goal_no_faster_than_its_speed()
    {
        using var w = World(0f);
        w.Location.Start();
        w.Location.Set(-38.16566, 145.13239);
        var (goalLat, goalLon) = Geo.Offset(-38.16566, 145.13239, 12, 16);
        var last = w.Pose.Position;
        double longestStep = 0;
        int frames = 0;

        w.Run(w.Venue().WalkTo(goalLat, goalLon, 2), () =>
        {
            var now = w.Pose.Position;
            longestStep = Math.Max(longestStep, Geo.Distance(last.Latitude, last.Longitude, now.Latitude, now.Longitude));
            last = now;
            frames++;
        });

        // Exact equality: the last step has to land on the goal itself and not merely near it.
        Assert.Equal((goalLat, goalLon), w.Pose.Position);
        Assert.InRange(longestStep, 0, 2 / 60.0 * 1.001);
        Assert.Equal(Math.Ceiling(20 / (2 / 60.0)), frames, 1.0);
    }

    [Fact]
    public void A_device_that_cannot_move_says_why_and_stays()
    {
        using var w = World(0f);
        var venue = new VenueDriver(w.World, new HeldDevice());

        Assert.Equal("the device is held still", Assert.Throws<DriverException>(() => venue.MoveTo(1, 2)).Problem);
        Assert.Equal("the device is held still", Assert.Throws<DriverException>(() => w.Run(venue.WalkTo(1, 2, 1.4))).Problem);
        Assert.Equal("\"nowhere\" is no known marker id and no LAT,LON", Assert.Throws<DriverException>(() => venue.Resolve("nowhere")).Problem);
    }
}
