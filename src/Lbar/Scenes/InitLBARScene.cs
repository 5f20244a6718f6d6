using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>
/// "InitLBARScene": the AR start-up, with a status line, a progress bar and under it why the location has
/// not come; a way back when there is no AR scene to open or the wait drags on, and "Ask again" for a
/// refused location permission.
/// </summary>
public static class InitLBARScene
{
    public const string Name = "InitLBARScene";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "InitCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Ink);
        SceneUi.Label(scene, "InitTitle", canvas, "Starting augmented reality", Box.At(0, 260, 940, 100), fontSize: 60, colour: Color.White, bold: true);
        var status = SceneUi.Label(scene, "InitStatus", canvas, "Getting ready...", Box.At(0, 80, 940, 200), fontSize: 40, colour: Palette.InkOnNight);

        var bar = SceneUi.Panel(scene, "InitProgressBar", canvas, Box.At(0, -80, 800, 28), Palette.Track, corner: 14).Object;
        // Grows from the bar's left end.
        var fill = SceneUi.Element(scene, "InitProgressFill", canvas, Box.At(-400, -80, 800, 28) with { Pivot = new Vector2(0, 0.5f) });
        SceneUi.Fill(fill.Object, Palette.Accent, 14).RaycastTarget = false;

        var reason = SceneUi.Label(scene, "InitWaitReason", canvas, "", Box.At(0, -190, 940, 150), fontSize: 36, colour: Palette.NoticeOnNight);

        var problem = SceneUi.Panel(scene, "InitProblemPanel", canvas, Box.At(0, -380, 940, 420), Palette.ProblemPaper, corner: 24).Object;
        var problemText = SceneUi.Label(scene, "InitProblemText", problem, "", Box.At(0, 80, 860, 220), fontSize: 40);
        var manager = scene.CreateObject("LBARInit");
        var init = manager.AddComponent<LBARInit>();
        var askAgain = SceneUi.Button(scene, "AskAgainButton", canvas, "Ask again", Box.At(0, -370, 700, 110), init.AskAgain);
        // Over the problem panel when there is one, on the screen itself while the start-up waits.
        var back = SceneUi.Button(scene, "InitBackButton", canvas, "Back to the start screen", Box.At(0, -500, 700, 110), init.Back);

        init.statusText = status;
        init.progressFill = fill;
        init.progressBar = bar;
        init.problemPanel = problem;
        init.problemText = problemText;
        init.waitReasonText = reason;
        init.askAgainButton = askAgain.Object;
        init.backButton = back.Object;
        init.backLabel = back.Object.GetComponentInChildren<Text>();
    }
}
