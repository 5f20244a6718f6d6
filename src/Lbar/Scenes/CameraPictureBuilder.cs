using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>The live camera picture behind an AR scene: a background canvas with its raw image, the note that says why a picture is missing, and the feed controller.</summary>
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
        // Over the picture and under the 3D content: it speaks for the picture, not for the scene. Low on
        // the screen, clear of the scenes' top bars, and hidden until the picture has a problem.
        var notePanel = SceneUi.Panel(scene, "CameraNotePanel", background, 0, -400, 900, 150, new Color(0.08f, 0.1f, 0.12f, 0.82f), corner: 22);
        notePanel.GetComponent<Image>()!.RaycastTarget = false;
        var note = SceneUi.Label(scene, "CameraNote", notePanel, "", 0, 0, 860, 130, fontSize: 34, color: Color.White);
        notePanel.SetActive(false);
        var feed = scene.CreateObject("ARVideo").AddComponent<ARVideoFeedController>();
        feed.image = image;
        feed.note = note;
        return feed;
    }
}
