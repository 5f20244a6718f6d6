using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;

namespace Lbar.Engine.Tests.UI;

/// <summary>A screen element's own scale, position and turn on top of its layout, as animations and zooms set them.</summary>
public sealed class UiPoseTests
{
    [Fact]
    public void Scale_and_position_move_the_rectangle_about_its_pivot_and_its_children_follow()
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

    /// <summary>
    /// A card at a scale takes its whole subtree along, as a phone's screen does: fixed-size children shrink
    /// and move toward the card's pivot, their sizes (text) are drawn at the product of the scales, and their
    /// tap areas follow what is drawn.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 0.5f)] // scales multiply down the tree
    [InlineData(0f, 1f)] // the first step of a bounce: nothing to see or tap
    [InlineData(1.105f, 1f)] // the bounce's peak
    public void A_scale_carries_the_elements_children_and_their_sizes_along(float cardScale, float badgeScale)
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var card = s.CreateObject("Card", canvas);
            card.AddComponent<RectLayout>().Centered(0, 400, 800, 200);
            card.AddComponent<Image>();
            var label = s.CreateObject("Label", card);
            label.AddComponent<RectLayout>().Centered(100, 0, 560, 160);
            label.AddComponent<Text>().Value = "Target found!";
            var badge = s.CreateObject("Badge", card);
            badge.AddComponent<RectLayout>().Centered(-300, 0, 120, 120);
            badge.AddComponent<Image>();
            badge.AddComponent<Button>();
        });
        t.Find("Card").LocalScale = new Vector3(cardScale, cardScale, 1);
        t.Find("Badge").LocalScale = new Vector3(badgeScale, badgeScale, 1);
        t.Frame();

        // The card's centre (its pivot) stays at (540, 1360) in canvas units; the children stand off it by their offsets times the scale.
        float k = cardScale;
        UiTests.AssertRect(new RectF(540 + (100 - 280) * k, 1360 - 80 * k, 560 * k, 160 * k), t.Get<RectLayout>("Label").Rect);
        float b = cardScale * badgeScale;
        UiTests.AssertRect(new RectF(540 - 300 * k - 60 * b, 1360 - 60 * b, 120 * b, 120 * b), t.Get<RectLayout>("Badge").Rect);
        var drawn = t.World.Ui.DrawList.ToDictionary(i => i.Element.Object.Name);
        Assert.Equal(k, drawn["Label"].PoseFactor, 1e-5f);
        Assert.Equal(b, drawn["Badge"].PoseFactor, 1e-5f);
        Assert.Equal(0.5f * k, drawn["Label"].PixelsPerUnit, 1e-5f);

        // A tap where the full-size badge's edge would be reaches it only while the card is at full size or more.
        var fullEdge = new Vector2((540 - 300 - 55) / 2f, 1360 / 2f);
        Assert.Equal(k * badgeScale >= 1f, t.World.Ui.HitTest(fullEdge, out var control) && control is Button);
    }

    [Fact]
    public void An_elements_turn_about_its_z_axis_reaches_the_draw_list_with_its_parents_turn()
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
        Assert.Equal(-50f, turns[1].RotationDegrees, 3);
    }
}
