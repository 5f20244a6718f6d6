using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// "A00VisitorCentreImageOverlay": a picture of the visitor centre with labels laid over its parts
/// (entrance, café, trail head), a switch for the labels, and the centre's visitor information.
/// </summary>
public static class VisitorCentreOverlayScene
{
    public const string Name = "A00VisitorCentreImageOverlay";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "OverlayCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Paper);
        SceneUi.Label(scene, "OverlayTitle", canvas, "Visitor centre", Box.At(0, 820, 960, 110), fontSize: 60, bold: true);

        // The picture is 512 × 320; shown 1000 wide, so one picture pixel is 1000/512 canvas units.
        const float width = 1000, height = 625, centreY = 400;
        SceneUi.Picture(scene, "VisitorCentreImage", canvas, Box.At(0, centreY, width, height), ScreenIllustrations.VisitorCentre());
        var labels = SceneUi.Stretched(scene, "OverlayLabels", canvas).Object;
        (string Name, string Text, float Px, float Py)[] hotspots =
        [
            ("EntranceLabel", "Entrance and tickets", 255, 150),
            ("CafeLabel", "Cafe terrace", 425, 175),
            ("TrailLabel", "Trail head", 26, 160),
        ];
        foreach (var (name, text, px, py) in hotspots)
        {
            // Labels near the picture's edges are pulled in so they stay whole on the screen.
            float x = Math.Clamp((px / 512f - 0.5f) * width, -width / 2 + 170, width / 2 - 170);
            float y = centreY + (0.5f - py / 320f) * height;
            var tag = SceneUi.Panel(scene, name, labels, Box.At(x, y + 60, 330, 64), Palette.Ink.WithAlpha(0.85f), corner: 16, takesTaps: false).Object;
            SceneUi.Label(scene, "Text", tag, text, Box.At(0, 0, 320, 60), fontSize: 32, colour: Color.White);
        }

        SceneUi.Label(scene, "OverlayInfo", canvas,
            "Open daily 9 am to 5 pm. The ghost hunt and the dinosaur walk start at the trail head beside the car park; " +
            "ask at the entrance for a map, a charging point or a loan phone.",
            Box.At(0, -140, 940, 280), fontSize: 38, colour: Palette.Ink);
        SceneUi.Button(scene, "OverlayLabelsButton", canvas, "Show or hide the labels", Box.At(0, -400, 760, 110), () => labels.SetActive(!labels.ActiveSelf));
        SceneUi.Button(scene, "OverlayBackButton", canvas, "Back to the start screen", Box.At(0, -560, 760, 110), () => scene.World.OpenScene(StartScene.Name), Palette.Secondary);
    }
}
