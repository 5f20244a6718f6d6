using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>The live camera picture behind an AR scene: a background canvas with its raw image and the feed controller.</summary>
public static class CameraPictureBuilder
{
    public static ARVideoFeedController AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var background = scene.CreateObject("BackgroundCanvas");
        background.AddComponent(new Canvas { Layer = CanvasLayer.Background });
        var picture = scene.CreateObject("CameraImage", background);
        picture.AddComponent(new RectLayout().Centered(0, 0, 1080, 1920));
        var image = picture.AddComponent(new RawImage { RaycastTarget = false });
        var feed = scene.CreateObject("ARVideo").AddComponent<ARVideoFeedController>();
        feed.image = image;
        return feed;
    }
}
