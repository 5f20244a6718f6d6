namespace Lbar.MapServer;

/// <summary>A walk over the network: its corners from the start on the network to the destination.</summary>
public sealed record WalkingRoute(IReadOnlyList<GeoPoint> Nodes, double LengthMetres);
