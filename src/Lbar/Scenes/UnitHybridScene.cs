/*
 * Lays out a title, a square picture area, a text block and a back button, then hands the picture
 * and the text to a SiteOverview component. Both start without content, since this builder
 * supplies neither a texture nor any words.
 */
using Lbar.App;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Scenes;

/// <summary>"UnitHybrid": the site overview, a plan of the current marker list beside its summary.</summary>
public static class UnitHybridScene
{
    public const string Name = "UnitHybrid";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "HybridCanvas").Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Paper);
        SceneUi.Label(scene, "HybridTitle", canvas, "Site overview", Box.At(0, 840, 960, 110), fontSize: 60, bold: true);
        var image = SceneUi.Picture(scene, "SitePlan", canvas, Box.At(0, 280, 900, 900), fit: ImageFit.Stretch);
        var summary = SceneUi.Label(scene, "SiteSummary", canvas, "", Box.At(0, -380, 940, 300), fontSize: 36, alignment: TextAnchor.UpperLeft);
        var overview = scene.CreateObject("SiteOverview").AddComponent<SiteOverview>();
        // Set after AddComponent returns, so code that SiteOverview runs while being added cannot
        // see these two references yet.
        overview.plan = image;
        overview.summary = summary;
        SceneUi.Button(scene, "HybridBackButton", canvas, "Back to the start screen", Box.At(0, -640, 760, 110), () => scene.World.OpenScene(StartScene.Name), Palette.Secondary);
    }
}
