/*
 * Checks LBARGlobalSettings, which turns latitude and longitude into metres near a start point,
 * and the texts made for distances. A conversion projects to Mercator metres and subtracts the
 * start coordinate, which SetStartCoordinate must have stored first; demo mode and a jump shift
 * the input before that. Most expected values are fixed numbers, and the projection is also
 * compared with the cs2cs tool or, failing that, with recorded rows. The distance tests swap the
 * current culture and put it back.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Headless;

namespace Lbar.Tests.Core;

public sealed class GeoSettingsTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so a test may change these settings
    /// freely.
    /// </summary>
    private readonly LBARGlobalSettings settings = new();

    /// <summary>
    /// The same point as the built-in demo start. The literals 16156063 and -4602854 below follow
    /// from it, so they must be worked out again if it changes.
    /// </summary>
    private const double StartLat = -38.16566;
    private const double StartLon = 145.13239;



    [Fact]
    public void Initial_values_are_the_built_in_ones()
    {
        Assert.False(settings.debugMode);
        Assert.Equal([0, 0], settings.startCoordinate);
        Assert.Equal("en", settings.lang_code);
        Assert.Equal(30f, settings.inRangeOn);
        Assert.Equal(40f, settings.inRangeOff);
        Assert.Equal(20000000f, settings.gameMarkersVisibleDistance);
        Assert.True(settings.runInDemoMode);
        Assert.Equal(-38.16566, settings.demoStartLat);
        Assert.Equal(145.13239, settings.demoStartLon);
        Assert.False(settings.useMockGPS);
        Assert.Equal(-34.932943, settings.mockGPSLat);
        Assert.Equal(138.598471, settings.mockGPSLon);
        Assert.Equal(BuiltInConfiguration.DefaultMarkerList, settings.markersConfig);
    }

    /// <summary>
    /// The start coordinate drops the fraction of the projected metres, towards zero: -4602854.52
    /// becomes -4602854, not -4602855. World coordinates subtract that whole number, so the start
    /// point itself keeps the fraction and lies at about (0.75, -0.52) instead of (0, 0).
    /// </summary>
    [Fact]
    public void Start_coordinate_is_truncated_mercator_and_the_start_point_is_not_at_zero()
    {
        var mercator = settings.ConvertCoordinate(StartLat, StartLon);
        Assert.Equal(16156063.750161847, mercator[0], 9);
        Assert.Equal(-4602854.518909533, mercator[1], 9);

        settings.SetStartCoordinate(StartLat, StartLon);
        Assert.Equal([16156063, -4602854], settings.startCoordinate);
        Assert.Equal([StartLat, StartLon], settings.startCoordinateRaw);

        settings.runInDemoMode = false;
        Assert.Equal(0.750162f, settings.GetWorldCoordinateX(StartLat, StartLon), 5);
        Assert.Equal(-0.518910f, settings.GetWorldCoordinateZ(StartLat, StartLon), 5);
        // The longitude is 0.00009343 degrees further east, about 10.40 m in Mercator metres, plus
        // the 0.75 left over from the truncated start.
        Assert.Equal(11.150742f, settings.GetWorldCoordinateX(-38.1658, 145.13248343), 5);
        Assert.Equal(-20.341093f, settings.GetWorldCoordinateZ(-38.1658, 145.13248343), 5);
    }

    [Fact]
    public void Conversions_use_only_their_own_axis_and_arrays_are_replaced_not_edited()
    {
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(StartLat, StartLon);
        // Holds the array itself, not a copy. SetStartCoordinate must put a new array in its
        // place, or a caller that kept the old one would see its numbers change to 0.
        var kept = settings.startCoordinate;
        Assert.Equal(settings.GetWorldCoordinateX(10, StartLon), settings.GetWorldCoordinateX(-80, StartLon));
        Assert.Equal(settings.GetWorldCoordinateZ(StartLat, 10), settings.GetWorldCoordinateZ(StartLat, -170));

        settings.SetStartCoordinate(0, 0);
        Assert.Equal([16156063, -4602854], kept);
        Assert.Equal([0, 0], settings.startCoordinate);
    }

    /// <summary>
    /// In demo mode a point keeps its offset from the demo start but is laid out from the real
    /// start. Latitude -38.1658 is 0.00014 south of the demo start, so it becomes -34.93 - 0.00014
    /// = -34.93014.
    /// </summary>
    [Fact]
    public void Demo_shift_moves_the_demo_start_onto_the_real_start()
    {
        settings.SetStartCoordinate(-34.93, 138.6);
        settings.SetStartCoordinateDemo(StartLat, StartLon);

        float x = settings.GetWorldCoordinateX(StartLat, StartLon);
        float z = settings.GetWorldCoordinateZ(StartLat, StartLon);
        // Compared without a tolerance: at the demo start the offset is exactly zero, so the
        // shifted point is the real start itself.
        Assert.Equal(settings.GetWorldCoordinateXDirect(-34.93, 138.6), x);
        Assert.Equal(settings.GetWorldCoordinateZDirect(-34.93, 138.6), z);
        Assert.Equal(-34.93 + (-38.1658 - StartLat), settings.GetLatTr(-38.1658), 12);
        Assert.Equal(138.6 + (145.1325 - StartLon), settings.GetLonTr(145.1325), 12);

        // The switch is read at every call.
        settings.runInDemoMode = false;
        Assert.Equal(settings.GetWorldCoordinateXDirect(StartLat, StartLon), settings.GetWorldCoordinateX(StartLat, StartLon));
        Assert.Equal(-38.1658, settings.GetLatTr(-38.1658));
    }

    [Fact]
    public void Jump_makes_the_device_stand_at_the_target()
    {
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(StartLat, StartLon);
        // Before any jump the camera conversions give the same result as the direct ones.
        Assert.Equal(settings.GetWorldCoordinateXDirect(-38.1661, 145.1329), settings.GetWorldCoordinateXDirectCameara(-38.1661, 145.1329));
        Assert.Equal(settings.GetWorldCoordinateZDirect(-38.1661, 145.1329), settings.GetWorldCoordinateZDirectCamera(-38.1661, 145.1329));

        // The first pair is where the device really is, the second where it should appear to be.
        // Afterwards the camera conversions map the first position onto the world place of the
        // second.
        settings.setJump(-38.1661, 145.1329, -38.1650, 145.1310);
        Assert.Equal(settings.GetWorldCoordinateX(-38.1650, 145.1310), settings.GetWorldCoordinateXDirectCameara(-38.1661, 145.1329));
        Assert.Equal(settings.GetWorldCoordinateZ(-38.1650, 145.1310), settings.GetWorldCoordinateZDirectCamera(-38.1661, 145.1329));
    }

    [Fact]
    public void Bad_latitudes_give_infinite_or_plain_values_without_failing()
    {
        settings.runInDemoMode = false;
        // At the south pole the projection takes the logarithm of tan(0), which is minus infinity,
        // and subtracting a finite start coordinate leaves it so.
        Assert.Equal(float.NegativeInfinity, settings.GetWorldCoordinateZ(-90, 0));
        // No start coordinate: plain Mercator metres, narrowed.
        Assert.Equal((float)(145.13239 * LBARGlobalSettings.R / 180), settings.GetWorldCoordinateX(0, 145.13239));
        // The equator is not exactly 0: tan(pi/4) in 64 bits is a hair below 1.
        Assert.Equal(0f, settings.GetWorldCoordinateZ(0, 0), 6);
    }

    [Fact]
    public void Device_position_is_the_mock_when_switched_on()
    {
        var location = new ScriptedLocation();
        location.Start();
        location.Set(-38.1, 145.1);
        Assert.Equal(-38.1, settings.DeviceLat(location));
        Assert.Equal(145.1, settings.DeviceLon(location));
        settings.useMockGPS = true;
        Assert.Equal(-34.932943, settings.DeviceLat(location));
        Assert.Equal(138.598471, settings.DeviceLon(location));
    }

    [Fact]
    public void Instance_is_made_once_per_run_and_writes_the_defaults()
    {
        using var t = new TestWorld();
        // Both keys are filled before GetInstance, because making the instance is what writes the
        // defaults. It overwrites the initDefaultParams key with the built-in record and leaves
        // the initParams key alone.
        t.Preferences.SetString("Marker1_demo_initDefaultParams", "edited");
        t.Preferences.SetString("Marker1_demo_initParams", "kept");
        var settings = LBARGlobalSettings.GetInstance(t.World);
        Assert.Equal(7.93f, settings.magneticDeclination);
        Assert.True(settings.switchAsynchMode);
        Assert.Equal(BuiltInConfiguration.Marker1Demo, t.Preferences.GetString("Marker1_demo_initDefaultParams"));
        Assert.Equal("kept", t.Preferences.GetString("Marker1_demo_initParams"));

        // A changed value shows that the second call hands back the same object instead of making
        // a new one with 7.93 again.
        settings.magneticDeclination = 3f;
        Assert.Same(settings, LBARGlobalSettings.GetInstance(t.World));
        Assert.Equal(3f, LBARGlobalSettings.GetInstance(t.World).magneticDeclination);
    }

    // Recorded from `cs2cs -d 6 EPSG:4326 EPSG:3857` (PROJ on a sphere of radius 6378137 m); used when cs2cs is absent.
    private static readonly (double Lat, double Lon, double X, double Y)[] RecordedProj =
    [
        (-38.16566, 145.13239, 16156063.752411, -4602854.519550),
        (60, -120, -13358338.895193, 8399737.889818),
        (-80, 10, 1113194.907933, -15538711.096309),
        (0, 0, 0, 0),
    ];

    [Fact]
    public void Mercator_agrees_with_proj_within_the_rounded_radius()
    {
        // Null means the tool gave no usable answer, and the recorded rows take over, so the test
        // runs with or without cs2cs.
        var expected = RunCs2cs() ?? RecordedProj;
        // The constant R is PROJ's half circumference rounded to centimetres: a relative gap of 1.4e-10.
        const double relative = 1.5e-10;
        foreach (var (lat, lon, x, y) in expected)
        {
            var m = settings.ConvertCoordinate(lat, lon);
            // For x = 16156063.75 the relative part allows about 0.0024 m, and the real gap is
            // about 0.0022 m. The fixed 1e-5 covers the row at (0, 0), where the relative part is
            // zero, and the six printed decimals.
            Assert.InRange(m[0], x - Math.Abs(x) * relative - 1e-5, x + Math.Abs(x) * relative + 1e-5);
            Assert.InRange(m[1], y - Math.Abs(y) * relative - 1e-5, y + Math.Abs(y) * relative + 1e-5);
        }
    }

    private static (double, double, double, double)[]? RunCs2cs()
    {
        // Latitude goes first, the axis order of EPSG:4326, and the invariant format keeps the
        // decimal point whatever the culture of the machine.
        var input = string.Join('\n', RecordedProj.Select(p => FormattableString.Invariant($"{p.Lat} {p.Lon}"))) + "\n";
        try
        {
            using var process = Process.Start(new ProcessStartInfo("cs2cs", "-d 6 EPSG:4326 EPSG:3857")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            process.StandardInput.Write(input);
            // Closing the input tells cs2cs that no more points follow. Without it the tool would
            // go on waiting, and ReadToEnd below would not return.
            process.StandardInput.Close();
            var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            process.WaitForExit();
            if (process.ExitCode != 0 || lines.Length != RecordedProj.Length) return null;
            // The output holds just projected values, so each line is paired by its position with
            // the recorded point that was sent; the line count checked above keeps the pairs
            // aligned.
            return lines.Select((line, i) =>
            {
                var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                return (RecordedProj[i].Lat, RecordedProj[i].Lon,
                    double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
            }).ToArray();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for instance because
            // it is not installed.
            return null;
        }
    }

    /// <summary>
    /// Metres round half to even, so 0.5 gives 0 while 1.5 and 2.5 both give 2. 1050 still reads in
    /// metres and 1051 in kilometres, with at most one decimal and no trailing zero: 1.051 becomes
    /// 1.1 and 2.0 becomes 2. A value that rounds to zero from below loses its minus sign.
    /// </summary>
    [Theory]
    [InlineData(235.4f, "235m")]
    [InlineData(0.5f, "0m")]
    [InlineData(1.5f, "2m")]
    [InlineData(2.5f, "2m")]
    [InlineData(1000f, "1000m")]
    [InlineData(1049f, "1049m")]
    [InlineData(1050f, "1050m")]
    [InlineData(1051f, "1.1km")]
    [InlineData(1150f, "1.2km")]
    [InlineData(999.5f, "1000m")]
    [InlineData(2000f, "2km")]
    [InlineData(-0.2f, "0m")]
    [InlineData(-3f, "-3m")]
    [InlineData(12_345_678f, "12345.7km")]
    [InlineData(30_000_000f, "30000km")]
    public void Distance_text(float metres, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, LBARGlobalSettings.displayDistanceFromMetresRounded(metres));
        }
        finally
        {
            // Restored even when the assertion fails, so that later tests on this thread do not
            // run under the changed culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Distance_text_uses_the_devices_decimal_separator()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,1km", Lbar.Core.DistanceText.FromMetres(1051f));
            Assert.Equal("12,3km", Lbar.Core.DistanceText.FromMetres(12345f));

            // A culture of the user's own may change its separator while the app runs.
            var own = (CultureInfo)CultureInfo.GetCultureInfo("de-DE").Clone();
            CultureInfo.CurrentCulture = own;
            Assert.Equal("1,1km", Lbar.Core.DistanceText.FromMetres(1051f));
            // The culture object and the distance are the same as one line before, so a stored
            // text looked up by those alone would still read 1,1km.
            own.NumberFormat.NumberDecimalSeparator = "·";
            Assert.Equal("1·1km", Lbar.Core.DistanceText.FromMetres(1051f));
            Assert.Equal("1050m", Lbar.Core.DistanceText.FromMetres(1050f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each pair rounds to one text: 1160 and 1170 both read 1.2km, and 1500.04 km reads 1500km.
    /// </summary>
    [Theory]
    [InlineData(235.4f, 235.2f)]
    [InlineData(1000f, 999.6f)]
    [InlineData(1160f, 1170f)]
    [InlineData(1_500_000f, 1_500_040f)]
    public void A_distance_that_reads_the_same_is_the_same_text(float metres, float nearby)
    {
        // Billboards write their distance again at every step; a text that reads as before must not be made anew.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // Same compares references, so two equal strings made separately would fail.
            Assert.Same(Lbar.Core.DistanceText.FromMetres(metres), Lbar.Core.DistanceText.FromMetres(nearby));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
