using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>"InitLBARScene": the AR start-up, with a status line and a progress bar, and a way back when there is no AR scene to open.</summary>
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

        var problem = SceneUi.Panel(scene, "InitProblemPanel", canvas, 0, -380, 940, 420, Color.FromHex("#FBEAE5"), corner: 24);
        var problemText = SceneUi.Label(scene, "InitProblemText", problem, "", 0, 80, 860, 220, fontSize: 40);
        var manager = scene.CreateObject("LBARInit");
        var init = manager.AddComponent<LBARInit>();
        SceneUi.Button(scene, "InitBackButton", problem, "Back to the start screen", 0, -120, 700, 110, () => scene.World.OpenScene(StartScene.Name));

        init.statusText = status;
        init.progressFill = fillLayout;
        init.progressBar = bar;
        init.problemPanel = problem;
        init.problemText = problemText;
    }
}
