using System.Numerics;
using System.Text;
using Lbar.Desktop.Device;
using Lbar.Desktop.Phone;
using Lbar.Engine.Maths;

namespace Lbar.Desktop.Tests.Phone;

public sealed class PhoneOrientationTests
{
    /// <summary>
    /// alpha, beta, gamma of the browser's orientation (alpha counter-clockwise from north seen from above,
    /// beta the top edge lifted, gamma the right edge lowered) and where the rear camera then looks.
    /// </summary>
    public static TheoryData<double, double, double, float, float> Poses() => new()
    {
        // alpha, beta, gamma -> bearing, pitch
        { 0, 90, 0, 0, 0 },      // upright, facing north
        { 270, 90, 0, 90, 0 },   // upright, facing east
        { 180, 90, 0, 180, 0 },  // upright, facing south
        { 90, 90, 0, 270, 0 },   // upright, facing west
        { 300, 90, 0, 60, 0 },
        { 270, 120, 0, 90, 30 }, // facing east, tilted back to look 30° up
        { 270, 60, 0, 90, -30 }, // facing east, tipped forward to look 30° down
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_browser_orientation_turns_the_camera_to_where_the_phone_s_rear_camera_looks(double alpha, double beta, double gamma, float bearing, float pitch)
    {
        var attitude = DeviceAttitude.FromDeviceOrientation(alpha, beta, gamma);
        var camera = Geo.CameraRotation(attitude, 0f);

        var (seenBearing, seenPitch) = Geo.ViewOf(camera);
        Assert.True(MathF.Abs(Rotation.DeltaAngle(bearing, seenBearing)) < 0.01f, $"bearing {seenBearing}, expected {bearing}");
        Assert.Equal(pitch, seenPitch, 2);
        // Upright means upright: the picture is not rolled, and the sky is up.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, camera).Y) < 1e-4f);
        Assert.True(Vector3.Transform(Vector3.UnitY, camera).Y > 0.5f);
        // The same pose as the simulated device reports it, so the tracker cannot tell the two apart.
        Assert.True(MathF.Abs(Quaternion.Dot(DeviceAttitude.FromView(bearing, pitch, 0f), attitude)) > 0.99999f);
    }

    [Fact]
    public void A_phone_lying_flat_screen_up_reports_the_identity_and_its_camera_looks_down()
    {
        var attitude = DeviceAttitude.FromDeviceOrientation(0, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, attitude)) > 0.99999f);
        Assert.Equal(-90f, Geo.ViewOf(Geo.CameraRotation(attitude, 0f)).Pitch, 2);
    }

    [Fact]
    public void Gamma_turns_the_upright_phone_about_its_own_long_axis_so_the_bearing_moves_and_the_pitch_stays()
    {
        // Upright facing east, turned by gamma about the device's y axis (now pointing up): the right edge
        // comes toward the holder, so the rear camera swings to the left, toward north.
        var camera = Geo.CameraRotation(DeviceAttitude.FromDeviceOrientation(270, 90, 20), 0f);
        var (bearing, pitch) = Geo.ViewOf(camera);
        Assert.Equal(0f, pitch, 2);
        Assert.Equal(70f, bearing, 2);
    }

    public static TheoryData<string, PhoneMessageKind> Messages() => new()
    {
        { """{"type":"hello","token":"abc"}""", PhoneMessageKind.Hello },
        { """{"type":"position","lat":-38.16566,"lon":145.13239,"accuracy":4.5}""", PhoneMessageKind.Position },
        { """{"type":"position","lat":-38.16566,"lon":145.13239}""", PhoneMessageKind.Position },
        { """{"type":"orientation","alpha":270,"beta":90,"gamma":0,"absolute":true}""", PhoneMessageKind.Orientation },
        { """{"type":"orientation","heading":90,"beta":90,"gamma":0}""", PhoneMessageKind.Orientation },
        { """{"type":"alive"}""", PhoneMessageKind.Alive },
        { """{"type":"problem","text":"location: permission refused on the phone"}""", PhoneMessageKind.Problem },
        // Out of range, missing, of the wrong kind, or not a message at all.
        { """{"type":"position","lat":91,"lon":0}""", PhoneMessageKind.Unreadable },
        { """{"type":"position","lat":0,"lon":145}""", PhoneMessageKind.Unreadable },
        { """{"type":"position","lat":-38,"lon":145,"accuracy":-1}""", PhoneMessageKind.Unreadable },
        { """{"type":"position","lat":"-38","lon":145}""", PhoneMessageKind.Unreadable },
        { """{"type":"orientation","alpha":null,"beta":90,"gamma":0}""", PhoneMessageKind.Unreadable },
        { """{"type":"orientation","alpha":400,"beta":90,"gamma":0}""", PhoneMessageKind.Unreadable },
        { """{"type":"orientation","alpha":10,"beta":90,"gamma":95}""", PhoneMessageKind.Unreadable },
        { """{"type":"orientation","alpha":10,"beta":1e400,"gamma":0}""", PhoneMessageKind.Unreadable },
        { """{"type":"hello","token":5}""", PhoneMessageKind.Unreadable },
        { """{"type":"reboot"}""", PhoneMessageKind.Unreadable },
        { """{"kind":"position"}""", PhoneMessageKind.Unreadable },
        { """[1,2,3]""", PhoneMessageKind.Unreadable },
        { """{"type":"alive","deep":{"deeper":{"deepest":[]}}}""", PhoneMessageKind.Unreadable },
        { """{"type":"position",""", PhoneMessageKind.Unreadable },
        { "", PhoneMessageKind.Unreadable },
        { "\u00ff\u00fe", PhoneMessageKind.Unreadable },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_page_message_is_read_strictly_and_bad_ones_never_throw(string text, PhoneMessageKind kind)
    {
        Assert.Equal(kind, PhoneMessage.Parse(Encoding.UTF8.GetBytes(text)).Kind);
    }

    [Fact]
    public void A_compass_heading_becomes_the_alpha_it_stands_for_and_counts_as_north_referenced()
    {
        var message = PhoneMessage.Parse("""{"type":"orientation","heading":90,"beta":90,"gamma":0,"absolute":false}"""u8);
        var o = Assert.IsType<PhoneOrientation>(message.Orientation);
        Assert.Equal((270.0, true), (o.Alpha, o.Absolute));
        var camera = Geo.CameraRotation(DeviceAttitude.FromDeviceOrientation(o.Alpha, o.Beta, o.Gamma), 0f);
        Assert.Equal(90f, Geo.ViewOf(camera).Bearing, 2);
    }

    [Fact]
    public void A_problem_text_is_kept_short_and_printable()
    {
        var message = PhoneMessage.Parse(Encoding.UTF8.GetBytes("{\"type\":\"problem\",\"text\":\"bad\\u0007\\n" + new string('x', 500) + "\"}"));
        var problem = Assert.IsType<string>(message.Problem);
        Assert.StartsWith("bad", problem);
        Assert.True(problem.Length <= PhoneMessage.MaxProblemLength);
        Assert.DoesNotContain(problem, char.IsControl);
    }

    [Fact]
    public void A_pairing_token_is_128_random_bits_made_anew_and_matched_only_whole()
    {
        var tokens = Enumerable.Range(0, 64).Select(_ => PairingToken.Create()).ToList();
        var texts = tokens.Select(t => t.Reveal()).ToList();
        Assert.All(texts, t => Assert.Matches("^[0-9a-f]{32}$", t));
        Assert.Equal(texts.Count, texts.Distinct().Count());
        // Every hex digit turns up across the tokens: the bits are not drawn from a narrow range.
        Assert.Equal(16, string.Concat(texts).Distinct().Count());

        var token = tokens[0];
        string text = texts[0];
        Assert.True(token.Matches(text));
        string[] wrong = [texts[1], text[..31], text + "0", text.ToUpperInvariant(), "", " " + text, text[..31] + (text[31] == '0' ? '1' : '0'), new string('é', 32), new string('0', 4096)];
        foreach (var w in wrong) Assert.False(token.Matches(w), w);
        Assert.False(token.Matches(null));
        Assert.DoesNotContain(text, token.ToString(), StringComparison.Ordinal);
    }
}
