/*
 * Checks the compass bearing that MapManager computes between two points given as latitude and
 * longitude. Exact quarter directions come first, then real distances at the venue against
 * recorded geodesic azimuths. When the GeodSolve tool is on the PATH, the recorded azimuths are
 * themselves compared with its live answer; otherwise that step is left out.
 */
using System.Diagnostics;
using System.Globalization;
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapBearingTests
{
    /// <summary>
    /// Bearings count clockwise from north and are signed: west is -90, not 270, and south is +180,
    /// not -180.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 90)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, -90)]
    [InlineData(-1, 0, 180)]
    public void Bearings_from_the_origin_to_the_four_quarters(double lat2, double lon2, double expected)
    {
        Assert.Equal(expected, MapManager.ComputeBearing(0, 0, lat2, lon2));
    }

    /// <summary>
    /// Venue pairs with their ellipsoidal azimuths from GeographicLib's GeodSolve (recorded here so the
    /// test runs without it). The app's bearing is spherical and in 32-bit floats; over a few hundred
    /// metres the two agree within 0.5°.
    /// </summary>
    public static TheoryData<double, double, double, double, double> VenuePairs => new()
    {
        { -38.16566, 145.13239, -38.1640, 145.1350, 51.14656868 },
        { -38.16566, 145.13239, -38.1700, 145.1300, -156.50329802 },
        { -38.1650, 145.1300, -38.1650, 145.1400, 90.00308964 },
        { -38.16566, 145.13239, -38.1600, 145.13239, 0 },
        { -34.932943, 138.598471, -34.9285, 138.6007, 22.44956503 },
    };

    private const double Tolerance = 0.5;

    [Theory]
    [MemberData(nameof(VenuePairs))]
    public void Bearings_across_the_venue_agree_with_the_geodesic_azimuth(double lat1, double lon1, double lat2, double lon2, double recorded)
    {
        Assert.InRange(Difference(MapManager.ComputeBearing(lat1, lon1, lat2, lon2), recorded), 0, Tolerance);

        // This compares the tool with the recorded figure, not with the app, hence the far tighter
        // limit of 1e-6 degrees.
        if (GeodSolve(lat1, lon1, lat2, lon2) is { } live) Assert.InRange(Difference(live, recorded), 0, 1e-6);
    }

    /// <summary>
    /// The smaller angle between two bearings, from 0 to 180. For 179 and -179 the plain gap is
    /// 358, which becomes 360 - 358 = 2.
    /// </summary>
    private static double Difference(double a, double b)
    {
        double d = Math.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>The azimuth from GeodSolve when it is installed, else null.</summary>
    private static double? GeodSolve(double lat1, double lon1, double lat2, double lon2)
    {
        // Takes the first PATH folder that holds the file. Entries are split at colons, and an
        // unset PATH counts as empty, which leads to null.
        var exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "GeodSolve")).FirstOrDefault(File.Exists);
        if (exe is null) return null;
        var start = new ProcessStartInfo(exe, "-i") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("GeodSolve did not start.");
        process.StandardInput.WriteLine(string.Join(' ', new[] { lat1, lon1, lat2, lon2 }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        // The end of the input lets the tool finish, so that ReadToEnd returns.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // For an inverse problem (-i) the line holds the azimuth at the first point, the azimuth
        // at the second, and the distance; the first is the one wanted.
        return double.Parse(output.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);
    }
}
