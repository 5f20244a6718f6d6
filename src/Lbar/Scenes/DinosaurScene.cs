using Lbar.Content;
using Lbar.Engine.Objects;

namespace Lbar.Scenes;

/// <summary>
/// "LBARDinosaurs": the two live dinosaurs near the demo start, a Tyrannosaurus and a Brontosaurus,
/// placed by their built-in default records.
/// </summary>
public static class DinosaurScene
{
    public const string Name = "LBARDinosaurs";

    public const double DemoLat = -38.16566;
    public const double DemoLon = 145.13239;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DemoScene.AddSessionObjects(scene, DemoLat, DemoLon);
        CameraPictureBuilder.AddTo(scene);
        GeoModels.TRex(scene, DemoScene.Anchored(scene, "T-Rex_Highpoly_RM_live"));
        GeoModels.Brontosaurus(scene, DemoScene.Anchored(scene, "BB_Brontosaurus_SV_RM_HP_live"));
        SetupPanelBuilder.AddTo(scene);
    }
}
