namespace Lbar.MapServer;

/// <summary>
/// Flat metres east and north of a venue's centre. A venue is a few hundred metres across, where the error of
/// an equirectangular plane stays far below a path's width, and snapping to segments needs a plane.
/// </summary>
internal sealed class LocalProjection(GeoPoint centre)
{
    private const double EarthRadius = 6371008.8;
    private readonly double metresPerDegreeLat = EarthRadius * Math.PI / 180.0;
    private readonly double metresPerDegreeLon = EarthRadius * Math.PI / 180.0 * Math.Cos(centre.Lat * Math.PI / 180.0);

    public (double X, double Y) ToMetres(GeoPoint p) =>
        ((p.Lon - centre.Lon) * metresPerDegreeLon, (p.Lat - centre.Lat) * metresPerDegreeLat);

    public GeoPoint ToGeo(double x, double y) =>
        new(centre.Lat + y / metresPerDegreeLat, centre.Lon + x / metresPerDegreeLon);
}
