using System.Numerics;
using Lbar.Core;

namespace Lbar.Map;

/// <summary>One point of interest of the map page, with its scene coordinates cached on first use.</summary>
public sealed class NavMarker
{
    /// <summary>The page's identifier; sent back to ask for directions.</summary>
    public string? id;

    /// <summary>Resource path of the marker's icon.</summary>
    public string? marker_type;

    public string? popupHeading;

    /// <summary>Longitude first, latitude second.</summary>
    public double[]? lonLat;

    public float worldX;

    public float worldZ;

    /// <summary>Whether the position holds both numbers; a marker without them has no place to stand.</summary>
    public bool HasPosition => lonLat is { Length: >= 2 };

    // A marker without a position reads as 0 rather than failing: the records check nothing, and the
    // map manager leaves such markers out before anything places them.
    public double lat() => lonLat is { Length: >= 2 } p ? p[1] : 0d;

    public double lon() => lonLat is { Length: >= 2 } p ? p[0] : 0d;

    public float GetWorldCoordinateX(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (worldX == 0f) worldX = settings.GetWorldCoordinateX(lat(), lon());
        return worldX;
    }

    public float GetWorldCoordinateZ(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (worldZ == 0f) worldZ = settings.GetWorldCoordinateZ(lat(), lon());
        return worldZ;
    }

    /// <summary>The marker's place in the scene; markers lie at height 0.</summary>
    public Vector3 getPosition(LBARGlobalSettings settings) => new(GetWorldCoordinateX(settings), 0f, GetWorldCoordinateZ(settings));

    /// <summary>The straight-line distance from a scene position (height included) as distance text.</summary>
    public string distanceToDisplayString(LBARGlobalSettings settings, Vector3 devicePosition) =>
        displayDistanceFromMetresRounded(Vector3.Distance(devicePosition, getPosition(settings)));

    public static string displayDistanceFromMetresRounded(float distanceMetres) =>
        LBARGlobalSettings.displayDistanceFromMetresRounded(distanceMetres);

    public override string ToString() =>
        id + "," + marker_type + " lat:" + NumberText.Show(lat()) + " lon:" + NumberText.Show(lon());
}
