using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>"StoppedAR": why the AR experience stopped, with "Replay" and, in setup mode, "Unlock".</summary>
public static class StoppedARScene
{
    public const string Name = "StoppedAR";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "StoppedCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Ink);
        SceneUi.Label(scene, "StoppedTitle", canvas, "Augmented reality paused", Box.At(0, 360, 940, 110), fontSize: 56, colour: Color.White, bold: true);
        SceneUi.Label(scene, "Message", canvas, "This augmented reality feature is not available right now.", Box.At(0, 140, 900, 260), fontSize: 42, colour: Palette.InkOnNight);
        var script = scene.CreateObject("StoppedAR").AddComponent<StoppedARScript>();
        // Shown by the scene: the script finds it by name, which finds only what is shown.
        SceneUi.Button(scene, "Replay", canvas, "Replay", Box.At(0, -140, 600, 120), script.Replay);
        SceneUi.Button(scene, "Unlock", canvas, "Unlock", Box.At(0, -300, 600, 110), script.Unlock, Palette.Caution);
        SceneUi.Button(scene, "StoppedBackButton", canvas, "Back to the start screen", Box.At(0, -480, 700, 100), () => scene.World.OpenScene(StartScene.Name), Palette.SecondaryOnNight);
    }
}
