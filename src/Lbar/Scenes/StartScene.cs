/*
 * Lays out the developer menu from top to bottom on one canvas and connects its controls to a
 * StartScript component. The component is created before the controls because their handlers are
 * its methods. Switches report through change handlers, while the scene buttons come from a table
 * of name, caption and action that a loop turns into a column. Choosing and opening a scene is
 * left to the script.
 */
using Lbar.App;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>"Start": the developer start screen with the mode switches, the declination, the game choice and a button per AR scene.</summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>The AR scenes the start screen opens through the start-up.</summary>
    public static IReadOnlyList<string> ArScenes { get; } = [GameScene.Name, MapScene.Name, DemoScene.Name, DinosaurScene.Name];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "StartCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Paper);
        var script = scene.CreateObject("StartManager").AddComponent<StartScript>();

        SceneUi.Label(scene, "StartTitle", canvas, "LBAR start screen", Box.At(0, 860, 1000, 110), fontSize: 60, bold: true);

        SceneUi.Toggle(scene, "SetupToggle", canvas, "Setup mode (setup toolbar in AR scenes)", Box.At(-60, 740, 860, 80), script.SetupToggleOnChange);
        SceneUi.Toggle(scene, "DemoModeToggle", canvas, "Demo mode (content moved around you)", Box.At(-60, 650, 860, 80), script.DemoModeToggleOnChange);
        SceneUi.Toggle(scene, "MockGPSToggle", canvas, "Mock position instead of the location provider", Box.At(-60, 560, 860, 80), script.MockGPSToggleOnChange);

        SceneUi.Label(scene, "MDLabel", canvas, "Magnetic declination (degrees)", Box.At(-220, 450, 560, 70), fontSize: 36, alignment: TextAnchor.MiddleLeft);
        // The input gets no change handler, so typing alone triggers nothing here; the Set button
        // beside it calls SetMD.
        SceneUi.Input(scene, "MD", canvas, Box.At(170, 450, 220, 80));
        SceneUi.Button(scene, "SetMDButton", canvas, "Set", Box.At(390, 450, 180, 80), script.SetMD, fontSize: 36);

        SceneUi.Label(scene, "GameConfigLabel", canvas, "Game configuration", Box.At(-260, 340, 480, 70), fontSize: 36, alignment: TextAnchor.MiddleLeft);
        // Created without options or a handler; this method only gives it a name and a place.
        SceneUi.Dropdown(scene, "GameConfigDropdown", canvas, Box.At(230, 340, 480, 80));

        // Centre of the next scene button, lowered by the loop after each one.
        float y = 200;
        (string Name, string Caption, Action Click)[] buttons =
        [
            ("StartGameButton", "Start the ghost hunt", () => script.StartGame(GameScene.Name)),
            ("StartMapButton", "Start the map and directions", () => script.StartScene(MapScene.Name)),
            ("StartDemoButton", "Start the demo objects", () => script.StartScene(DemoScene.Name)),
            ("StartDinosaursButton", "Start the dinosaurs", () => script.StartScene(DinosaurScene.Name)),
            ("StartStoppedARButton", "Show the stopped-AR screen", () => script.StartAnyScene(StoppedARScene.Name)),
            ("StartHybridButton", "UnitHybrid: site overview", script.StartHybridScene),
            ("StartOverlayButton", VisitorCentreOverlayScene.Name, () => script.StartAR(VisitorCentreOverlayScene.Name)),
            ("StartPropsButton", "Camera picture and props", () => script.StartAnyScene(PropsDemoScene.Name)),
            ("StartContinueButton", "Player start (continue screen)", () => script.StartAnyScene(ContinueScene.Name)),
        ];
        // The table's order is the order on screen. The actions go through different script
        // methods, so a new entry must pick the one that suits its scene: StartGame, StartScene
        // and StartAR are used for AR scenes, and StartAnyScene for others such as the props demo.
        foreach (var (name, caption, click) in buttons)
        {
            SceneUi.Button(scene, name, canvas, caption, Box.At(0, y, 860, 96), click, fontSize: 38);
            // A step of 112 with a height of 96 leaves a gap of 16. The nine buttons run from y =
            // 200 down to -696, and y ends at -808, so the note below lands at -818 and moves
            // along when entries are added.
            y -= 112;
        }
        SceneUi.Label(scene, "StartNote", canvas, "AR scenes open through the start-up, which waits for a first location fix.", Box.At(0, y - 10, 960, 80), fontSize: 30, colour: Palette.Muted);
    }
}
