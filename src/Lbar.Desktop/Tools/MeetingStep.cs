namespace Lbar.Desktop.Tools;

/// <summary>
/// One ghost met on the walk: the order, the ghost, the ground metres walked from the start to the point
/// where it comes into range, that point, and the ghost the walker was heading for when another came
/// into range first (a ring crossed on the way, or an overlap the later ghost wins).
/// </summary>
public sealed record MeetingStep(int Order, string Id, double WalkedMetres, GeoSpot At, string? HeadingFor);
