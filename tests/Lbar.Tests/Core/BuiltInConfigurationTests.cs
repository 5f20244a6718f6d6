/*
 * Pins the built-in data: the default object records and the default marker list. Creating the
 * global settings in a fresh test world writes the records to the preferences, where some are
 * compared as exact text. Others are parsed with LBARObjectParameters.FromJson and compared value
 * by value. The marker list is read with JsonDocument, so that the order of markers and of their
 * keys can be checked as well.
 */
using System.Text.Json;
using Lbar.Core;
using Lbar.Engine.Headless;

namespace Lbar.Tests.Core;

public sealed class BuiltInConfigurationTests
{


    /// <summary>
    /// Compared character by character, so the blank after the longitude's colon and the bare 360
    /// among decimals belong to the expected text. Tidying this literal would break the test.
    /// </summary>
    private const string Marker1 =
        "{\"targetLatitude\":-38.14681968963852,\"targetLongitude\": 145.11660645498708,\"coordinateY\":2.0,\"initialRotationX\":0.0,"
        + "\"initialRotationY\":360,\"initialRotationZ\":0.0,\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,\"distanceChangeLockDistance\":10.0,"
        + "\"displayDirectionLockDistance\":10.0,\"uid\":\"Marker1_demo\",\"viewingLocationsRestrictionEnabled\":false,"
        + "\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,"
        + "\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Expected under two keys, with and without "_live"; the uid inside is the same for both. The
    /// blank before the first comma is part of the text.
    /// </summary>
    private const string TRex =
        "{\"targetLatitude\":-38.1658 ,\"targetLongitude\":145.13248343,\"coordinateY\":-5.0,\"initialRotationX\":0.0,"
        + "\"initialRotationY\":-50.0,\"initialRotationZ\":0.0,\"scaleX\":3.0,\"scaleY\":3.0,\"scaleZ\":3.0,\"distanceChangeLockDistance\":0.0,"
        + "\"displayDirectionLockDistance\":0.0,\"uid\":\"T-Rex_Highpoly_RM\",\"viewingLocationsRestrictionEnabled\":false,"
        + "\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,"
        + "\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// 0.30000001192092898 is the float 0.3 written out as a double; parsed back to a float it
    /// gives 0.3 again. The uid "rock_2" differs from the key rock_1_demo, and the test expects
    /// just that.
    /// </summary>
    private const string Rock1 =
        "{\"targetLatitude\":-38.14671633038169,\"targetLongitude\": 145.11611024631932,\"coordinateY\":0.0,\"initialRotationX\":0.0,"
        + "\"initialRotationY\":180.0,\"initialRotationZ\":0.0,\"scaleX\":0.30000001192092898,\"scaleY\":0.30000001192092898,"
        + "\"scaleZ\":0.30000001192092898,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"rock_2\","
        + "\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,"
        + "\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    [Fact]
    public void Nine_defaults_are_written_byte_for_byte_in_order()
    {
        // Comparing arrays checks the order along with the names and their number, so adding or
        // moving a default means changing this list.
        var keys = BuiltInConfiguration.DefaultObjectParameters.Select(kv => kv.Key).ToArray();
        Assert.Equal(
            [
                "rock_1_demo_initDefaultParams", "rock_2_demo_initDefaultParams", "SoilLayers1_demo_initDefaultParams",
                "Marker1_demo_initDefaultParams", "VideoAR_demo_initDefaultParams", "T-Rex_Highpoly_RM_live_initDefaultParams",
                "BB_Brontosaurus_SV_RM_HP_live_initDefaultParams", "T-Rex_Highpoly_RM_initDefaultParams", "BB_Brontosaurus_SV_RM_HP_initDefaultParams",
            ],
            keys);

        using var t = new TestWorld();
        LBARGlobalSettings.GetInstance(t.World);
        Assert.Equal(Marker1, t.Preferences.GetString("Marker1_demo_initDefaultParams"));
        Assert.Equal(TRex, t.Preferences.GetString("T-Rex_Highpoly_RM_live_initDefaultParams"));
        Assert.Equal(TRex, t.Preferences.GetString("T-Rex_Highpoly_RM_initDefaultParams"));
        Assert.Equal(Rock1, t.Preferences.GetString("rock_1_demo_initDefaultParams"));
        // These two texts are only compared with each other; the values of the live one are
        // checked in Defaults_carry_their_values.
        Assert.Equal(
            t.Preferences.GetString("BB_Brontosaurus_SV_RM_HP_live_initDefaultParams"),
            t.Preferences.GetString("BB_Brontosaurus_SV_RM_HP_initDefaultParams"));
    }

    /// <summary>
    /// Each row lists what differs between the records. The single locks value is expected for both
    /// lock distances, and the uid is the one inside the record, which need not match the key.
    /// </summary>
    [Theory]
    [InlineData("rock_2_demo_initDefaultParams", -38.1466, 145.1161799837537, 0f, 180f, 0.3f, 0.3f, 0.3f, 0f, "rock_2")]
    [InlineData("SoilLayers1_demo_initDefaultParams", -38.1463, 145.1159, 2f, 360f, 2f, 2f, 1f, 10f, "SoilLayers1_demo")]
    [InlineData("VideoAR_demo_initDefaultParams", -38.14700109532701, 145.11613706840947, 2f, 360f, 2f, 2f, 2f, 10f, "VideoAR_demo")]
    [InlineData("BB_Brontosaurus_SV_RM_HP_live_initDefaultParams", -38.16573511, 145.13248594, -5f, 0f, 5f, 5f, 5f, 0f, "BB_Brontosaurus_SV_RM_HP")]
    public void Defaults_carry_their_values(string key, double lat, double lon, float y, float ry, float sx, float sy, float sz, float locks, string uid)
    {
        // Single throws when the key is missing or present twice, so a duplicate default fails
        // here too.
        var text = BuiltInConfiguration.DefaultObjectParameters.Single(kv => kv.Key == key).Value;
        var p = LBARObjectParameters.FromJson(text)!;
        // Tuples compare without tolerance, so latitude and longitude have to survive parsing to
        // the last digit of the double.
        Assert.Equal((lat, lon, y, ry, sx, sy, sz, locks, locks, uid),
            (p.targetLatitude, p.targetLongitude, p.coordinateY, p.initialRotationY, p.scaleX, p.scaleY, p.scaleZ,
                p.distanceChangeLockDistance, p.displayDirectionLockDistance, p.uid));
        // The fields the rows leave out must be zero or false: no tilt, no viewing restrictions,
        // and not a record with coordinates only.
        Assert.Equal((0f, 0f, false, false, 0.0, 0.0, 0f, 0f, false),
            (p.initialRotationX, p.initialRotationZ, p.viewingLocationsRestrictionEnabled, p.viewingTimeRestrictionEnabled,
                p.viewingLocationLatitude, p.viewingLocationLongitude, p.viewingLocationRadius, p.viewingTimeSeconds, p.coordsOnly));
    }

    [Fact]
    public void Default_marker_list_has_twelve_markers_in_order()
    {
        using var doc = JsonDocument.Parse(new LBARGlobalSettings().markersConfig);
        // EnumerateObject yields members in the order of the text, which makes the order of the
        // markers testable.
        var members = doc.RootElement.EnumerateObject().ToArray();
        Assert.Equal(
            ["ghost3", "VideoAR_game", "rock_2_game", "ghost4", "ghost2", "Marker1_game", "ghost8", "ghost7", "ghost1", "Moon_game", "ghost5", "ghost6"],
            members.Select(m => m.Name).ToArray());
        foreach (var m in members)
        {
            // The key order inside a marker is compared too, and an extra or missing key fails.
            Assert.Equal(["id", "type", "marker_type", "lonLat", "popupHeading"], m.Value.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal(m.Name, m.Value.GetProperty("id").GetString());
            Assert.Equal("st-marker", m.Value.GetProperty("type").GetString());
        }
        var ghost3 = members[0].Value;
        // lonLat holds longitude first: index 0 is 145.13..., index 1 is -38.16.... Swapping them
        // would put the marker in the wrong place.
        Assert.Equal(145.13174739190367, ghost3.GetProperty("lonLat")[0].GetDouble());
        Assert.Equal(-38.1656650533529, ghost3.GetProperty("lonLat")[1].GetDouble());
        Assert.Equal("Ghost3", ghost3.GetProperty("popupHeading").GetString());
        // GetProperty throws on a missing key, so an empty heading has to be written out as "".
        Assert.Equal("", members[1].Value.GetProperty("popupHeading").GetString());
        // The trailing nines are expected as they are; rounding to -38.1648 would give a different
        // double and fail.
        Assert.Equal(-38.16479999999999, members[1].Value.GetProperty("lonLat")[1].GetDouble());
    }
}
