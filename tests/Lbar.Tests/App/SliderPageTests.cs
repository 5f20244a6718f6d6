using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Tests.App;

public sealed class SliderPageTests : IDisposable
{
    private readonly TestWorld world = new(name: nameof(SliderPageTests));

    public SliderPageTests()
    {
        world.Scenes.Add("Onboarding", OnboardingScene.Build);
        world.Scenes.Add("InitLBARScene", s => s.CreateObject("InitMarker"));
        world.Open("Onboarding");
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    private SliderPageScript Pager => world.Get<SliderPageScript>("Onboarding");

    private float[] SlideXs() => new[] { "Slide1", "Slide2", "Slide3" }.Select(n => SliderPageScript.SlideX(world.Find(n))).ToArray();

    [Fact]
    public void The_slides_wait_to_the_right_and_glide_into_place_page_by_page()
    {
        world.Seconds(3);
        Assert.Equal([0f, 800f, 1600f], SlideXs());

        // The pager counts from 1, so one tap leads to page 2.
        world.TapUi("NextSlideButton");
        Assert.Equal(2, Pager.CurrentSlide);
        world.Seconds(3);
        var xs = SlideXs();
        // Slide i rests at (i - page) × 800, so on page 2 slide one belongs at -800, slide two at
        // 0 and slide three at 800.
        Assert.Equal(-800, xs[0], 0.5f);
        Assert.Equal(0, xs[1], 0.5f);
        Assert.Equal(800, xs[2], 0.5f);

        // One frame moves a fraction deltaTime × lerpSpeed of the way: 1/60 × 3 = 5 %.
        Pager.NextSlide();
        world.Frame();
        // Page 3 moves slide one's target from -800 to -1600; 5 % of that 800 is 40, so one frame
        // leaves it at -840.
        Assert.Equal(-800 - 800 * 0.05f, SlideXs()[0], 0.5f);
    }

    [Fact]
    public void Previous_on_the_first_slide_leaves_the_slides_and_next_brings_back_slide_one()
    {
        world.Seconds(1);
        world.TapUi("PreviousSlideButton");
        // The page number does drop to 0 although nothing moves, which is why the next tap gives 1
        // and not 2.
        Assert.Equal(0, Pager.CurrentSlide);
        world.Seconds(2);
        Assert.Equal([0f, 800f, 1600f], SlideXs());

        world.TapUi("NextSlideButton");
        Assert.Equal(1, Pager.CurrentSlide);
        world.Seconds(2);
        Assert.Equal([0f, 800f, 1600f], SlideXs());
    }

    [Fact]
    public void Paging_past_the_last_slide_marks_the_onboarding_done_and_opens_the_next_scene()
    {
        // Three taps go from page 1 to 4, one past the last of the three slides.
        for (int i = 0; i < 3; i++) world.TapUi("NextSlideButton");
        Assert.Equal(4, Pager.CurrentSlide);
        world.Frames(2);
        Assert.Equal("InitLBARScene", world.World.ActiveSceneName);
        Assert.Equal(1, world.Preferences.GetInt("onboardingfinished"));
    }

    [Fact]
    public void With_no_final_continue_the_last_slide_stays_in_view()
    {
        Pager.noFinalContinue = true;
        Pager.SetSlide(3);
        world.Seconds(3);
        Pager.NextSlide();
        world.Seconds(3);
        Assert.Equal("Onboarding", world.World.ActiveSceneName);
        Assert.False(world.Preferences.HasKey("onboardingfinished"));
        var xs = SlideXs();
        Assert.Equal(0, xs[2], 0.5f);
        // Page 3 puts slide one at (1 - 3) × 800 = -1600; a fourth page would have drawn it on to
        // -2400.
        Assert.Equal(-1600, xs[0], 0.5f);
    }

    [Fact]
    public void Every_slide_has_its_own_painted_illustration()
    {
        var pictures = new[] { "Slide1", "Slide2", "Slide3" }
            .Select(n => world.Find(n).FindChild("Illustration")!.GetComponent<Image>()!.Sprite!.Texture)
            .ToArray();
        Assert.Equal(3, pictures.Distinct().Count());
        foreach (var t in pictures)
        {
            // A picture, not a blank: many distinct colours.
            var colours = new HashSet<(byte, byte, byte, byte)>();
            for (int y = 0; y < t.Height; y += 4)
            {
                for (int x = 0; x < t.Width; x += 4) colours.Add(t.GetPixel(x, y).ToBytes());
            }
            Assert.True(colours.Count >= 5, $"only {colours.Count} colours");
        }
    }
}
