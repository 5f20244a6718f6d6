using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// The packaged template "MarkerTemplate" of the game's billboards: the marker's picture, its title
/// above and its distance below, and a box the tap ray can hit. Scaled so a billboard 20–60 m away
/// reads well on a phone.
/// </summary>
public static class MarkerTemplate
{
    public const string Name = "MarkerTemplate";

    /// <summary>The widest a title's line may be, in the billboard's units (its icon is 1.28 wide).</summary>
    public const float TitleWidth = 2.6f;

    public const int TitleLines = 2;

    public static SceneObject Build()
    {
        var root = new SceneObject(Name) { LocalScale = new Vector3(4, 4, 4) };
        root.AddComponent<SpriteRenderer>().SortingOrder = 100;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 2.2f, 0.2f);
        box.Center = new Vector3(0, 0.05f, 0);

        var title = new SceneObject("Title") { LocalPosition = new Vector3(0, 0.85f, 0) };
        title.SetParent(root, keepWorldPlacement: false);
        var titleText = title.AddComponent<WorldText>();
        titleText.LineHeight = 0.28f;
        titleText.SortingOrder = 101;
        titleText.Outline = TextOutline.OverPicture;
        // About twice the icon's width; a longer heading takes a second line and then ends with "…".
        titleText.MaxWidth = TitleWidth;
        titleText.MaxLines = TitleLines;

        var distance = new SceneObject("Distance") { LocalPosition = new Vector3(0, -0.85f, 0) };
        distance.SetParent(root, keepWorldPlacement: false);
        var distanceText = distance.AddComponent<WorldText>();
        distanceText.LineHeight = 0.24f;
        distanceText.Color = Palette.Distance;
        distanceText.SortingOrder = 101;
        distanceText.Outline = TextOutline.OverPicture;
        return root;
    }
}
