using System.Numerics;
using Lbar.Engine.Animation;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>
/// A low-poly panda built of boxes, with the four clips the prop script plays: "panda_idle" (breathing and a
/// look around), "panda_eat" (three dips of the head to the ground), "panda_roar" (rearing up with the head
/// raised) and "panda_bite" (a quick lunge of the head). Clips end on the rest pose so one can follow another.
/// </summary>
public static class PandaModel
{
    public const string Idle = "panda_idle";
    public const string Eat = "panda_eat";
    public const string Roar = "panda_roar";
    public const string Bite = "panda_bite";

    private static readonly Color Fur = new(0.94f, 0.94f, 0.92f);
    private static readonly Color Patch = new(0.08f, 0.08f, 0.09f);

    // Rest pose of the moving parts, in the panda's own metres (x right, y up, z forward).
    private static readonly Vector3 BodyRest = new(0, 0.55f, 0);
    private static readonly Vector3 HeadRest = new(0, 0.85f, 0.55f);
    private static readonly Vector3 FrontLegRest = new(0, 0.22f, 0.3f);
    private static readonly Vector3 BackLegRest = new(0, 0.22f, -0.3f);

    /// <summary>Makes the panda under <paramref name="parent"/> (or as a root) with its clip animation.</summary>
    public static SceneObject Build(Scene scene, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name, parent);
        Part(scene, root, "Body", BodyRest, new Vector3(0.7f, 0.6f, 0.95f), Fur);
        var head = Part(scene, root, "Head", HeadRest, new Vector3(0.5f, 0.45f, 0.42f), Fur);
        Part(scene, head, "EarL", new Vector3(-0.2f, 0.26f, 0), new Vector3(0.14f, 0.14f, 0.08f), Patch);
        Part(scene, head, "EarR", new Vector3(0.2f, 0.26f, 0), new Vector3(0.14f, 0.14f, 0.08f), Patch);
        Part(scene, head, "EyeL", new Vector3(-0.11f, 0.04f, 0.21f), new Vector3(0.12f, 0.1f, 0.02f), Patch);
        Part(scene, head, "EyeR", new Vector3(0.11f, 0.04f, 0.21f), new Vector3(0.12f, 0.1f, 0.02f), Patch);
        Part(scene, head, "Snout", new Vector3(0, -0.08f, 0.24f), new Vector3(0.2f, 0.14f, 0.1f), Fur);
        Part(scene, head, "Nose", new Vector3(0, -0.04f, 0.3f), new Vector3(0.07f, 0.05f, 0.03f), Patch);
        Part(scene, root, "LegFL", FrontLegRest with { X = -0.22f }, new Vector3(0.2f, 0.44f, 0.2f), Patch);
        Part(scene, root, "LegFR", FrontLegRest with { X = 0.22f }, new Vector3(0.2f, 0.44f, 0.2f), Patch);
        Part(scene, root, "LegBL", BackLegRest with { X = -0.22f }, new Vector3(0.2f, 0.44f, 0.2f), Patch);
        Part(scene, root, "LegBR", BackLegRest with { X = 0.22f }, new Vector3(0.2f, 0.44f, 0.2f), Patch);

        var clips = root.AddComponent<ClipAnimation>();
        clips.AddClip(new AnimationClip { Name = Idle, Length = 2.5f, Sample = SampleIdle });
        clips.AddClip(new AnimationClip { Name = Eat, Length = 2.4f, Sample = SampleEat });
        clips.AddClip(new AnimationClip { Name = Roar, Length = 1.6f, Sample = SampleRoar });
        clips.AddClip(new AnimationClip { Name = Bite, Length = 1.0f, Sample = SampleBite });
        return root;
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PropMeshes.Box(size, color, name);
        r.Material = new Material { Name = "panda " + name, Color = Color.White, DoubleSided = true };
        return o;
    }

    /// <summary>0 at both ends of a clip, 1 in its middle: blends any pose in and out of the rest pose.</summary>
    private static float Envelope(float t, float length) => MathF.Sin(MathF.PI * Math.Clamp(t / length, 0, 1));

    private static void Pose(SceneObject panda, float bodyLift = 0, float bodyPitch = 0, float breathe = 0, float headPitch = 0, float headYaw = 0, float headForward = 0, float headScale = 1, float frontLegLift = 0)
    {
        if (panda.FindChild("Body") is { } body)
        {
            body.LocalPosition = BodyRest + new Vector3(0, bodyLift, 0);
            body.LocalEulerAngles = new Vector3(bodyPitch, 0, 0);
            body.LocalScale = new Vector3(1 + breathe * 0.5f, 1 + breathe, 1);
        }
        if (panda.FindChild("Head") is { } head)
        {
            head.LocalPosition = HeadRest + new Vector3(0, bodyLift * 1.6f, headForward);
            head.LocalEulerAngles = new Vector3(headPitch, headYaw, 0);
            head.LocalScale = new Vector3(headScale, headScale, headScale);
        }
        foreach (var leg in (string[])["LegFL", "LegFR"])
        {
            if (panda.FindChild(leg) is { } l) l.LocalPosition = FrontLegRest with { X = l.LocalPosition.X, Y = FrontLegRest.Y + frontLegLift };
        }
    }

    private static void SampleIdle(SceneObject panda, float t)
    {
        float e = Envelope(t, 2.5f);
        Pose(panda, breathe: 0.04f * MathF.Sin(t * MathF.Tau / 1.25f), headYaw: 18 * e * MathF.Sin(t * MathF.Tau / 2.5f));
    }

    private static void SampleEat(SceneObject panda, float t)
    {
        // Three dips of 0.8 s, the head going down 40° and a little forward each time.
        float dip = MathF.Sin(MathF.PI * (t % 0.8f) / 0.8f);
        Pose(panda, headPitch: 40 * dip, headForward: 0.08f * dip, bodyPitch: 6 * dip * Envelope(t, 2.4f));
    }

    private static void SampleRoar(SceneObject panda, float t)
    {
        float e = Envelope(t, 1.6f);
        float shout = t > 0.5f && t < 1.2f ? 1 + 0.12f * MathF.Sin((t - 0.5f) * MathF.Tau * 4) : 1;
        Pose(panda, bodyLift: 0.15f * e, bodyPitch: -20 * e, headPitch: -35 * e, headScale: shout, frontLegLift: 0.25f * e);
    }

    private static void SampleBite(SceneObject panda, float t)
    {
        // A fast lunge in the first third, then a slower return.
        float k = t < 0.33f ? t / 0.33f : 1 - (t - 0.33f) / 0.67f;
        k = Math.Clamp(k, 0, 1);
        Pose(panda, headForward: 0.3f * k, headPitch: 15 * k, bodyPitch: 5 * k);
    }
}
