/*
 * Checks, in a headless world, that a UI element's local scale, position and rotation are applied
 * on top of the rectangle its layout gives it. Each test builds a canvas in its own TestWorld,
 * runs a frame and reads what that frame left: RectLayout.Rect in one, the UI draw list in the
 * other. A pose changed afterwards needs another Frame before the results are read again.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Engine.Tests;

/// <summary>A screen element's own scale, position and turn on top of its layout, as animations and zooms set them.</summary>
public sealed class UiPoseTests
{
    [Fact]
    public void ScaleAndPositionMoveTheRectangleAboutItsPivotAndItsChildrenFollow()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var card = s.CreateObject("Card", canvas);
            card.AddComponent<RectLayout>().Centered(0, 0, 400, 200);
            card.AddComponent<Image>();
            var inside = s.CreateObject("Inside", card);
            inside.AddComponent<RectLayout>().Stretch();
            inside.AddComponent<Image>();
        });
        t.Frame();
        var card = t.Find("Card");
        Assert.Equal(new RectF(340, 860, 400, 200), card.GetComponent<RectLayout>()!.Rect);

        // The laid-out centre is (540, 960) and the offset takes it to (550, 940). The scaled size
        // is 600 by 100, so the corner lands at 550 - 300 = 250 and 940 - 50 = 890. Inside
        // stretches over the card, so it must report the same rectangle.
        card.LocalScale = new Vector3(1.5f, 0.5f, 1);
        card.LocalPosition = new Vector3(10, -20, 0);
        t.Frame();
        Assert.Equal(new RectF(250, 890, 600, 100), card.GetComponent<RectLayout>()!.Rect);
        Assert.Equal(new RectF(250, 890, 600, 100), t.Find("Inside").GetComponent<RectLayout>()!.Rect);

        // A scale of 0 leaves nothing to see or tap.
        card.LocalScale = Vector3.Zero;
        t.Frame();
        Assert.Equal(0, card.GetComponent<RectLayout>()!.Rect.Width);
        Assert.False(t.World.Ui.IsOverUi(new Vector2(270, 480)));
    }

    [Fact]
    public void AnElementsTurnAboutItsZAxisReachesTheDrawListWithItsParentsTurn()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var dial = s.CreateObject("Dial", canvas);
            dial.AddComponent<RectLayout>();
            dial.AddComponent<Image>();
            dial.LocalRotation = Rotation.AboutZ(10);
            var needle = s.CreateObject("Needle", dial);
            needle.AddComponent<RectLayout>();
            needle.AddComponent<Image>();
            needle.LocalRotation = Rotation.AboutZ(-60);
        });
        t.Frame();
        var turns = t.World.Ui.DrawList.Select(i => (i.Element.Object.Name, i.RotationDegrees)).ToList();
        Assert.Equal("Dial", turns[0].Name);
        Assert.Equal(10f, turns[0].RotationDegrees, 3);
        // The needle's own turn is -60, so -50 shows that the dial's 10 was added.
        Assert.Equal(-50f, turns[1].RotationDegrees, 3);
    }
}
