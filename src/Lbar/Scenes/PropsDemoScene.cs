using System.Numerics;
using Lbar.Characters;
using Lbar.Content;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// "PropsDemo": the camera picture filling the screen behind a panda that keeps itself busy and a flip-book
/// screen, with a button that switches between the first and the last camera.
/// </summary>
public static class PropsDemoScene
{
    public const string Name = "PropsDemo";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        var feed = CameraPictureBuilder.AddTo(scene);

        var camera = scene.CreateObject("ARCamera");
        camera.LocalPosition = new Vector3(0, 1, 0);
        camera.AddComponent<Camera>().FieldOfView = 60;

        // Four metres north of the viewer, turned to face them.
        var panda = PandaModel.Build(scene, "Panda");
        panda.LocalPosition = new Vector3(-0.4f, 0, 4);
        panda.LocalEulerAngles = new Vector3(0, 200, 0);
        panda.AddComponent<pandaanimationscript>();

        var screen = scene.CreateObject("FlipBookScreen");
        screen.LocalPosition = new Vector3(1.3f, 1.4f, 5);
        screen.LocalEulerAngles = new Vector3(0, 15, 0);
        var sheet = new Material { Name = "flip-book", Texture = SpriteSheets.Numbered(4, 2), Lit = false, DoubleSided = true };
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Mesh = PropMeshes.Quad(1.2f, 1.2f, "flip-book screen");
        renderer.Material = sheet;
        var flipBook = screen.AddComponent<Player>();
        flipBook.material = sheet;
        flipBook.uvTieX = 4;
        flipBook.uvTieY = 2;
        flipBook.fps = 4;

        var overlay = SceneUi.Canvas(scene, "OverlayCanvas").Object;
        var bottomMiddle = new Vector2(0.5f, 0);
        var button = SceneUi.Panel(scene, "SwitchCameraButton", overlay, Box.Anchored(bottomMiddle, bottomMiddle, 0, 80, 520, 130), Palette.PictureButton).Object;
        button.AddComponent<Button>().OnClick.AddListener(feed.SwitchCamera);
        SceneUi.Label(scene, "SwitchCameraLabel", button, "Switch camera", Box.Fill(), 52, Color.White);
    }
}
