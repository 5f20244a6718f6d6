using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Map;

/// <summary>The icons of map markers, packaged as sprites at their marker type.</summary>
public static class MapIcons
{
    /// <summary>Shown for a marker type the app has no icon for, so a new kind of place is still visible.</summary>
    public const string Fallback = "map_icons/default";

    public static Sprite? Load(IResources? resources, string? markerType)
    {
        if (resources is null) return null;
        var sprite = string.IsNullOrEmpty(markerType) ? null : resources.LoadSprite(markerType);
        return sprite ?? resources.LoadSprite(Fallback);
    }
}
