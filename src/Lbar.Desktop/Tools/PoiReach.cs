namespace Lbar.Desktop.Tools;

/// <summary>
/// A point of interest of the map and whether the map server's routing reaches it from the walk's start:
/// the route's ground metres, and how far off the paths its last step goes (ground metres).
/// </summary>
public sealed record PoiReach(string Id, string Heading, GeoSpot Place, bool Reachable, double WalkMetres, double OffPathMetres);
