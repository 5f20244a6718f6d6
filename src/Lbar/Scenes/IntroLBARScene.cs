/*
 * Builds the intro screen on one canvas, plus a manager object whose LBARIntro component handles
 * Play, while Back opens the start scene directly through the scene's world.
 */
using Lbar.Core;
using Lbar.Engine.Objects;

namespace Lbar.Scenes;

/// <summary>"IntroLBARScene": the screen before an AR experience; "Play" starts it.</summary>
public static class IntroLBARScene
{
    public const string Name = "IntroLBARScene";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "IntroCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Paper);
        // Both components share this one object, and it is made before the buttons because the
        // Play button binds to the intro instance's own method.
        var managers = scene.CreateObject("ARManager");
        managers.AddComponent<ARManager>();
        var intro = managers.AddComponent<LBARIntro>();
        SceneUi.Label(scene, "IntroTitle", canvas, "Augmented reality", Box.At(0, 300, 940, 120), fontSize: 64, bold: true);
        SceneUi.Label(scene, "IntroText", canvas,
            "Hold your phone upright and look around you. The content appears at its real places; walk towards it to see it up close.",
            Box.At(0, 80, 900, 260), fontSize: 40, colour: Palette.Muted);
        SceneUi.Button(scene, "PlayButton", canvas, "Play", Box.At(0, -200, 600, 130), intro.Play, fontSize: 48);
        // The lambda reads the scene's world when tapped, not while the screen is being built.
        SceneUi.Button(scene, "IntroBackButton", canvas, "Back", Box.At(0, -380, 400, 100), () => scene.World.OpenScene(StartScene.Name), Palette.Secondary);
    }
}
