using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

internal static class CanvasScale
{
    /// <summary>The scale of the canvas an object is drawn on (1 when it is on none).</summary>
    public static float GetComponentInParentCanvasScale(this SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Canvas>() is { } c) return Math.Max(1e-6f, c.ScaleFactor);
        }
        return 1f;
    }
}
