/*
 * Builds a backdrop and title that show from the start, plus a hidden group under the same root
 * holding the message, two buttons and a note. A ContinueScreen component is handed that group and
 * its texts, and its methods handle the button taps.
 */
using Lbar.App;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>"Continue": the player's first screen; its choice shows from the second run on.</summary>
public static class ContinueScene
{
    /// <summary>
    /// EndGameScene's Done button opens the scene by this name.
    /// </summary>
    public const string Name = "Continue";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = SceneUi.Canvas(scene, "ContinueRoot").Object;
        SceneUi.Backdrop(scene, "Background", root, Palette.Night);
        SceneUi.Label(scene, "GameTitle", root, "Ghost hunt", Box.At(0, 520, 960, 160), fontSize: 96, colour: Color.White, bold: true);

        var choice = SceneUi.Stretched(scene, "ContinueCanvas", root).Object;
        choice.SetActive(false);
        // Sits outside the hidden group, and is made before the buttons because their handlers
        // bind to it.
        var screen = scene.CreateObject("ContinueScreen").AddComponent<ContinueScreen>();
        screen.canvas = choice;
        screen.message = SceneUi.Label(scene, "ContinueText", choice, "Welcome back. Carry on with your hunt, or start again from the beginning?", Box.At(0, 200, 900, 200), fontSize: 42, colour: Palette.InkOnNight);
        var carryOn = SceneUi.Button(scene, "ContinueButton", choice, "Continue", Box.At(0, -60, 640, 140), screen.ContinueGame, fontSize: 50);
        var restart = SceneUi.Button(scene, "RestartButton", choice, "Start again", Box.At(0, -260, 640, 120), screen.RestartGame, Palette.Secondary, fontSize: 44);
        // Found by child name; without a "Text" child the label is null and nothing throws here.
        screen.continueLabel = carryOn.Object.FindChild("Text")?.GetComponent<Text>();
        screen.restartLabel = restart.Object.FindChild("Text")?.GetComponent<Text>();
        // Centred at -380 and 80 high, its top is -340, 20 units below the restart button's bottom
        // edge (-260 - 60 = -320).
        SceneUi.Label(scene, "RestartNote", choice, "Starting again clears the ghosts you have found.", Box.At(0, -380, 900, 80), fontSize: 32, colour: Palette.MutedOnNight);
    }
}
