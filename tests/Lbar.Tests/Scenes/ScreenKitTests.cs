using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.Scenes;

/// <summary>The screens' shared builders, seen through the screens that use them.</summary>
public sealed class ScreenKitTests : IDisposable
{
    private readonly TestWorld world = new(LbarApp.CreateScenes(), name: nameof(ScreenKitTests));

    public void Dispose() => world.Dispose();

    /// <summary>A switch's row: the square box at the row's left, the caption from beside it to the row's right end.</summary>
    [Theory]
    [InlineData(StartScene.Name, "SetupToggle", -60f, 860f, 80f)]
    [InlineData(StartScene.Name, "MockGPSToggle", -60f, 860f, 80f)]
    public void A_switch_and_its_caption_fill_the_row_they_were_given(string scene, string name, float rowX, float rowWidth, float rowHeight)
    {
        world.Open(scene);
        world.Frame();
        var box = world.Get<RectLayout>(name);
        var caption = world.Find(name).FindChild("Label")!.GetComponent<RectLayout>()!;
        float scale = box.ScreenRect.Width / rowHeight;
        float rowLeft = world.World.Screen.Width / 2f + (rowX - rowWidth / 2) * scale;

        Assert.Equal(box.ScreenRect.Width, box.ScreenRect.Height, 0.01f);
        Assert.Equal(rowLeft, box.ScreenRect.X, 0.5f);
        Assert.Equal(box.ScreenRect.X + box.ScreenRect.Width + 16 * scale, caption.ScreenRect.X, 0.5f);
        Assert.Equal(rowLeft + rowWidth * scale, caption.ScreenRect.X + caption.ScreenRect.Width, 0.5f);
        Assert.Equal(box.ScreenRect.Y, caption.ScreenRect.Y, 0.5f);
        Assert.Equal(box.ScreenRect.Height, caption.ScreenRect.Height, 0.5f);
    }

    /// <summary>The end screen's journal keeps room for the summary and says "Done" on its way out.</summary>
    [Fact]
    public void The_end_screen_journal_starts_below_its_summary()
    {
        world.Open(EndGameScene.Name);
        world.Frame();
        var summary = world.Get<RectLayout>("HuntSummary").ScreenRect;
        var list = world.Get<RectLayout>("List").ScreenRect;
        // Screen rectangles count up from the bottom.
        Assert.True(list.Y + list.Height <= summary.Y, $"the list {list} starts inside the summary {summary}");
        Assert.Equal("Done", world.Find("EndGameExitButton").FindChild("Text")!.GetComponent<Text>()!.Value);
    }
}
