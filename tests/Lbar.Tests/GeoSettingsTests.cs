/*
 * Checks the global settings and the geographic arithmetic built on them: Web Mercator conversion,
 * world coordinates relative to a start point, the demo shift, the jump, the mock position and the
 * distance text. World coordinates depend on values set beforehand through the settings type,
 * namely the start coordinate, the demo switch and the jump, so a test sets these first and
 * converts afterwards. The constructor and Dispose reset them around each test. Mercator results
 * are also compared with the cs2cs tool when it can be run, and with recorded figures when it
 * can't.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Headless;

namespace Lbar.Tests;

public sealed class GeoSettingsTests : IDisposable
{
    /// <summary>
    /// This is the same point as the built-in demo start checked below, and its Mercator place has
    /// a fraction on both axes, which the truncation test relies on.
    /// </summary>
    private const double StartLat = -38.16566;
    private const double StartLon = 145.13239;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one of
    /// them, and Dispose after it. Without the resets, a switch set in one test would still be set
    /// in the next.
    /// </summary>
    public GeoSettingsTests() => LBARGlobalSettings.ResetForNewRun();

    public void Dispose() => LBARGlobalSettings.ResetForNewRun();

    [Fact]
    public void InitialValuesAreTheBuiltInOnes()
    {
        Assert.False(LBARGlobalSettings.debugMode);
        Assert.Equal([0, 0], LBARGlobalSettings.startCoordinate);
        Assert.Equal("en", LBARGlobalSettings.lang_code);
        Assert.Equal(30f, LBARGlobalSettings.inRangeOn);
        Assert.Equal(40f, LBARGlobalSettings.inRangeOff);
        Assert.Equal(20000000f, LBARGlobalSettings.gameMarkersVisibleDistance);
        // Demo mode is on after a reset. Tests that want plain coordinates have to switch it off
        // themselves.
        Assert.True(LBARGlobalSettings.runInDemoMode);
        Assert.Equal(-38.16566, LBARGlobalSettings.demoStartLat);
        Assert.Equal(145.13239, LBARGlobalSettings.demoStartLon);
        Assert.False(LBARGlobalSettings.useMockGPS);
        Assert.Equal(-34.932943, LBARGlobalSettings.mockGPSLat);
        Assert.Equal(138.598471, LBARGlobalSettings.mockGPSLon);
        Assert.Equal(BuiltInConfiguration.DefaultMarkerList, LBARGlobalSettings.markersConfig);
    }

    [Fact]
    public void StartCoordinateIsTruncatedMercatorAndTheStartPointIsNotAtZero()
    {
        // The x value is the longitude times R / 180: 145.13239 degrees gives about 16156063.75
        // metres. Index 0 is x (east) and index 1 is y (north), although the arguments come
        // latitude first.
        var mercator = LBARGlobalSettings.ConvertCoordinate(StartLat, StartLon);
        Assert.Equal(16156063.750161847, mercator[0], 9);
        Assert.Equal(-4602854.518909533, mercator[1], 9);

        LBARGlobalSettings.SetStartCoordinate(StartLat, StartLon);
        // The cut is towards zero, not downwards: -4602854.52 becomes -4602854, where a floor
        // would give -4602855.
        Assert.Equal([16156063, -4602854], LBARGlobalSettings.startCoordinate);
        Assert.Equal([StartLat, StartLon], LBARGlobalSettings.startCoordinateRaw);

        LBARGlobalSettings.runInDemoMode = false;
        // The world coordinate is the full Mercator value less the truncated start, so the start
        // point itself keeps the lost fraction: 16156063.750162 - 16156063 = 0.750162.
        Assert.Equal(0.750162f, LBARGlobalSettings.GetWorldCoordinateX(StartLat, StartLon), 5);
        Assert.Equal(-0.518910f, LBARGlobalSettings.GetWorldCoordinateZ(StartLat, StartLon), 5);
        // A second point slightly east and south of the start: x grows to about 11 and z falls to
        // about -20, which fixes the direction of both axes.
        Assert.Equal(11.150742f, LBARGlobalSettings.GetWorldCoordinateX(-38.1658, 145.13248343), 5);
        Assert.Equal(-20.341093f, LBARGlobalSettings.GetWorldCoordinateZ(-38.1658, 145.13248343), 5);
    }

    [Fact]
    public void ConversionsUseOnlyTheirOwnAxisAndArraysAreReplacedNotEdited()
    {
        LBARGlobalSettings.runInDemoMode = false;
        LBARGlobalSettings.SetStartCoordinate(StartLat, StartLon);
        var kept = LBARGlobalSettings.startCoordinate;
        // x must ignore the latitude and z the longitude, so the other argument is given wildly
        // different values and the results must still match exactly.
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateX(10, StartLon), LBARGlobalSettings.GetWorldCoordinateX(-80, StartLon));
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateZ(StartLat, 10), LBARGlobalSettings.GetWorldCoordinateZ(StartLat, -170));

        LBARGlobalSettings.SetStartCoordinate(0, 0);
        // The array fetched earlier still holds the old start. Setting a new start has to assign a
        // new array, or holders of the old one would see it change under them.
        Assert.Equal([16156063, -4602854], kept);
        Assert.Equal([0, 0], LBARGlobalSettings.startCoordinate);
    }

    [Fact]
    public void DemoShiftMovesTheDemoStartOntoTheRealStart()
    {
        // The real start is set first and the demo start second. Demo mode is still on from the
        // reset, so coordinates near the demo start should come out near the real one.
        LBARGlobalSettings.SetStartCoordinate(-34.93, 138.6);
        LBARGlobalSettings.SetStartCoordinateDemo(StartLat, StartLon);

        float x = LBARGlobalSettings.GetWorldCoordinateX(StartLat, StartLon);
        float z = LBARGlobalSettings.GetWorldCoordinateZ(StartLat, StartLon);
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateXDirect(-34.93, 138.6), x);
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateZDirect(-34.93, 138.6), z);
        // The shift adds the offset from the demo start to the real start. Here -38.1658 lies
        // 0.00014 south of the demo start, so the result is -34.93 - 0.00014 = -34.93014.
        Assert.Equal(-34.93 + (-38.1658 - StartLat), LBARGlobalSettings.GetLatTr(-38.1658), 12);
        Assert.Equal(138.6 + (145.1325 - StartLon), LBARGlobalSettings.GetLonTr(145.1325), 12);

        // The switch is read at every call.
        LBARGlobalSettings.runInDemoMode = false;
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateXDirect(StartLat, StartLon), LBARGlobalSettings.GetWorldCoordinateX(StartLat, StartLon));
        Assert.Equal(-38.1658, LBARGlobalSettings.GetLatTr(-38.1658));
    }

    [Fact]
    public void JumpMakesTheDeviceStandAtTheTarget()
    {
        LBARGlobalSettings.runInDemoMode = false;
        LBARGlobalSettings.SetStartCoordinate(StartLat, StartLon);
        // Before a jump is set, the camera conversions give the same result as the direct ones.
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateXDirect(-38.1661, 145.1329), LBARGlobalSettings.GetWorldCoordinateXDirectCameara(-38.1661, 145.1329));
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateZDirect(-38.1661, 145.1329), LBARGlobalSettings.GetWorldCoordinateZDirectCamera(-38.1661, 145.1329));

        // The first pair is where the device is, the second where it should appear to be.
        // Afterwards the camera conversion of the first pair must equal the normal conversion of
        // the second.
        LBARGlobalSettings.setJump(-38.1661, 145.1329, -38.1650, 145.1310);
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateX(-38.1650, 145.1310), LBARGlobalSettings.GetWorldCoordinateXDirectCameara(-38.1661, 145.1329));
        Assert.Equal(LBARGlobalSettings.GetWorldCoordinateZ(-38.1650, 145.1310), LBARGlobalSettings.GetWorldCoordinateZDirectCamera(-38.1661, 145.1329));
    }

    [Fact]
    public void BadLatitudesGiveInfiniteOrPlainValuesWithoutFailing()
    {
        LBARGlobalSettings.runInDemoMode = false;
        // At the south pole the Mercator formula takes the logarithm of tan(0) = 0, which is
        // negative infinity. The narrowing to float keeps it, and nothing is thrown.
        Assert.Equal(float.NegativeInfinity, LBARGlobalSettings.GetWorldCoordinateZ(-90, 0));
        // No start coordinate: plain Mercator metres, narrowed.
        Assert.Equal((float)(145.13239 * LBARGlobalSettings.R / 180), LBARGlobalSettings.GetWorldCoordinateX(0, 145.13239));
        // The equator is not exactly 0: tan(pi/4) in 64 bits is a hair below 1.
        Assert.Equal(0f, LBARGlobalSettings.GetWorldCoordinateZ(0, 0), 6);
    }

    [Fact]
    public void DevicePositionIsTheMockWhenSwitchedOn()
    {
        var location = new ScriptedLocation();
        location.Start();
        location.Set(-38.1, 145.1);
        Assert.Equal(-38.1, LBARGlobalSettings.DeviceLat(location));
        Assert.Equal(145.1, LBARGlobalSettings.DeviceLon(location));
        // The location service still reports its own position; the switch alone makes the mock
        // coordinates win. They are the built-in ones, as the test sets no others.
        LBARGlobalSettings.useMockGPS = true;
        Assert.Equal(-34.932943, LBARGlobalSettings.DeviceLat(location));
        Assert.Equal(138.598471, LBARGlobalSettings.DeviceLon(location));
    }

    [Fact]
    public void InstanceIsMadeOncePerRunAndWritesTheDefaults()
    {
        using var t = new TestWorld();
        // Both keys are filled before the instance is made, because making it is what writes the
        // defaults. The "initDefaultParams" entry must be overwritten and the "initParams" entry
        // left as it was.
        t.Preferences.SetString("Marker1_demo_initDefaultParams", "edited");
        t.Preferences.SetString("Marker1_demo_initParams", "kept");
        var settings = LBARGlobalSettings.GetInstance(t.World);
        Assert.Equal(7.93f, settings.magneticDeclination);
        Assert.True(settings.switchAsynchMode);
        Assert.Equal(BuiltInConfiguration.Marker1Demo, t.Preferences.GetString("Marker1_demo_initDefaultParams"));
        Assert.Equal("kept", t.Preferences.GetString("Marker1_demo_initParams"));

        // A changed field shows whether a later GetInstance hands back the same object or builds a
        // new one with 7.93 again.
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
    public void MercatorAgreesWithProjWithinTheRoundedRadius()
    {
        var expected = RunCs2cs() ?? RecordedProj;
        // The constant R is PROJ's half circumference rounded to centimetres: a relative gap of 1.4e-10.
        const double relative = 1.5e-10;
        // The allowed gap grows with the coordinate: for x = 16156063.75 it is about 0.0024 m, and
        // the real gap is about 0.0022 m. The extra 1e-5 covers the rounding of the printed
        // figures and the 0, 0 row, where the relative part is nothing.
        foreach (var (lat, lon, x, y) in expected)
        {
            var m = LBARGlobalSettings.ConvertCoordinate(lat, lon);
            Assert.InRange(m[0], x - Math.Abs(x) * relative - 1e-5, x + Math.Abs(x) * relative + 1e-5);
            Assert.InRange(m[1], y - Math.Abs(y) * relative - 1e-5, y + Math.Abs(y) * relative + 1e-5);
        }
    }

    /// <summary>
    /// Gives the rows as cs2cs computes them now, or null when the tool is missing, exits with an
    /// error or prints a different number of lines. The caller then falls back on the recorded
    /// rows.
    /// </summary>
    private static (double, double, double, double)[]? RunCs2cs()
    {
        // Latitude goes first, the axis order of EPSG:4326. Invariant formatting keeps the decimal
        // point whatever the machine's culture.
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
            // keep waiting, and so would ReadToEnd.
            process.StandardInput.Close();
            var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            process.WaitForExit();
            // The results are paired with the recorded points by index, so a missing or extra line
            // would put figures against the wrong point.
            if (process.ExitCode != 0 || lines.Length != RecordedProj.Length) return null;
            return lines.Select((line, i) =>
            {
                // Columns are split at blanks and tabs. The first two are x and y, and anything
                // after them is ignored.
                var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                return (RecordedProj[i].Lat, RecordedProj[i].Lon,
                    double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
            }).ToArray();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program can't be found or started.
            return null;
        }
    }

    /// <summary>
    /// The rows fix three rules. Halves round to the even number, so 0.5 gives 0 while 1.5 and 2.5
    /// both give 2. Metres are used up to and including 1050, and from 1051 on the text is in
    /// kilometres with at most one decimal, so 2000 gives "2km" and not "2.0km". A small negative
    /// value gives "0m" without a minus sign.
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
    public void DistanceText(float metres, string expected)
    {
        // The text depends on the current culture, so it is pinned for the comparison and put back
        // in the finally block, even when the assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, LBARGlobalSettings.displayDistanceFromMetresRounded(metres));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void DistanceTextUsesTheDevicesDecimalSeparator()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so 1051 m gives "1,1km" and 12345 m gives "12,3km".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,1km", Lbar.Core.DistanceText.FromMetres(1051f));
            Assert.Equal("12,3km", Lbar.Core.DistanceText.FromMetres(12345f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
