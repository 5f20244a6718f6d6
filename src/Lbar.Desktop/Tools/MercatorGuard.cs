using Lbar.Engine.Maths;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Scene units are spherical-Mercator metres, which are only ground metres on the equator: at a latitude
/// one scene unit is cos(latitude) metres on the ground. A lock distance or viewing radius typed as
/// "30" therefore covers fewer real metres the further the venue is from the equator.
/// </summary>
public static class MercatorGuard
{
    /// <summary>How far the true size may differ from the typed number before the director view flags it.</summary>
    public const double Tolerance = 0.10;

    /// <summary>Ground metres per scene unit at a latitude.</summary>
    public static double ScaleFactor(double latitude) => Geo.MercatorScaleFactor(latitude);

    /// <summary>The ground size of a distance typed in scene units.</summary>
    public static double GroundMetres(double sceneUnits, double latitude) => Geo.GroundMetres(sceneUnits, latitude);

    /// <summary>Scene units that cover the given ground metres.</summary>
    public static double SceneUnits(double groundMetres, double latitude)
    {
        double f = ScaleFactor(latitude);
        return f < 1e-9 ? double.PositiveInfinity : groundMetres / f;
    }

    /// <summary>Whether a typed distance (non-zero) lands more than the tolerance away from its number on the ground.</summary>
    public static bool IsFlagged(double typed, double latitude)
    {
        if (typed == 0 || !double.IsFinite(typed)) return false;
        return Math.Abs(GroundMetres(typed, latitude) - typed) > Tolerance * Math.Abs(typed);
    }
}
