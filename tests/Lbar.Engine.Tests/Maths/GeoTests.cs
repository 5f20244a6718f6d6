using System.Numerics;
using Lbar.Engine.Maths;

namespace Lbar.Engine.Tests.Maths;

/// <summary>
/// The earth's figures against outside tools (values recorded from PROJ's cs2cs and GeographicLib's
/// GeodSolve) and each conversion forward then back.
/// </summary>
public sealed class GeoTests
{
    // cs2cs -d 6 EPSG:4326 EPSG:3857 (input latitude first). The app's constant is 2.8 mm short of the
    // exact half circumference, so a point 16 000 km out lands within about 2.3 mm.
    [Theory]
    [InlineData(-38.16566, 145.13239, 16156063.752411, -4602854.519550)]
    [InlineData(51.5, -0.12, -13358.338895, 6710219.083221)]
    [InlineData(0.0, 0.0, 0.0, 0.0)]
    public void Mercator_matches_cs2cs_and_comes_back(double lat, double lon, double x, double y)
    {
        Assert.InRange(Math.Abs(Geo.MercatorX(lon) - x), 0, 0.01);
        Assert.InRange(Math.Abs(Geo.MercatorY(lat) - y), 0, 0.01);
        var (backLat, backLon) = Geo.FromMercator(Geo.MercatorX(lon), Geo.MercatorY(lat));
        Assert.Equal(lat, backLat, 10);
        Assert.Equal(lon, backLon, 10);
    }

    // GeodSolve -i -p 9: distance s12 in metres and the azimuth at the start.
    [Theory]
    [InlineData(-38.16566, 145.13239, -38.17, 145.14, 822.678188011, 125.84586303734868)]
    [InlineData(-38.16566, 145.13239, -38.16566, 145.13339, 87.634511453, 90.00030896864205)]
    [InlineData(0.0, 0.0, 0.0, 1.0, 111319.490793274, 90.0)]
    public void Short_offsets_match_the_geodesic_and_come_back(double lat1, double lon1, double lat2, double lon2, double metres, double azimuth)
    {
        var (east, north) = Geo.Between(lat1, lon1, lat2, lon2);
        Assert.InRange(Math.Abs(Math.Sqrt(east * east + north * north) - metres), 0, metres * 1e-4);
        double bearing = Math.Atan2(east, north) * 180 / Math.PI;
        Assert.InRange(Math.Abs(bearing - azimuth), 0, 0.01);

        var (lat, lon) = Geo.Offset(lat1, lon1, east, north);
        Assert.InRange(Math.Abs(lat - lat2), 0, 1e-7);
        Assert.InRange(Math.Abs(lon - lon2), 0, 1e-7);
    }

    [Theory]
    [InlineData(-38.16566, 145.13239, -38.17, 145.14, 822.678188011)]
    [InlineData(51.5, -0.12, 48.85, 2.35, 343492.815400476)]
    [InlineData(0.0, 0.0, 0.0, 1.0, 111319.490793274)]
    public void Distances_are_within_half_a_percent_of_the_geodesic(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        Assert.InRange(Math.Abs(Geo.Distance(lat1, lon1, lat2, lon2) - metres), 0, metres * 0.005);
        Assert.Equal(Geo.Distance(lat1, lon1, lat2, lon2), Geo.Distance(lat2, lon2, lat1, lon1), 6);
    }

    [Fact]
    public void Metres_per_degree_are_the_ellipsoids()
    {
        // One degree along the equator (GeodSolve: 111 319.49 m); one of latitude there is shorter (110 574 m).
        Assert.Equal(111319.49, Geo.MetresPerDegreeLongitude(0), 1);
        Assert.Equal(110574.3, Geo.MetresPerDegreeLatitude(0), 0);
        Assert.Equal(0, Geo.MetresPerDegreeLongitude(90), 6);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 30f, 7.93f)]
    [InlineData(359f, -30f, 11.5f)]
    [InlineData(180f, 0f, -4f)]
    public void The_attitude_for_a_camera_turns_back_into_that_camera(float bearing, float pitch, float declination)
    {
        var camera = Rotation.AboutY(bearing) * Rotation.AboutX(-pitch);
        var attitude = Geo.AttitudeFor(camera, declination);
        var back = Geo.CameraRotation(attitude, declination);
        Assert.True(MathF.Abs(Quaternion.Dot(camera, back)) > 0.99999f, $"{camera} came back as {back}");
        // And the other way: a camera made from any attitude gives that attitude back.
        var any = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.3f, 0.6f));
        Assert.True(MathF.Abs(Quaternion.Dot(any, Geo.AttitudeFor(Geo.CameraRotation(any, declination), declination))) > 0.99999f);
    }
}
