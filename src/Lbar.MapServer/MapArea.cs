namespace Lbar.MapServer;

/// <summary>An area of the venue's map: its kind ("lawn", "water", "building", …), name, outer ring and holes, in degrees.</summary>
public sealed record MapArea(string Kind, string Name, IReadOnlyList<IReadOnlyList<GeoPoint>> Rings)
{
    /// <summary>Kinds a walker cannot stand in.</summary>
    public static readonly IReadOnlySet<string> NotWalkable = new HashSet<string>(StringComparer.Ordinal) { "water", "building" };

    public IReadOnlyList<GeoPoint> Outer => Rings[0];
}
