using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>A path of the venue's map in the check's scene: its kind ("main", "loop", "track") and line.</summary>
public sealed record MapLine(string Kind, Vector2[] Points);
