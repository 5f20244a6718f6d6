using System.Text.Json.Serialization;
using Lbar.Core;

namespace Lbar.Map;

/// <summary>One corner of a walking path, with its scene coordinates cached on first use.</summary>
public sealed class NavPathNode
{
    public double lat;
    public double lon;

    /// <summary>Cached scene x; 0 means not yet computed (a page may send its own).</summary>
    public float worldX;

    /// <summary>Cached scene z; 0 means not yet computed.</summary>
    public float worldZ;

    [JsonConstructor]
    public NavPathNode()
    {
    }

    public NavPathNode(double lat, double lon)
    {
        this.lat = lat;
        this.lon = lon;
    }

    public float GetWorldCoordinateX(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (worldX == 0f) worldX = settings.GetWorldCoordinateX(lat, lon);
        return worldX;
    }

    public float GetWorldCoordinateZ(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (worldZ == 0f) worldZ = settings.GetWorldCoordinateZ(lat, lon);
        return worldZ;
    }

    public override string ToString() =>
        "lat:" + NumberText.Show(lat) + " lon:" + NumberText.Show(lon);
}
