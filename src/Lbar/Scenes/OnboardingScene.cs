/*
 * Builds the onboarding screen: a strip holding three slides side by side, a pager object, and a
 * fixed button bar. The slides are made first and handed to SliderPageScript, whose methods the
 * two buttons then call, so that order must hold. SlideSpacing sets both the canvas's reference
 * width and the step between slides, which keeps them in agreement.
 */
using System.Numerics;
using Lbar.App;
using Lbar.Engine.Objects;

namespace Lbar.Scenes;

/// <summary>
/// "Onboarding": three illustrated slides that glide sideways, with next and previous buttons.
/// The canvas is 800 units wide, the slides' spacing, so one slide fills the width of the screen.
/// </summary>
public static class OnboardingScene
{
    public const string Name = "Onboarding";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = SceneUi.Canvas(scene, "OnboardingCanvas", reference: new Vector2(SliderPageScript.SlideSpacing, 1422)).Object;
        SceneUi.Backdrop(scene, "Background", canvas, Palette.Paper);
        var strip = SceneUi.Stretched(scene, "Slides", canvas).Object;

        var pages = new[]
        {
            ("Walk the site", "Your phone's location leads you around the grounds. Follow the markers and keep to the paths.", ScreenIllustrations.WalkTheSite()),
            ("Look through your phone", "Hold your phone up and look around: ghosts are hiding at real places, and the camera shows them when you are close.", ScreenIllustrations.LookThroughThePhone()),
            ("Take their photo", "Frame a ghost well and take its photo. Good photos score points and fill your journal.", ScreenIllustrations.TakeAPhoto()),
        };
        // The count of three is repeated in the loop, the "of 3" label and the script's slide
        // fields, so another page needs a change in each.
        var slides = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var (title, body, picture) = pages[i];
            // The bottom 220 units stay free for the button bar.
            var fill = Box.Fill(0, 220, 0, 0);
            // Slides start at x offsets of 0, 1 and 2 spacings, so only the first is in view. The
            // fill's own Y is passed back in to keep the bottom inset.
            var slide = SceneUi.Element(scene, "Slide" + (i + 1), strip, fill.Moved(i * SliderPageScript.SlideSpacing, fill.Position.Y)).Object;
            SceneUi.Picture(scene, "Illustration", slide, Box.At(0, 230, 520, 520), picture);
            SceneUi.Label(scene, "Title", slide, title, Box.At(0, -110, 700, 90), fontSize: 56, bold: true);
            SceneUi.Label(scene, "Body", slide, body, Box.At(0, -260, 680, 200), fontSize: 36, colour: Palette.Muted);
            SceneUi.Label(scene, "PageNumber", slide, $"{i + 1} of 3", Box.At(0, 540, 300, 50), fontSize: 30, colour: Palette.Muted);
            slides[i] = slide;
        }

        var pager = scene.CreateObject("Onboarding");
        var script = pager.AddComponent<SliderPageScript>();
        script.slide1 = slides[0];
        script.slide2 = slides[1];
        script.slide3 = slides[2];

        // Parented to the canvas rather than to a slide, so the buttons stay put while the slides
        // glide.
        var buttons = SceneUi.BottomBar(scene, "Buttons", canvas, 60, 120).Object;
        SceneUi.Button(scene, "PreviousSlideButton", buttons, "Back", Box.At(-200, 0, 300, 110), script.PreviousSlide, Palette.Secondary);
        SceneUi.Button(scene, "NextSlideButton", buttons, "Next", Box.At(200, 0, 300, 110), script.NextSlide);
    }
}
