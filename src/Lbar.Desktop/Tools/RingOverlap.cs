namespace Lbar.Desktop.Tools;

/// <summary>
/// Two ghosts whose reveal rings overlap, so a player can have both in range at once; the game then
/// shows the later one of the list. <see cref="OnPaths"/>: a path runs through the shared part.
/// <see cref="EarlierAlone"/>: some path point has the earlier one in range without the later, so it can
/// be met before the later is photographed.
/// </summary>
public sealed record RingOverlap(string Earlier, string Later, double Distance, bool OnPaths, bool EarlierAlone);
