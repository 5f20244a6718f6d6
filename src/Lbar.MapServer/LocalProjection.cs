using Lbar.Engine.Maths;
namespace Lbar.MapServer;

/// <summary>
/// Flat metres east and north of a venue's centre. A venue is a few hundred metres across, where the error of
/// an equirectangular plane stays far below a path's width, and snapping to segments needs a plane.
/// </summary>
internal sealed class LocalProjection(GeoPoint centre)
{
    private readonly double metresPerDegreeLat = Geo.MetresPerDegreeLatitude(centre.Lat);
    private readonly double metresPerDegreeLon = Geo.MetresPerDegreeLongitude(centre.Lat);

    public (double X, double Y) ToMetres(GeoPoint p) =>
        ((p.Lon - centre.Lon) * metresPerDegreeLon, (p.Lat - centre.Lat) * metresPerDegreeLat);

    public GeoPoint ToGeo(double x, double y) =>
        new(centre.Lat + y / metresPerDegreeLat, centre.Lon + x / metresPerDegreeLon);
}
