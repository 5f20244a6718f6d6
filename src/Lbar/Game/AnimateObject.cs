using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Game;

/// <summary>
/// A one-second scale animation for notices, prints and titles: "bounce-in" grows the object from
/// nothing past full size and settles at it, "bounce-out" swells it a little and shrinks it away.
/// </summary>
public sealed class AnimateObject : Behaviour
{
    public float animSpeed = 1f;

    /// <summary>The object is a screen element whose image is switched with the animation.</summary>
    public bool isUI = true;

    public string animName = "default";

    public float animTime;

    public Vector3 initScale = Vector3.One;

    public override void OnCreate() => initScale = Object.LocalScale;

    public void Animate(string name)
    {
        animName = name;
        animTime = 1f;
    }

    public override void OnFrame()
    {
        if (animTime <= 0f) return;
        animTime = MathF.Max(animTime - Engine.Time.DeltaTime * animSpeed, 0f);
        float t = 1f - animTime;
        // sin(π) is not exactly 0 in floating point; the last step must land on full size or on nothing.
        float swell = animTime == 0f ? 0f : 0.5f * MathF.Sin(MathF.PI * t);
        switch (animName)
        {
            case "bounce-in":
                Object.LocalScale = initScale * (t + swell);
                if (isUI) SetImageEnabled(true);
                break;
            case "bounce-out":
                Object.LocalScale = initScale * (animTime + swell);
                if (isUI) SetImageEnabled(animTime != 0f);
                break;
        }
    }

    private void SetImageEnabled(bool on)
    {
        var image = Object.GetComponent<Image>();
        if (image is not null) image.Enabled = on;
    }
}
