using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;

namespace Lbar.Map;

/// <summary>
/// The packaged template of one map billboard: the icon, a box the tap ray can hit, and the "Title"
/// above and "Distance" below it. Billboards stand 20 to 60 m away, so the whole is drawn large.
/// </summary>
public static class MapMarkerTemplate
{
    public const string ResourcePath = "MapMarkerTemplate";

    /// <summary>Scale of the whole billboard; icons are 0.64 m at 100 pixels a metre before it.</summary>
    public const float Scale = 4f;

    /// <summary>The widest a title's line may be, in the billboard's units.</summary>
    public const float TitleWidth = 1.4f;

    public const int TitleLines = 2;

    public static SceneObject Build()
    {
        var root = new SceneObject(ResourcePath) { LocalScale = new Vector3(Scale) };
        root.AddComponent(new SpriteRenderer { SortingOrder = 100 });
        root.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.4f, 0.2f), Center = new Vector3(0f, 0.05f, 0f) });

        var title = new SceneObject("Title");
        title.SetParent(root, keepWorldPlacement: false);
        title.LocalPosition = new Vector3(0f, 0.52f, 0f);
        // About twice the icon's width; a longer heading takes a second line and then ends with "…".
        title.AddComponent(new WorldText
        {
            LineHeight = 0.16f,
            Color = Color.White,
            SortingOrder = 101,
            Outline = TextOutline.OverPicture,
            MaxWidth = TitleWidth,
            MaxLines = TitleLines,
        });

        var distance = new SceneObject("Distance");
        distance.SetParent(root, keepWorldPlacement: false);
        distance.LocalPosition = new Vector3(0f, -0.46f, 0f);
        distance.AddComponent(new WorldText { LineHeight = 0.13f, Color = new Color(1f, 0.92f, 0.5f), SortingOrder = 101, Outline = TextOutline.OverPicture });
        return root;
    }
}
