/*
 * Checks the meter's reading and its needle for a character straight ahead, far to the side and
 * missing. Meter builds a one-ghost game and returns it with the meter script; the tests aim the
 * camera, run frames and compare the reading with the needle's angle. The two are tied by angle =
 * 40 - reading.
 */
using System.Numerics;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class EMFMeterTests
{
    private static (PhotoFixture Game, EMFscript Meter) Meter(string name)
    {
        var f = new PhotoFixture(name, PhotoFixture.Ghosts(("ghost1", 0, 10)));
        f.World.Frame();
        var meter = f.Manager.targetMeter!.GetComponent<EMFscript>()!;
        // The character's focus at the camera's height: the turns below are then exact angles.
        var character = f.Characters.FindChild("ghost1")!;
        character.Position += new Vector3(0, 1, 0);
        return (f, meter);
    }

    [Fact]
    public void Straight_at_the_character_the_meter_reads_ninety_five_to_a_hundred()
    {
        var (f, meter) = Meter("emf-straight");
        using var _ = f;
        Assert.True(meter.Object.ActiveInHierarchy);
        f.AimAt("ghost1");
        // The reading may vary within its range, so range and needle are checked on each of 120
        // frames. A reading of 95 puts the needle at -55°, and 100 at -60°.
        for (int i = 0; i < 120; i++)
        {
            f.World.Frame();
            Assert.InRange(meter.currentReading, 95f, 100f);
            Assert.Equal(40f - meter.currentReading, NeedleAngle(meter), 0.01f);
        }
    }

    [Theory]
    [InlineData(105f)]
    [InlineData(150f)]
    public void Far_away_the_meter_reads_nothing(float degrees)
    {
        var (f, meter) = Meter("emf-away");
        using var _ = f;
        f.AimAt("ghost1", degrees);
        for (int i = 0; i < 120; i++)
        {
            f.World.Frame();
            Assert.Equal(0f, meter.currentReading);
            Assert.Equal(40f, NeedleAngle(meter), 0.01f);
        }
    }

    [Fact]
    public void Without_a_character_the_needle_rests_at_forty_degrees()
    {
        var (f, meter) = Meter("emf-none");
        using var _ = f;
        f.AimAt("ghost1");
        f.World.Frame();
        // Proves the meter was reading before the character is taken away, so the zero below comes
        // from the removal.
        Assert.True(meter.currentReading > 90);
        f.Manager.activeCharacter = null;
        f.World.Frame();
        Assert.Equal(0f, meter.currentReading);
        Assert.Equal(40f, NeedleAngle(meter), 0.01f);
    }

    /// <summary>
    /// Brings the angle into the signed range the checks use: 305 becomes -55.
    /// </summary>
    private static float NeedleAngle(EMFscript meter)
    {
        float z = meter.pin!.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }
}
