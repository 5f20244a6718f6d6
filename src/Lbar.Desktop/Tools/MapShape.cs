using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>An area of the venue's map in the check's scene: its kind, name, outer ring and holes.</summary>
public sealed record MapShape(string Kind, string Name, IReadOnlyList<Vector2[]> Rings);
