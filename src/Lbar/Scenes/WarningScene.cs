/*
 * Builds a static notice with a single button, which opens the scene named by InitLBARScene when
 * pressed. There is no script component: the button's lambda holds the scene and asks its world to
 * switch, so nothing is opened while the notice is being built.
 */
using Lbar.Engine.Objects;

namespace Lbar.Scenes;

/// <summary>"Warning": a short safety notice before the AR walk, then on to the start-up.</summary>
public static class WarningScene
{
    public const string Name = "Warning";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "WarningCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.WarningPaper);
        SceneUi.Panel(scene, "WarningSign", canvas, Box.At(0, 560, 220, 220), Palette.Signal, corner: 40);
        // Uses the same box as the sign panel, which centres the mark on it; move or resize the
        // two together.
        SceneUi.Label(scene, "WarningMark", canvas, "!", Box.At(0, 560, 220, 220), fontSize: 160, bold: true);
        SceneUi.Label(scene, "WarningTitle", canvas, "Stay aware of your surroundings", Box.At(0, 330, 960, 120), fontSize: 54, bold: true);
        SceneUi.Label(scene, "WarningText", canvas,
            "Look up from your screen while you walk. Keep to the paths, watch for traffic, uneven ground and other visitors, " +
            "and stop before you look around through the camera. Children should play with an adult.",
            Box.At(0, 40, 920, 420), fontSize: 40, colour: Palette.Ink);
        // The only control on the screen, so going on requires a press.
        SceneUi.Button(scene, "WarningContinueButton", canvas, "I understand", Box.At(0, -380, 640, 130),
            () => scene.World.OpenScene(InitLBARScene.Name), fontSize: 46);
    }
}
