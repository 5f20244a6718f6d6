using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// A photo print on screen: its title, description, rating and picture, a black cover that fades away
/// like an instant photo developing, and a zoom between its resting pose and an enlarged one.
/// </summary>
public sealed class PolaroidScript : Behaviour
{
    public Text? title;
    public Text? details;
    public Text? rating;
    public RawImage? picture;

    /// <summary>Its local position, rotation and scale are the pose of the zoomed print.</summary>
    public SceneObject? photoEnlargedTransform;

    public SceneObject? blackFadeOverlay;
    public float transformSpeed = 1f;
    public float LerpTimeout = 5f;
    public bool fadeImage;
    public float fadeDelay = 0.2f;
    public float fadeSpeed = 1f;
    public bool zoomed;

    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private Vector3 startScale = Vector3.One;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private Vector3 targetScale = Vector3.One;
    private float lerpTimeLeft;
    private bool startPoseCaptured;
    private int siblingPlace = 1;
    private float fadeTimer;

    /// <summary>Seconds left of the running pose change; 0 when the print stands still.</summary>
    public float PoseChangeTimeLeft => lerpTimeLeft;

    /// <summary>The drawing place among its siblings that un-zooming returns the print to.</summary>
    public int RecordedSiblingPlace => siblingPlace;

    public override void OnCreate()
    {
        siblingPlace = Object.SiblingIndex;
        RecordStartPose();
    }

    private void RecordStartPose()
    {
        startPosition = Object.LocalPosition;
        startRotation = Object.LocalRotation;
        startScale = Object.LocalScale;
    }

    private void CaptureStartPoseOnce()
    {
        // A print first used while hidden may have been laid out since its creation: its pose is taken again, once.
        if (startPoseCaptured) return;
        startPoseCaptured = true;
        RecordStartPose();
    }

    public void ToggleZoom(bool fast)
    {
        if (fast)
        {
            lerpTimeLeft = 0f;
            if (!zoomed)
            {
                zoomed = true;
                if (photoEnlargedTransform is { } big)
                {
                    Object.LocalPosition = big.LocalPosition;
                    Object.LocalRotation = big.LocalRotation;
                    Object.LocalScale = big.LocalScale;
                }
                Object.SetAsLastSibling();
                return;
            }
            zoomed = false;
            SetStartPose();
        }
        else
        {
            lerpTimeLeft = LerpTimeout;
            if (!zoomed)
            {
                zoomed = true;
                if (photoEnlargedTransform is { } big)
                {
                    targetPosition = big.LocalPosition;
                    targetRotation = big.LocalRotation;
                    targetScale = big.LocalScale;
                }
                else
                {
                    TargetStartPose();
                }
                Object.SetAsLastSibling();
                return;
            }
            zoomed = false;
            TargetStartPose();
        }
        Object.SiblingIndex = siblingPlace;
    }

    /// <summary>Back to the resting pose before a stored photo is shown; the drawing order is left as it is.</summary>
    public void ResetPhoto(bool fast)
    {
        CaptureStartPoseOnce();
        zoomed = false;
        if (fast)
        {
            lerpTimeLeft = 0f;
            SetStartPose();
            return;
        }
        TargetStartPose();
        lerpTimeLeft = LerpTimeout;
    }

    /// <summary>Covers the picture again and develops it anew, for each new photo shown.</summary>
    public void ResetFade()
    {
        Engine.Log.Write("RESET FADE! COME ON!!!");
        SetOverlayAlpha(1f);
        blackFadeOverlay?.SetActive(true);
        fadeTimer = 0f;
        fadeImage = true;
    }

    public override void OnFrame()
    {
        CaptureStartPoseOnce();
        float dt = Engine.Time.DeltaTime;
        fadeTimer += dt;
        if (lerpTimeLeft > 0f)
        {
            lerpTimeLeft -= dt;
            float f = Math.Clamp(dt * transformSpeed, 0f, 1f);
            Object.LocalPosition = Vector3.Lerp(Object.LocalPosition, targetPosition, f);
            Object.LocalRotation = Quaternion.Lerp(Object.LocalRotation, targetRotation, f);
            Object.LocalScale = Vector3.Lerp(Object.LocalScale, targetScale, f);
        }
        if (fadeImage && fadeTimer > fadeDelay)
        {
            float alpha = Math.Clamp(1f - (fadeTimer - fadeDelay) * fadeSpeed, 0f, 1f);
            SetOverlayAlpha(alpha);
            if (alpha <= 0f)
            {
                fadeImage = false;
                blackFadeOverlay?.SetActive(false);
            }
        }
    }

    /// <summary>The cover's opacity now; 0 without a cover.</summary>
    public float OverlayAlpha => blackFadeOverlay?.GetComponent<Image>()?.Color.A ?? 0f;

    private void SetOverlayAlpha(float alpha)
    {
        var image = blackFadeOverlay?.GetComponent<Image>();
        if (image is not null) image.Color = image.Color.WithAlpha(alpha);
    }

    private void SetStartPose()
    {
        Object.LocalPosition = startPosition;
        Object.LocalRotation = startRotation;
        Object.LocalScale = startScale;
    }

    private void TargetStartPose()
    {
        targetPosition = startPosition;
        targetRotation = startRotation;
        targetScale = startScale;
    }
}
