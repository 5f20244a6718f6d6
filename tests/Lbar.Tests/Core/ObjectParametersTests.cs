/*
 * Checks LBARObjectParameters, the record that places one anchored object. Its JSON form is
 * written and read back with awkward numbers, names, lengths and broken text. The positions and
 * rotation worked out from a record are remembered inside it once they are not zero, so the order
 * of setting fields and asking matters, and the tests on that call the same record repeatedly.
 * World positions also depend on the start coordinate and demo mode in the settings passed in. The
 * remaining tests cover the copy from a scene object and the readable text form.
 */
using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Tests.Core;

public sealed class ObjectParametersTests
{
    private readonly LBARGlobalSettings settings = new();



    /// <summary>
    /// Holds values that a careless number writer loses: 1e-7 is often written with an exponent,
    /// 3.4028235e38 is the largest float, float.Epsilon the smallest positive one, and the viewing
    /// longitude needs all 17 digits of a double.
    /// </summary>
    private static LBARObjectParameters Odd() => new("rock_2")
    {
        targetLatitude = -38.14671633038169,
        targetLongitude = 145.11611024631932,
        coordinateY = -5.123457f,
        initialRotationX = 1e-7f,
        initialRotationY = 359.9f,
        initialRotationZ = -0f,
        scaleX = 0.3f,
        scaleY = 3.4028235e38f,
        scaleZ = float.Epsilon,
        distanceChangeLockDistance = 10f,
        displayDirectionLockDistance = 12.5f,
        viewingLocationsRestrictionEnabled = true,
        viewingTimeRestrictionEnabled = true,
        viewingLocationLatitude = 1e-300,
        viewingLocationLongitude = -179.99999999999997,
        viewingLocationRadius = 50f,
        viewingTimeSeconds = 0.1f,
        coordsOnly = true,
        photoFocusHeight = 1.6f,
    };

    /// <summary>
    /// Walks the public fields by reflection, so a field added to the record is compared without a
    /// change here. Equals on the boxed values also counts NaN as equal to NaN, which == would not.
    /// </summary>
    private static void AssertSameFields(LBARObjectParameters a, LBARObjectParameters b)
    {
        foreach (var field in typeof(LBARObjectParameters).GetFields())
        {
            // Constants such as InitDefaultParamsSuffix belong to the type and say nothing about a
            // record.
            if (field.IsLiteral) continue;
            Assert.True(Equals(field.GetValue(a), field.GetValue(b)), $"{field.Name}: {field.GetValue(a)} vs {field.GetValue(b)}");
        }
    }

    [Fact]
    public void Writer_puts_all_twenty_keys_in_order_compact_and_reads_back_exactly()
    {
        var p = Odd();
        var json = p.ToJson();
        // Works as a check for compact output because the uid, rock_2, has no space of its own.
        Assert.DoesNotContain(" ", json, StringComparison.Ordinal);
        string[] keys =
        [
            "targetLatitude", "targetLongitude", "coordinateY", "initialRotationX", "initialRotationY", "initialRotationZ",
            "scaleX", "scaleY", "scaleZ", "distanceChangeLockDistance", "displayDirectionLockDistance", "uid",
            "viewingLocationsRestrictionEnabled", "viewingTimeRestrictionEnabled", "viewingLocationLatitude",
            "viewingLocationLongitude", "viewingLocationRadius", "viewingTimeSeconds", "coordsOnly", "photoFocusHeight",
        ];
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // EnumerateObject follows the order in the text, so a moved key fails as surely as a
        // missing one.
        Assert.Equal(keys, doc.RootElement.EnumerateObject().Select(m => m.Name).ToArray());

        var back = LBARObjectParameters.FromJson(json);
        Assert.NotNull(back);
        AssertSameFields(p, back);
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Writer_keeps_typed_not_a_number_readable()
    {
        // JSON has no number for NaN or infinity. The test leaves open how they are written and
        // asks that they come back unchanged.
        var p = new LBARObjectParameters("x") { coordinateY = float.NaN, targetLatitude = double.NegativeInfinity };
        var back = LBARObjectParameters.FromJson(p.ToJson());
        Assert.NotNull(back);
        Assert.True(float.IsNaN(back.coordinateY));
        Assert.Equal(double.NegativeInfinity, back.targetLatitude);
        Assert.Equal("x", back.uid);
    }

    [Fact]
    public void Writer_quotes_awkward_uids()
    {
        var p = new LBARObjectParameters("a\"b\\c\n\u00e9<&>");
        var json = p.ToJson();
        // The quote, the backslash and the line break are escaped, while é, <, & and > stay as
        // they are; the default encoder of System.Text.Json would escape those too.
        Assert.Contains("\"uid\":\"a\\\"b\\\\c\\n\u00e9<&>\"", json, StringComparison.Ordinal);
        Assert.Equal(p.uid, LBARObjectParameters.FromJson(json)!.uid);
    }

    [Fact]
    public void Reader_is_lenient_about_order_spacing_whole_numbers_and_unknown_keys()
    {
        // The unknown key holds a nested object with an array, so the reader must step over the
        // whole value, not just one token, to find scaleX after it.
        var p = LBARObjectParameters.FromJson(
            " { \"scaleZ\" : 1 , \"extra\": {\"deep\": [1, 2]}, \"scaleX\":2,\"scaleY\": 2, \"uid\" : \"m\", \"coordsOnly\": true }\n");
        Assert.NotNull(p);
        Assert.Equal(new Vector3(2, 2, 1), p.targetScale());
        Assert.Equal("m", p.uid);
        Assert.True(p.coordsOnly);
        Assert.Equal(0, p.targetLatitude);
        Assert.Equal(0f, p.photoFocusHeight);
    }

    /// <summary>Records of any length read alike: a short one is turned into bytes on the stack, a long one in a borrowed buffer.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(600)]
    [InlineData(700)]
    [InlineData(20_000)]
    public void A_record_reads_back_whatever_its_length_and_half_a_surrogate_pair_spoils_it(int uidLength)
    {
        // é takes two bytes in UTF-8, so a uid of 600 characters needs 1200 bytes: a buffer sized
        // by characters would be too small.
        var p = new LBARObjectParameters(new string('é', uidLength)) { targetLatitude = -38.16566, scaleX = 2 };
        var read = LBARObjectParameters.FromJson(p.ToJson());
        Assert.NotNull(read);
        Assert.Equal(p.uid, read.uid);
        Assert.Equal(p.targetLatitude, read.targetLatitude);
        Assert.Equal(2, read.scaleX);
        // Puts a lone high surrogate in front of é, which cannot complete the pair. The whole
        // record is rejected, not just its uid.
        var spoiled = p.ToJson().Replace("\"uid\":\"", "\"uid\":\"\ud800", StringComparison.Ordinal);
        Assert.Null(LBARObjectParameters.FromJson(spoiled));
        // The same half pair, this time as a JSON escape of six plain characters that turns into a
        // surrogate when the string is decoded.
        var escaped = p.ToJson().Replace("\"uid\":\"", "\"uid\":\"\\ud800", StringComparison.Ordinal);
        Assert.Null(LBARObjectParameters.FromJson(escaped));
    }

    /// <summary>
    /// The text must be one JSON object and nothing more: an array or a bare number is valid JSON
    /// but gives null, and so does a good object with text after it. Null as input is accepted and
    /// gives null too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"targetLatitude\":1,")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"a\":1} trailing")]
    public void Invalid_or_empty_text_gives_no_record(string? text) => Assert.Null(LBARObjectParameters.FromJson(text));

    [Fact]
    public void Values_of_the_wrong_kind_leave_the_default()
    {
        // The first four values are of a kind their field cannot take, and each is passed over
        // without spoiling the rest. 1e60 is a proper number but too large for a float, so it
        // becomes infinity instead of the default.
        var p = LBARObjectParameters.FromJson("{\"targetLatitude\":\"north\",\"coordsOnly\":1,\"uid\":5,\"scaleX\":null,\"scaleY\":1e60}");
        Assert.NotNull(p);
        Assert.Equal(0, p.targetLatitude);
        Assert.False(p.coordsOnly);
        Assert.Equal("", p.uid);
        Assert.Equal(0f, p.scaleX);
        Assert.Equal(float.PositiveInfinity, p.scaleY);
    }

    [Fact]
    public void Every_built_in_default_reads_and_omits_photo_focus_height_until_written_back()
    {
        foreach (var (key, text) in BuiltInConfiguration.DefaultObjectParameters)
        {
            var p = LBARObjectParameters.FromJson(text);
            Assert.NotNull(p);
            Assert.DoesNotContain("photoFocusHeight", text, StringComparison.Ordinal);
            Assert.Equal(0f, p.photoFocusHeight);
            // The built-in texts lack the last key and it reads as 0, but the writer puts it out
            // regardless, so a text read and written back grows by that key.
            Assert.EndsWith(",\"coordsOnly\":false,\"photoFocusHeight\":0}", p.ToJson(), StringComparison.Ordinal);
            Assert.EndsWith(LBARObjectParameters.InitDefaultParamsSuffix, key, StringComparison.Ordinal);
        }
        var rock = LBARObjectParameters.FromJson(BuiltInConfiguration.Rock1Demo)!;
        Assert.Equal("rock_2", rock.uid);
        Assert.Equal(0.3f, rock.scaleX);
        Assert.Equal(180f, rock.initialRotationY);
    }

    /// <summary>
    /// A zero result counts as not yet worked out. The rotation is therefore computed anew after
    /// the first call, kept as (0, 90, 0) at the second, and no longer follows the change to 45.
    /// </summary>
    [Fact]
    public void Zero_derived_values_are_never_kept_but_others_are()
    {
        settings.runInDemoMode = false;
        var p = new LBARObjectParameters("r");
        Assert.Equal(Vector3.Zero, p.targetRotation());
        p.initialRotationY = 90;
        Assert.Equal(new Vector3(0, 90, 0), p.targetRotation());
        p.initialRotationY = 45;
        Assert.Equal(new Vector3(0, 90, 0), p.targetRotation());

        // A target at the origin at height 0 is worked out again on every request.
        settings.SetStartCoordinate(0, 0);
        // IsZero is used because the projected equator misses 0 by a hair in 64 bits.
        Assert.True(VectorMath.IsZero(p.targetPositionWorld(settings)));
        // A thousandth of a degree is about 111 m in Mercator metres, clearly away from zero.
        p.targetLongitude = 0.001;
        Assert.NotEqual(Vector3.Zero, p.targetPositionWorld(settings));
    }

    [Fact]
    public void Target_position_keeps_the_demo_mode_of_the_first_request()
    {
        settings.SetStartCoordinate(-34.93, 138.6);
        settings.SetStartCoordinateDemo(-38.16566, 145.13239);
        var p = new LBARObjectParameters("t") { targetLatitude = -38.1658, targetLongitude = 145.13248343, coordinateY = 2, viewingLocationLatitude = -38.1658, viewingLocationLongitude = 145.1325 };
        // Asked in demo mode, which is on by default: the target lies about 11 m east of the
        // start. Without the shift it would be some 727 km away, so a value worked out again later
        // could not pass unnoticed.
        var first = p.targetPositionWorld(settings);
        var firstViewing = p.viewingPositionWorld(settings);
        // The viewing position lies at height 0 although coordinateY is 2, which raises the target
        // alone.
        Assert.Equal(0f, firstViewing.Y);
        settings.runInDemoMode = false;
        Assert.Equal(first, p.targetPositionWorld(settings));
        Assert.Equal(firstViewing, p.viewingPositionWorld(settings));
        // A new record has nothing remembered and follows the mode now in force, so a change of
        // mode needs new records to take effect.
        Assert.NotEqual(first.X, new LBARObjectParameters { targetLatitude = -38.1658, targetLongitude = 145.13248343 }.targetPositionWorld(settings).X);
    }

    [Fact]
    public void Made_from_a_scene_object_copies_its_local_placement()
    {
        // The parent is moved and scaled so that local and world values differ: the child has
        // local height 3 but world height 7 + 2 * 3 = 13, and the record must hold 3.
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(5, 7, 9), LocalScale = new Vector3(2, 2, 2) };
        var o = new SceneObject("child");
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = new Vector3(1, 3, 4);
        o.LocalRotation = Rotation.FromEuler(10, 20, 30);
        o.LocalScale = new Vector3(0.5f, 1.5f, 2.5f);

        var p = LBARObjectParameters.FromSceneObject("u", o, -38.1, 145.1);
        Assert.Equal(("u", -38.1, 145.1, 3f), (p.uid, p.targetLatitude, p.targetLongitude, p.coordinateY));
        // The angles pass through a rotation and back, so they are compared to three decimals and
        // not exactly.
        Assert.Equal(10f, p.initialRotationX, 3);
        Assert.Equal(20f, p.initialRotationY, 3);
        Assert.Equal(30f, p.initialRotationZ, 3);
        Assert.Equal(new Vector3(0.5f, 1.5f, 2.5f), new Vector3(p.scaleX, p.scaleY, p.scaleZ));
        Assert.Equal((0f, 0f, false, 0f), (p.distanceChangeLockDistance, p.displayDirectionLockDistance, p.coordsOnly, p.photoFocusHeight));
    }

    /// <summary>
    /// Latitude and longitude appear with 15 significant digits, so -38.14681968963852 loses its
    /// last one. This text is for reading and does not give the exact value back.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Marker1_demo,False lat:-38.1468196896385 lon:145.116606454987 coordy:2")]
    [InlineData("de-DE", "Marker1_demo,False lat:-38,1468196896385 lon:145,116606454987 coordy:2")]
    public void Text_form_follows_the_device_culture(string cultureName, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        try
        {
            var p = new LBARObjectParameters("Marker1_demo") { targetLatitude = -38.14681968963852, targetLongitude = 145.11660645498708, coordinateY = 2 };
            Assert.Equal(expected, p.ToString());
            // A float written as a float reads 0.1; widened to a double first, it would show
            // 0.100000001490116.
            p.coordinateY = 0.1f;
            Assert.EndsWith(cultureName == "de-DE" ? "coordy:0,1" : "coordy:0.1", p.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
