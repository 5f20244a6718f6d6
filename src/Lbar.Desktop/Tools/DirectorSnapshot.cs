using System.Numerics;

namespace Lbar.Desktop.Tools;

/// <summary>What the director's map shows at one moment, in scene units (x east, z north).</summary>
public sealed record DirectorSnapshot
{
    public required IReadOnlyList<DirectorItem> Items { get; init; }

    /// <summary>The app's camera on the ground; null while the scene has none.</summary>
    public Vector2? Player { get; init; }

    /// <summary>The camera's bearing, degrees clockwise from north.</summary>
    public float Heading { get; init; }

    /// <summary>The camera's horizontal field of view, degrees.</summary>
    public float FieldOfView { get; init; }

    /// <summary>The location's reported error as a radius in scene units (0 when the source gives none).</summary>
    public float ErrorRadius { get; init; }

    /// <summary>Latitude the scale factor is taken at (the scene origin's).</summary>
    public double Latitude { get; init; }

    public double ScaleFactor => MercatorGuard.ScaleFactor(Latitude);

    /// <summary>Reveal rings of the game, scene units: in below the first, out beyond the second.</summary>
    public float InRangeOn { get; init; }
    public float InRangeOff { get; init; }

    /// <summary>The run whose scene this is, for converting its places.</summary>
    public required Lbar.Core.LBARGlobalSettings Settings { get; init; }
}
