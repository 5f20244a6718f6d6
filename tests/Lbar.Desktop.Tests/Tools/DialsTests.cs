/*
 * Tests the errors laid over simulated sensors: the GPS noise walk, the timing and loss of
 * location fixes, and the compass offset. DialledLocation and DialledAttitude wrap a simulated
 * device and take their time from a VirtualClock that the tests advance by hand. The noise is
 * seeded, so its statistics can be checked against ranges without the result varying between runs.
 */
using Lbar.Engine.Maths;
using Lbar.Desktop.Device;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Tools;

public sealed class DialsTests
{
    [Theory]
    [InlineData(5.0, 20.0, 1)]
    [InlineData(12.0, 5.0, 42)]
    public void The_noise_walk_has_the_dialled_spread_and_pace(double sigma, double tau, int seed)
    {
        var noise = new GpsNoise(sigma, tau, seed);
        const int n = 40000;
        var east = new double[n];
        var north = new double[n];
        // One-second steps make the expected correlation of neighbouring values exp(-1/tau): about
        // 0.951 for tau 20 and 0.819 for tau 5.
        for (int i = 0; i < n; i++) (east[i], north[i]) = noise.Step(1.0);
        foreach (var axis in new[] { east, north })
        {
            double mean = axis.Average();
            double sd = Math.Sqrt(axis.Select(v => (v - mean) * (v - mean)).Average());
            // The average product of the n - 1 neighbouring pairs, divided by the variance, gives
            // the correlation at one step.
            double lag1 = Enumerable.Range(1, n - 1).Select(i => (axis[i] - mean) * (axis[i - 1] - mean)).Sum() / (n - 1) / (sd * sd);
            // Neighbours are correlated, so 40000 steps at tau 20 are worth roughly 1000
            // independent ones. The mean then strays by about 0.03 sigma, well inside this range.
            Assert.InRange(mean, -0.15 * sigma, 0.15 * sigma);
            Assert.InRange(sd, 0.9 * sigma, 1.1 * sigma);
            Assert.InRange(lag1, Math.Exp(-1 / tau) - 0.03, Math.Exp(-1 / tau) + 0.03);
        }
        // East and north wander independently.
        double r = Enumerable.Range(0, n).Select(i => east[i] * north[i]).Average() / (sigma * sigma);
        // No mean is subtracted from the products, as the loop above has already held both means
        // near zero.
        Assert.InRange(r, -0.1, 0.1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_walk_and_another_seed_another()
    {
        var a = new GpsNoise(5, 20, 7);
        var b = new GpsNoise(5, 20, 7);
        var c = new GpsNoise(5, 20, 8);
        for (int i = 0; i < 100; i++)
        {
            var pa = a.Step(0.5);
            // The three walks move in lockstep, one step per pass, so equal positions in the
            // sequence are compared.
            Assert.Equal(pa, b.Step(0.5));
            Assert.NotEqual(pa, c.Step(0.5));
        }
    }

    [Fact]
    public void Fixes_come_at_the_interval_carry_the_error_and_some_are_lost()
    {
        var clock = new VirtualClock();
        var device = new SimulatedLocation(-38.16566, 145.13239);
        // An unstarted device has no fix, and the noise would then have nothing to act on.
        device.Start();
        var dials = new DialSettings { NoiseMetres = 4, FixInterval = 1, DropRate = 0.25, ReportedAccuracy = 8, Seed = 3 };
        var location = new DialledLocation(device, clock, dials);
        var changes = 0;
        var last = (location.Latitude, location.Longitude);
        double worst = 0;
        // 24000 frames of 1/60 s make 400 s, hence 400 due fixes at one per second.
        for (int frame = 1; frame <= 60 * 400; frame++)
        {
            clock.Advance(1.0 / 60);
            var now = (location.Latitude, location.Longitude);
            if (now != last) changes++;
            last = now;
            var (e, nn) = Geo.Between(-38.16566, 145.13239, now.Latitude, now.Longitude);
            worst = Math.Max(worst, Math.Sqrt(e * e + nn * nn));
        }
        // 400 fixes due, about a quarter lost; between fixes the position stands still.
        Assert.InRange(location.Fixes + location.Dropped, 399, 402);
        Assert.InRange(location.Dropped / 400.0, 0.18, 0.32);
        // Changes may fall short of the fixes by two, because a fix already in place at the first
        // reading is not seen as a change.
        Assert.InRange(changes, location.Fixes - 2, location.Fixes);
        // The error must reach at least one sigma (4 m) at some time, but not 30 m, which is 7.5
        // sigma.
        Assert.InRange(worst, 4, 30);
        Assert.Equal(8, location.Accuracy);

        // All dials at zero: the source passes through as it is.
        var plain = new DialledLocation(device, clock, new DialSettings());
        // The device moves after the wrapper was made, so this also shows that the wrapper follows
        // it live.
        device.Walk(3, 4);
        Assert.Equal(device.Position, (plain.Latitude, plain.Longitude));
        Assert.Equal(device.Accuracy, plain.Accuracy);
    }

    [Fact]
    public void No_fix_stays_no_fix()
    {
        var device = new SimulatedLocation(-38.16566, 145.13239);
        var location = new DialledLocation(device, new VirtualClock(), new DialSettings { NoiseMetres = 10 });
        // Noise added to the (0, 0) that means no fix would look like a real position.
        Assert.Equal((0.0, 0.0), (location.Latitude, location.Longitude));
    }

    [Fact]
    public void The_compass_is_off_by_its_bias_and_drifts_by_the_minute()
    {
        var clock = new VirtualClock();
        var device = new SimulatedAttitude { MagneticHeading = 350, Pitch = 10 };
        var attitude = new DialledAttitude(device, clock, new DialSettings { CompassBias = 15, CompassDrift = 2 });
        // 350 + 15 = 365, which wraps to 5.
        Assert.Equal(5f, attitude.MagneticHeading, 3);
        // Reads the view back from the rotation, to show that the bias turns the attitude as well
        // as the heading and leaves the pitch alone.
        var (bearing, pitch) = Geo.ViewOf(DeviceAttitude.TrackerRotation(attitude.Attitude, 0));
        Assert.Equal(5f, bearing, 2);
        Assert.Equal(10f, pitch, 2);
        clock.Advance(180);
        // Three minutes at 2° add 6 to the bias of 15, and 350 + 21 wraps to 11.
        Assert.Equal(21f, attitude.Error, 3);
        Assert.Equal(11f, attitude.MagneticHeading, 3);
    }
}
