using EngineColor = Lbar.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Rendering;

/// <summary>The app's colours (the palette's and every component's) as raylib draws them.</summary>
internal static class RaylibColors
{
    public static RlColor From(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
