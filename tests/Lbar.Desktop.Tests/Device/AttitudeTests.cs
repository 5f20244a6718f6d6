/*
 * Checks the conversions between a compass view (bearing, pitch, declination) and the device
 * attitude a phone sensor reports. The main test goes round in a circle: FromView makes an
 * attitude, TrackerRotation turns it into a camera rotation, and the camera's axes, Euler angles
 * and Geo.ViewOf must give back the starting view. Two fixed poses pin down the sensor's axes,
 * which a round trip alone could not do. The last test covers the limits of SimulatedAttitude.
 */
using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Maths;

namespace Lbar.Desktop.Tests.Device;

public sealed class AttitudeTests
{
    /// <summary>
    /// Makes 3 × 5 × 3 = 45 cases. Declinations of both signs catch a correction applied the wrong
    /// way, and 359° tests the step across north.
    /// </summary>
    public static TheoryData<float, float, float> Views()
    {
        var data = new TheoryData<float, float, float>();
        foreach (float declination in new[] { 0f, 7.93f, -12.5f })
        {
            foreach (float bearing in new[] { 0f, 90f, 180f, 270f, 359f })
            {
                foreach (float pitch in new[] { -30f, 0f, 30f }) data.Add(bearing, pitch, declination);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_tracker_composition_of_the_reported_attitude_looks_at_the_chosen_bearing_and_pitch_upright(float bearing, float pitch, float declination)
    {
        var attitude = DeviceAttitude.FromView(bearing, pitch, declination);
        var camera = DeviceAttitude.TrackerRotation(attitude, declination);

        var forward = Vector3.Transform(Vector3.UnitZ, camera);
        var right = Vector3.Transform(Vector3.UnitX, camera);
        var up = Vector3.Transform(Vector3.UnitY, camera);
        float b = Rotation.Deg2Rad * bearing, p = Rotation.Deg2Rad * pitch;
        // In the scene x is east, y up and z north: bearing 90° with pitch 0° gives (1, 0, 0), and
        // bearing 0° with pitch 30° gives (0, 0.5, 0.866).
        var expected = new Vector3(MathF.Sin(b) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(b) * MathF.Cos(p));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward {forward}, expected {expected}");
        // A level right axis rules out a tilt but would also hold for a camera turned upside down,
        // hence the separate check of the up axis.
        Assert.True(MathF.Abs(right.Y) < 1e-4f, $"the camera is rolled: right {right}");
        Assert.True(up.Y > 0.5f, $"the camera is upside down: up {up}");
        // The scene's y angle of the camera is the true bearing, as the tracker promises.
        var euler = Rotation.ToEuler(camera);
        Assert.True(MathF.Abs(DeltaAngle(euler.Y, bearing)) < 0.01f, $"y angle {euler.Y}");
        Assert.True(MathF.Abs(DeltaAngle(euler.Z, 0)) < 0.01f, $"z angle {euler.Z}");

        var (seenBearing, seenPitch) = Geo.ViewOf(camera);
        Assert.True(MathF.Abs(DeltaAngle(seenBearing, bearing)) < 0.01f);
        Assert.Equal(pitch, seenPitch, 2);
    }

    [Fact]
    public void The_identity_attitude_is_the_device_lying_flat_screen_up_top_edge_north()
    {
        // Rear camera down, top of the picture towards north.
        var camera = DeviceAttitude.TrackerRotation(Quaternion.Identity, 0f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, camera)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, camera)) < 1e-5f);
    }

    [Fact]
    public void A_device_held_upright_facing_north_reports_a_quarter_turn_about_the_east_axis()
    {
        // Sensor frame: x east, y north, z up. Tilting the flat device's top edge up by 90° about x.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var attitude = DeviceAttitude.FromView(0f, 0f, 0f);
        // q and −q are the same rotation, so the sign of the dot product is ignored. Above 0.99999
        // the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, attitude)) > 0.99999f, $"{attitude}");
    }

    [Fact]
    public void The_simulated_sensor_keeps_pitch_short_of_straight_up_and_wraps_the_heading()
    {
        var sensor = new SimulatedAttitude { MagneticHeading = -30f, Pitch = 120f };
        Assert.Equal(330f, sensor.MagneticHeading, 3);
        Assert.Equal(85f, sensor.Pitch);
    }

    /// <summary>
    /// Signed difference the short way round: 359.99 against 0 gives −0.01, not 359.99. The
    /// remainder lies strictly between −360 and 360, so one correction is enough to bring it within
    /// ±180.
    /// </summary>
    private static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
