using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Characters;

/// <summary>
/// Lets a ghost's model hover: a slow bob above the anchor and a gentle sway. Only the model moves;
/// the anchored object it hangs from keeps its geo placement.
/// </summary>
public sealed class GhostFloat : Behaviour
{
    public SceneObject? model;

    /// <summary>Height of the hem above the anchor at the middle of the bob, metres.</summary>
    public float hoverHeight = 0.4f;

    public float bobAmplitude = 0.15f;

    public float bobPeriod = 3f;

    public float swayDegrees = 6f;

    /// <summary>Offset into the cycle, so ghosts do not bob in step.</summary>
    public float phase;

    public override void OnCreate() => model ??= Object.FindChild("Model");

    public override void OnFrame()
    {
        if (model is null) return;
        float t = (float)Engine.Time.TimeSinceStart + phase;
        float w = 2f * MathF.PI / bobPeriod;
        model.LocalPosition = new Vector3(0, hoverHeight + bobAmplitude * MathF.Sin(w * t), 0);
        model.LocalRotation = Rotation.FromEuler(0, 0, swayDegrees * MathF.Sin(w * 0.5f * t));
    }
}
