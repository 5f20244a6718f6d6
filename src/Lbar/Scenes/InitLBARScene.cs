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
        var canvas = SceneUi.Canvas(scene, "InitCanvas");
        SceneUi.Stretched(scene, "Background", canvas, SceneUi.Ink);
        SceneUi.Label(scene, "InitTitle", canvas, "Starting augmented reality", 0, 260, 940, 100, fontSize: 60, color: Color.White, bold: true);
        var status = SceneUi.Label(scene, "InitStatus", canvas, "Getting ready...", 0, 80, 940, 200, fontSize: 40, color: Color.FromHex("#DDE6EA"));

        var bar = SceneUi.Panel(scene, "InitProgressBar", canvas, 0, -80, 800, 28, Color.FromHex("#3A4A55"), corner: 14);
        var fill = scene.CreateObject("InitProgressFill", canvas);
        var fillLayout = fill.AddComponent<RectLayout>();
        fillLayout.AnchorMin = fillLayout.AnchorMax = new Vector2(0.5f, 0.5f);
        fillLayout.Pivot = new Vector2(0, 0.5f);
        fillLayout.AnchoredPosition = new Vector2(-400, -80);
        fillLayout.SizeDelta = new Vector2(800, 28);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = SceneUi.Accent;
        fillImage.CornerRadius = 14;
        fillImage.RaycastTarget = false;

        var reason = SceneUi.Label(scene, "InitWaitReason", canvas, "", 0, -190, 940, 150, fontSize: 36, color: Color.FromHex("#F2C46D"));

        var problem = SceneUi.Panel(scene, "InitProblemPanel", canvas, 0, -380, 940, 420, Color.FromHex("#FBEAE5"), corner: 24);
        var problemText = SceneUi.Label(scene, "InitProblemText", problem, "", 0, 80, 860, 220, fontSize: 40);
        var manager = scene.CreateObject("LBARInit");
        var init = manager.AddComponent<LBARInit>();
        var askAgain = SceneUi.Button(scene, "AskAgainButton", canvas, "Ask again", 0, -370, 700, 110, init.AskAgain);
        // Over the problem panel when there is one, on the screen itself while the start-up waits.
        var back = SceneUi.Button(scene, "InitBackButton", canvas, "Back to the start screen", 0, -500, 700, 110, init.Back);

        init.statusText = status;
        init.progressFill = fillLayout;
        init.progressBar = bar;
        init.problemPanel = problem;
        init.problemText = problemText;
        init.waitReasonText = reason;
        init.askAgainButton = askAgain.Object;
        init.backButton = back.Object;
        init.backLabel = back.Object.GetComponentInChildren<Text>();
    }
}
