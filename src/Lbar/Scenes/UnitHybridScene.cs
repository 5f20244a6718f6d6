using Lbar.App;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>"UnitHybrid": the site overview, a plan of the current marker list beside its summary.</summary>
public static class UnitHybridScene
{
    public const string Name = "UnitHybrid";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "HybridCanvas");
        SceneUi.Stretched(scene, "Background", canvas, SceneUi.Paper);
        SceneUi.Label(scene, "HybridTitle", canvas, "Site overview", 0, 840, 960, 110, fontSize: 60, bold: true);
        var plan = scene.CreateObject("SitePlan", canvas);
        plan.AddComponent<RectLayout>().Centered(0, 280, 900, 900);
        var image = plan.AddComponent<Image>();
        image.RaycastTarget = false;
        var summary = SceneUi.Label(scene, "SiteSummary", canvas, "", 0, -380, 940, 300, fontSize: 36, alignment: TextAnchor.UpperLeft);
        var overview = scene.CreateObject("SiteOverview").AddComponent<SiteOverview>();
        overview.plan = image;
        overview.summary = summary;
        SceneUi.Button(scene, "HybridBackButton", canvas, "Back to the start screen", 0, -640, 760, 110, () => scene.World.OpenScene(StartScene.Name), Color.FromHex("#8A969E"));
    }
}
