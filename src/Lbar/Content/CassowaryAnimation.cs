/*
 * Builds one graph of states and transitions for the bird, and poses its parts from the state a
 * controller is in. State names tie the two halves together: the graph decides when a state begins
 * and ends, and Pose switches on the same strings to turn its time into heights and angles. The
 * motion functions and Pose take what varies from the controller passed in, so birds can share the
 * graph. A state without a case in Pose gets the idle pose.
 */
using System.Numerics;
using Lbar.Engine.Animation;
using Lbar.Engine.Maths;

namespace Lbar.Content;

/// <summary>
/// The bird's animation graph and the rig that poses its model. Walking and turning carry the bird
/// through root motion read from "Forward" and "Turn"; the actions are short clips that return to idle.
/// </summary>
public static class CassowaryAnimation
{
    /// <summary>Metres per second for a "Forward" of 1: a "Forward" of 0.2 is an unhurried half metre a second.</summary>
    public const float WalkSpeed = 2.5f;

    /// <summary>Degrees per second for a "Turn" of 1: a hard turn held for 1.5 s brings the bird about.</summary>
    public const float TurnRate = 120f;

    /// <summary>
    /// Forward above this shows the walk: 0.05 × 2.5 is 0.125 m/s. Smaller values still move the
    /// bird, since Idle uses Locomotion too.
    /// </summary>
    private const float MovingForward = 0.05f;
    /// <summary>
    /// Turn beyond this, either way, shows the turning steps: 0.25 × 120 is 30 degrees a second.
    /// </summary>
    private const float Turning = 0.25f;

    private static readonly string[] Standing = ["Idle", "Walk", "Turn"];

    /// <summary>
    /// Static initialisers run in textual order and BuildGraph reads Standing, so this property
    /// must stay below that array or the loop over it would meet null.
    /// </summary>
    public static AnimationGraph Graph { get; } = BuildGraph();

    private static RootMotion Locomotion(AnimationController c) =>
        new(new Vector3(0, 0, c.GetFloat("Forward") * WalkSpeed), c.GetFloat("Turn") * TurnRate);

    // A bird that pecks or flinches mid-turn still finishes the turn, or it could not get back into its area.
    private static RootMotion TurnOnly(AnimationController c) => new(Vector3.Zero, c.GetFloat("Turn") * TurnRate);

    private static AnimationGraph BuildGraph()
    {
        var states = new List<AnimationState>
        {
            new() { Name = "Idle", Length = 3f, Loop = true, Motion = Locomotion },
            new() { Name = "Walk", Length = 1f, Loop = true, Motion = Locomotion },
            new() { Name = "Turn", Length = 1f, Loop = true, Motion = Locomotion },
            new() { Name = "Eat", Length = 2f, Loop = false, Motion = TurnOnly },
            new() { Name = "Attack", Length = 0.8f, Loop = false, Motion = TurnOnly },
            new() { Name = "Hit", Length = 0.6f, Loop = false, Motion = TurnOnly },
            new() { Name = "Jump", Length = 0.7f, Loop = false },
            new() { Name = "SitDown", Length = 1f, Loop = false },
            new() { Name = "Sitting", Length = 4f, Loop = true },
            new() { Name = "StandUp", Length = 1f, Loop = false },
            new() { Name = "Dead", Length = 1.2f, Loop = false },
            new() { Name = "Rebirth", Length = 1.5f, Loop = false },
        };
        var t = new List<AnimationTransition>();
        // Death wins from anywhere except while dying or dead already.
        foreach (var s in states)
        {
            // Rebirth is left out as well, so a bird getting up has to reach Idle before Death can
            // take it again.
            if (s.Name is "Dead" or "Rebirth") continue;
            t.Add(new() { From = s.Name, To = "Dead", Conditions = [Trigger("Death")] });
        }
        // Dead has no other way out and no exit time, so the bird lies there until this trigger
        // comes.
        t.Add(new() { From = "Dead", To = "Rebirth", Conditions = [Trigger("Rebirth")] });
        foreach (var from in Standing)
        {
            t.Add(new() { From = from, To = "Eat", Conditions = [Trigger("Eat")] });
            t.Add(new() { From = from, To = "Attack", Conditions = [Trigger("Attack")] });
            t.Add(new() { From = from, To = "Hit", Conditions = [Trigger("Hit")] });
            t.Add(new() { From = from, To = "SitDown", Conditions = [Trigger("SitDown")] });
            t.Add(new() { From = from, To = "Jump", Conditions = [Trigger("Jump"), new("IsGrounded", ConditionKind.IsTrue)] });
        }
        // Besides Death, this is the one way out of Sitting; Eat, Attack, Hit and Jump have no
        // transition from it.
        t.Add(new() { From = "Sitting", To = "StandUp", Conditions = [Trigger("StandUp")] });
        foreach (var from in (string[])["Eat", "Attack", "Hit", "Jump", "StandUp", "Rebirth"])
        {
            // An exit time without conditions lets the clip's own progress bring the bird back.
            // One that is still moving passes through Idle before Walk or Turn.
            t.Add(new() { From = from, To = "Idle", ExitTime = 1f });
        }
        t.Add(new() { From = "SitDown", To = "Sitting", ExitTime = 1f });
        foreach (var from in (string[])["Idle", "Walk"])
        {
            // Conditions within one transition must hold together, so left and right each need
            // their own: a Turn of -0.4 meets the second, not this one.
            t.Add(new() { From = from, To = "Turn", Conditions = [new("Turn", ConditionKind.Greater, Turning)] });
            t.Add(new() { From = from, To = "Turn", Conditions = [new("Turn", ConditionKind.Less, -Turning)] });
        }
        t.Add(new() { From = "Idle", To = "Walk", Conditions = [new("Forward", ConditionKind.Greater, MovingForward)] });
        t.Add(new() { From = "Walk", To = "Idle", Conditions = [new("Forward", ConditionKind.Less, MovingForward)] });
        // Turn ends once its value lies strictly between -0.25 and 0.25, and Forward then picks
        // the next state: Turn 0.1 with Forward 0.2 gives Walk, with Forward 0 it gives Idle.
        t.Add(new()
        {
            From = "Turn", To = "Walk",
            Conditions = [new("Turn", ConditionKind.Less, Turning), new("Turn", ConditionKind.Greater, -Turning), new("Forward", ConditionKind.Greater, MovingForward)],
        });
        t.Add(new()
        {
            From = "Turn", To = "Idle",
            Conditions = [new("Turn", ConditionKind.Less, Turning), new("Turn", ConditionKind.Greater, -Turning), new("Forward", ConditionKind.Less, MovingForward)],
        });
        return new AnimationGraph { DefaultState = "Idle", States = states, Transitions = t };
    }

    private static AnimationCondition Trigger(string name) => new(name, ConditionKind.Trigger);

    /// <summary>Poses the model for the controller's state and time; the root itself is moved only by root motion.</summary>
    public static void Pose(AnimationController c)
    {
        // These paths must match the names given in CassowaryModel.Build. If one is missing,
        // nothing is posed, not even the parts that were found.
        var root = c.Object;
        var model = root.FindChild("Model");
        var neck = root.FindChild("Model/NeckPivot");
        var hipL = root.FindChild("Model/HipL");
        var hipR = root.FindChild("Model/HipR");
        if (model is null || neck is null || hipL is null || hipR is null) return;

        float time = c.StateTime;
        float n = c.NormalizedTime;
        // Each case sets just the values it needs and all of them are written at the end, so
        // whatever a case leaves out returns to rest instead of lingering from the last state.
        float lift = 0f, roll = 0f, pitch = 0f, neckPitch = 0f, legL = 0f, legR = 0f;
        switch (c.CurrentState)
        {
            case "Walk":
            case "Turn":
            {
                // Stride quickens with speed; a turning bird takes shorter, busier steps.
                float speed = MathF.Max(MathF.Abs(c.GetFloat("Forward")), 0.1f);
                // At Forward 0.2 the walk runs at 4 + 14 × 0.2 = 6.8 radians a second, a full
                // stride in about 0.92 s.
                float rate = c.CurrentState == "Turn" ? 9f : 4f + 14f * speed;
                float swing = c.CurrentState == "Turn" ? 14f : 28f;
                float phase = time * rate;
                legL = MathF.Sin(phase) * swing;
                legR = -legL;
                // The body is highest as the legs pass each other and lowest at full swing, so it
                // rises twice a stride.
                lift = MathF.Abs(MathF.Cos(phase)) * 0.04f;
                neckPitch = 8f + MathF.Sin(phase * 2f) * 6f;
                break;
            }
            case "Eat":
            {
                // Head down, a few pecks at the ground, head up again.
                float down = Smooth(n / 0.2f) * (1f - Smooth((n - 0.8f) / 0.2f));
                // In the 2 s clip the head goes down over the first 0.4 s, stays down until 1.6 s
                // and then comes up, while the neck swings between 67 and 83 degrees.
                neckPitch = down * (75f + MathF.Sin(time * 18f) * 8f);
                pitch = down * 12f;
                break;
            }
            case "Attack":
            {
                // A half sine is 0 at both ends and 1 halfway, so the kick starts and finishes in
                // the rest pose.
                float kick = MathF.Sin(MathF.PI * n);
                legR = -70f * kick;
                pitch = -10f * kick;
                neckPitch = -15f * kick;
                lift = 0.15f * kick;
                break;
            }
            case "Hit":
                pitch = -18f * MathF.Sin(MathF.PI * n);
                neckPitch = -20f * MathF.Sin(MathF.PI * n);
                break;
            case "Jump":
                lift = 0.6f * MathF.Sin(MathF.PI * n);
                legL = legR = 35f * MathF.Sin(MathF.PI * n);
                break;
            // SitDown ends on the values Sitting holds, -0.55 and 80, and StandUp starts from
            // them; change all three together or the bird will jump between states.
            case "SitDown":
                (lift, legL) = (-0.55f * Smooth(n), 80f * Smooth(n));
                legR = legL;
                break;
            case "Sitting":
                (lift, legL, legR) = (-0.55f, 80f, 80f);
                neckPitch = MathF.Sin(time * 1.5f) * 5f;
                break;
            case "StandUp":
                (lift, legL) = (-0.55f * (1f - Smooth(n)), 80f * (1f - Smooth(n)));
                legR = legL;
                break;
            // Smooth stops at 1, so the fallen pose holds however long the state lasts. Rebirth
            // plays the same values backwards: halfway through either, roll is 45 and lift -0.31.
            case "Dead":
                roll = 90f * Smooth(n);
                lift = -0.62f * Smooth(n);
                neckPitch = 30f * Smooth(n);
                break;
            case "Rebirth":
                roll = 90f * (1f - Smooth(n));
                lift = -0.62f * (1f - Smooth(n));
                neckPitch = 30f * (1f - Smooth(n));
                break;
            default:
                // Idle: the bird breathes and looks about.
                lift = MathF.Sin(time * 2f) * 0.01f;
                neckPitch = MathF.Sin(time * 0.9f) * 6f;
                break;
        }
        // Model's whole local position is replaced here, while the neck and hips are just rotated
        // and keep the offsets they were built with.
        model.LocalPosition = new Vector3(0, lift, 0);
        model.LocalRotation = Rotation.FromEuler(pitch, 0, roll);
        neck.LocalRotation = Rotation.AboutX(neckPitch);
        hipL.LocalRotation = Rotation.AboutX(legL);
        hipR.LocalRotation = Rotation.AboutX(legR);
    }

    /// <summary>
    /// Eases from 0 to 1 with no speed at either end: 0.25 gives about 0.16 and 0.5 gives 0.5. The
    /// clamp lets Eat pass values outside the range, such as n / 0.2 = 4, and get a steady 0 or 1.
    /// </summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
