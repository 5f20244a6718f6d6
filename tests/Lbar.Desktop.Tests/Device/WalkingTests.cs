/*
 * Checks the simulated device's movement, from the conversion between metres and degrees up to the
 * keys that drive it. DeviceControls reads an InputState and moves a SimulatedLocation relative to
 * the heading of a SimulatedAttitude. A location has to be started before its coordinates mean
 * anything, and the tests turn them back into metres with Geo.Between.
 */
using Lbar.Engine.Maths;
using Lbar.Desktop.Device;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Tests.Device;

public sealed class WalkingTests
{
    // Reference points from GeographicLib's GeodSolve (WGS 84), 100 m from the venue.
    [Theory]
    [InlineData(0.0, 100.0, -38.164759095895157, 145.132389999999987)]
    [InlineData(100.0, 0.0, -38.165659994456369, 145.133531102955175)]
    public void Metres_become_degrees_on_the_WGS_84_ellipsoid(double east, double north, double lat, double lon)
    {
        var (la, lo) = Geo.Offset(-38.16566, 145.13239, east, north);
        // Seven decimals of a degree are about a centimetre of latitude.
        Assert.Equal(lat, la, 7);
        Assert.Equal(lon, lo, 7);
        // Feeding the result back checks that Between undoes Offset, to the millimetre.
        var (e, n) = Geo.Between(-38.16566, 145.13239, la, lo);
        Assert.Equal(east, e, 3);
        Assert.Equal(north, n, 3);
    }

    [Fact]
    public void The_location_reads_zero_until_started_and_a_fixed_one_does_not_walk()
    {
        var sim = new SimulatedLocation(-38.16566, 145.13239);
        Assert.Equal((0.0, 0.0), (sim.Latitude, sim.Longitude));
        sim.Start();
        Assert.Equal((-38.16566, 145.13239), (sim.Latitude, sim.Longitude));

        var mock = new SimulatedLocation(-34.932943, 138.598471, "mock") { Fixed = true };
        mock.Start();
        mock.Walk(50, 50);
        Assert.Equal((-34.932943, 138.598471), (mock.Latitude, mock.Longitude));
    }

    /// <summary>
    /// East and north are the metres expected after one update: W at heading 90 goes 1.4 east, S
    /// goes back the same way, and D at heading 0 steps right, which is east.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 90f, false, 1.4, 0.0)]
    [InlineData(Key.S, 90f, false, -1.4, 0.0)]
    [InlineData(Key.D, 0f, false, 1.4, 0.0)]
    [InlineData(Key.A, 0f, true, -4.0, 0.0)]
    [InlineData(Key.W, 180f, true, 0.0, -4.0)]
    public void Keys_walk_relative_to_the_heading_at_walking_or_running_speed(Key key, float heading, bool run, double east, double north)
    {
        var attitude = new SimulatedAttitude { MagneticHeading = heading };
        var sim = new SimulatedLocation(0, 0);
        sim.Start();
        var input = new InputState();
        input.SetKey(key, true);
        if (run) input.SetKey(Key.LeftShift, true);
        // With a time step of 1 the distance walked equals the speed, 1.4 or, with shift held, 4.
        new DeviceControls(attitude, sim).Update(input, false, default, 1f, null, typing: false);
        var (e, n) = Geo.Between(0, 0, sim.Latitude, sim.Longitude);
        Assert.Equal(east, e, 3);
        Assert.Equal(north, n, 3);
    }

    [Fact]
    public void Keys_do_not_walk_or_turn_while_an_input_field_takes_the_typing()
    {
        var attitude = new SimulatedAttitude();
        var sim = new SimulatedLocation(0, 0);
        // Without this the position would read zero anyway, and the check below would prove
        // nothing.
        sim.Start();
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Left, true);
        new DeviceControls(attitude, sim).Update(input, false, default, 1f, null, typing: true);
        Assert.Equal((0.0, 0.0), (sim.Latitude, sim.Longitude));
        Assert.Equal(0f, attitude.MagneticHeading);
    }
}
