using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.App;

/// <summary>
/// The onboarding pages: three slides side by side that glide into place as the player pages through
/// them. Paging past the last slide marks the onboarding done and opens the next scene.
/// </summary>
public sealed class SliderPageScript : Behaviour
{
    /// <summary>The distance between neighbouring slides, in the slides' parent units.</summary>
    public const float SlideSpacing = 800f;

    public SceneObject? slide1;
    public SceneObject? slide2;
    public SceneObject? slide3;
    public float lerpSpeed = 3f;
    public string nextScene = InitLBARScene.Name;
    public bool noFinalContinue;

    private int currentSlide = 1;
    private float target1;
    private float target2 = SlideSpacing;
    private float target3 = 2 * SlideSpacing;
    private bool leaving;

    /// <summary>The slide number; not bounded, so paging back from slide 1 gives 0.</summary>
    public int CurrentSlide => currentSlide;

    public (float Slide1, float Slide2, float Slide3) Targets => (target1, target2, target3);

    public void NextSlide() => currentSlide++;

    public void PreviousSlide() => currentSlide--;

    public void SetSlide(int n) => currentSlide = n;

    public override void OnFrame()
    {
        switch (currentSlide)
        {
            case 1:
                (target1, target2, target3) = (0, SlideSpacing, 2 * SlideSpacing);
                break;
            case 2:
                (target1, target2, target3) = (-SlideSpacing, 0, SlideSpacing);
                break;
            case 3:
                (target1, target2, target3) = (-2 * SlideSpacing, -SlideSpacing, 0);
                break;
            case > 3 when !noFinalContinue:
                // The scene opens at the start of the next frame; asking once is enough.
                if (!leaving)
                {
                    leaving = true;
                    // Refused, the slides only show once more at the next start; the player goes on either way.
                    SavedData.TryWrite(Engine, "The end of the onboarding", () => Engine.Preferences.SetInt(PreferenceKeys.OnboardingFinished, 1));
                    Engine.OpenScene(nextScene);
                }
                break;
        }

        float t = Math.Min(1f, Engine.Time.DeltaTime * lerpSpeed);
        Glide(slide1, target1, t);
        Glide(slide2, target2, t);
        Glide(slide3, target3, t);
    }

    /// <summary>The slide's x in its parent's units: the layout position for a screen element, else the local position.</summary>
    public static float SlideX(SceneObject slide) =>
        slide.GetComponent<RectLayout>() is { } layout ? layout.AnchoredPosition.X : slide.LocalPosition.X;

    private static void Glide(SceneObject? slide, float target, float t)
    {
        if (slide is null) return;
        if (slide.GetComponent<RectLayout>() is { } layout)
        {
            var p = layout.AnchoredPosition;
            layout.AnchoredPosition = new Vector2(p.X + (target - p.X) * t, p.Y);
            return;
        }
        var lp = slide.LocalPosition;
        slide.LocalPosition = lp with { X = lp.X + (target - lp.X) * t };
    }
}
