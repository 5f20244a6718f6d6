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
        var image = SceneUi.Centered(scene, "CameraImage", background, 0, 0, 1080, 1920).Object.AddComponent(new RawImage { RaycastTarget = false });
        // Over the picture and under the 3D content: it speaks for the picture, not for the scene. Low on
        // the screen, clear of the scenes' top bars, and hidden until the picture has a problem.
        var notePanel = SceneUi.Panel(scene, "CameraNotePanel", background, Box.At(0, -400, 900, 150), Palette.NotePanel, corner: 22, takesTaps: false).Object;
        var note = SceneUi.Label(scene, "CameraNote", notePanel, "", Box.At(0, 0, 860, 130), fontSize: 34, colour: Color.White);
        notePanel.SetActive(false);
        var feed = scene.CreateObject("ARVideo").AddComponent<ARVideoFeedController>();
        feed.image = image;
        feed.note = note;
        return feed;
    }
}
