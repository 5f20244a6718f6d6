using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Platform;

/// <summary>Packaged resources looked up by path without extension ("game_configs/vm", "hero_images/ghost1").</summary>
public interface IResources
{
    /// <summary>The text of a packaged text resource, or null when there is none.</summary>
    string? LoadText(string path);
    /// <summary>A sprite made from a packaged picture, or null when there is none.</summary>
    Sprite? LoadSprite(string path);
    /// <summary>A template object to clone, or null when there is none. The template itself is never in a scene.</summary>
    SceneObject? LoadTemplate(string path);
}
