/*
 * Holds the app's default content as JSON texts in compile-time constants, with no logic of its
 * own. The placement records share one set of fields in one order, and DefaultObjectParameters
 * pairs each with the key or keys it is stored under, so a new record reaches readers of that
 * table only once it has a row there. DefaultMarkerList stands apart from the table: it is one
 * JSON object whose property names repeat each marker's id, so a rename has to change both.
 * Positions are written two ways: records name latitude and longitude separately, while markers
 * use a lonLat pair with longitude first.
 */
namespace Lbar.Core;

/// <summary>
/// Configuration compiled into the app: the default placement records of the demo and dinosaur
/// objects, written into the preferences store at every start, and the built-in game marker list.
/// The texts are kept exactly as content makers wrote them, odd spacing included, because other
/// tools compare them byte for byte.
/// </summary>
public static class BuiltInConfiguration
{
    /// <summary>
    /// The scale 0.30000001192092898 is the single-precision value nearest 0.3 written out with
    /// double digits; shortening it to 0.3 reads back as the same float but changes the text. The
    /// space after the targetLongitude colon is legal JSON and counts as part of the text too.
    /// Since this is a const, an assembly that uses it carries its own copy until it is rebuilt.
    /// </summary>
    public const string Rock1Demo = "{\"targetLatitude\":-38.14671633038169,\"targetLongitude\": 145.11611024631932,\"coordinateY\":0.0,\"initialRotationX\":0.0,\"initialRotationY\":180.0,\"initialRotationZ\":0.0,\"scaleX\":0.30000001192092898,\"scaleY\":0.30000001192092898,\"scaleZ\":0.30000001192092898,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"rock_2\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Differs from Rock1Demo only in its position. The latitude is about 0.000116 degrees further
    /// north (roughly 13 m) and the longitude about 0.00007 degrees further east (roughly 6 m at
    /// this latitude), so the two rocks stand some 14 m apart.
    /// </summary>
    public const string Rock2Demo = "{\"targetLatitude\":-38.1466,\"targetLongitude\": 145.1161799837537,\"coordinateY\":0.0,\"initialRotationX\":0.0,\"initialRotationY\":180.0,\"initialRotationZ\":0.0,\"scaleX\":0.30000001192092898,\"scaleY\":0.30000001192092898,\"scaleZ\":0.30000001192092898,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"rock_2\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// The scale is uneven, 2 by 2 by 1, so the depth axis keeps its own size while the other two
    /// double. Both lock distances are 10 here, where the rocks have 0. A rotation of 360 is a full
    /// turn and gives the same orientation as 0.
    /// </summary>
    public const string SoilLayers1Demo = "{\"targetLatitude\":-38.1463,\"targetLongitude\": 145.1159,\"coordinateY\":2.0,\"initialRotationX\":0.0,\"initialRotationY\":360,\"initialRotationZ\":0.0,\"scaleX\":2,\"scaleY\":2,\"scaleZ\":1,\"distanceChangeLockDistance\":10.0,\"displayDirectionLockDistance\":10.0,\"uid\":\"SoilLayers1_demo\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Shares its height, rotation and lock distances with SoilLayers1Demo but keeps a scale of 1
    /// on all axes. The Marker1_game entry of DefaultMarkerList has its own coordinates, over 2 km
    /// away, so editing one does not move the other.
    /// </summary>
    public const string Marker1Demo = "{\"targetLatitude\":-38.14681968963852,\"targetLongitude\": 145.11660645498708,\"coordinateY\":2.0,\"initialRotationX\":0.0,\"initialRotationY\":360,\"initialRotationZ\":0.0,\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,\"distanceChangeLockDistance\":10.0,\"displayDirectionLockDistance\":10.0,\"uid\":\"Marker1_demo\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Scaled by 2 on all three axes, unlike SoilLayers1Demo, which leaves Z at 1. Whole numbers
    /// such as 360 and 2 stand beside decimals such as 2.0; JSON reads both as numbers, but
    /// rewriting one form as the other alters the text.
    /// </summary>
    public const string VideoARDemo = "{\"targetLatitude\":-38.14700109532701,\"targetLongitude\": 145.11613706840947,\"coordinateY\":2.0,\"initialRotationX\":0.0,\"initialRotationY\":360,\"initialRotationZ\":0.0,\"scaleX\":2,\"scaleY\":2,\"scaleZ\":2,\"distanceChangeLockDistance\":10.0,\"displayDirectionLockDistance\":10.0,\"uid\":\"VideoAR_demo\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Used by two rows of DefaultObjectParameters, with and without "_live", so one edit here
    /// changes both stored records, and both carry the same uid. The rotation of -50 degrees about
    /// Y equals 310. The space before the comma after the latitude is valid JSON whitespace and
    /// belongs to the text.
    /// </summary>
    public const string TRex = "{\"targetLatitude\":-38.1658 ,\"targetLongitude\":145.13248343,\"coordinateY\":-5.0,\"initialRotationX\":0.0,\"initialRotationY\":-50.0,\"initialRotationZ\":0.0,\"scaleX\":3.0,\"scaleY\":3.0,\"scaleZ\":3.0,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"T-Rex_Highpoly_RM\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>
    /// Also stored under two keys, like TRex. Its latitude is about 0.000065 degrees north of that
    /// record, roughly 7 m, with nearly the same longitude; at scale 5 against 3, moving or
    /// enlarging either one affects how close the two models come. Both have a coordinateY of -5,
    /// where the demo records use 0 or 2.
    /// </summary>
    public const string Brontosaurus = "{\"targetLatitude\":-38.16573511,\"targetLongitude\":145.13248594,\"coordinateY\":-5.0,\"initialRotationX\":0.0,\"initialRotationY\":0.0,\"initialRotationZ\":0.0,\"scaleX\":5.0,\"scaleY\":5.0,\"scaleZ\":5.0,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"BB_Brontosaurus_SV_RM_HP\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false}";

    /// <summary>The nine default records in the order they are written; the last two repeat the dinosaurs under the keys without "_live".</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> DefaultObjectParameters =
    [
        new("rock_1_demo_initDefaultParams", Rock1Demo),
        new("rock_2_demo_initDefaultParams", Rock2Demo),
        new("SoilLayers1_demo_initDefaultParams", SoilLayers1Demo),
        new("Marker1_demo_initDefaultParams", Marker1Demo),
        new("VideoAR_demo_initDefaultParams", VideoARDemo),
        new("T-Rex_Highpoly_RM_live_initDefaultParams", TRex),
        new("BB_Brontosaurus_SV_RM_HP_live_initDefaultParams", Brontosaurus),
        new("T-Rex_Highpoly_RM_initDefaultParams", TRex),
        new("BB_Brontosaurus_SV_RM_HP_initDefaultParams", Brontosaurus),
    ];

    /// <summary>The marker list the game uses until a venue list is loaded; its headings are plain texts.</summary>
    public const string DefaultMarkerList = "{\"ghost3\":{\"id\":\"ghost3\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.13174739190367,-38.1656650533529],\"popupHeading\":\"Ghost3\"},\"VideoAR_game\":{\"id\":\"VideoAR_game\",\"type\":\"st-marker\",\"marker_type\":\"general\",\"lonLat\":[145.13229018,-38.16479999999999],\"popupHeading\":\"\"},\"rock_2_game\":{\"id\":\"rock_2_game\",\"type\":\"st-marker\",\"marker_type\":\"general\",\"lonLat\":[145.13237896,-38.16582083],\"popupHeading\":\"rock_2_game\"},\"ghost4\":{\"id\":\"ghost4\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.13297047921446,-38.16513362725028],\"popupHeading\":\"Ghost4\"},\"ghost2\":{\"id\":\"ghost2\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.13325651830075,-38.16463235936676],\"popupHeading\":\"Ghost2\"},\"Marker1_game\":{\"id\":\"Marker1_game\",\"type\":\"st-marker\",\"marker_type\":\"general\",\"lonLat\":[145.1334426600722,-38.165733596166696],\"popupHeading\":\"\"},\"ghost8\":{\"id\":\"ghost8\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.12669411011962,-38.166795375354845],\"popupHeading\":\"Ghost8\"},\"ghost7\":{\"id\":\"ghost7\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.127305653775,-38.165437299783285],\"popupHeading\":\"Ghost7\"},\"ghost1\":{\"id\":\"ghost1\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.13097491570738,-38.164357569474504],\"popupHeading\":\"Ghost1\"},\"Moon_game\":{\"id\":\"Moon_game\",\"type\":\"st-marker\",\"marker_type\":\"general\",\"lonLat\":[145.1313009749274,-38.16520127431243],\"popupHeading\":\"\"},\"ghost5\":{\"id\":\"ghost5\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.12802946794292,-38.163444237456574],\"popupHeading\":\"Ghost5\"},\"ghost6\":{\"id\":\"ghost6\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[145.13119452016912,-38.16621833127484],\"popupHeading\":\"Ghost6\"}}";
}
