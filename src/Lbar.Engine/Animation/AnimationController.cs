using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Animation;

/// <summary>
/// Runs an animation graph from float, bool and trigger parameters. With root motion on, the current
/// state's motion moves and turns the object. A rig reads the state and time to pose the model.
/// </summary>
public sealed class AnimationController : Component, IAnimated
{
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimationGraph? graph;

    public bool Enabled { get; set; } = true;

    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            ResetState();
        }
    }

    public bool ApplyRootMotion { get; set; }

    /// <summary>Keep the current state and parameters when the object is hidden, instead of starting over when shown.</summary>
    public bool KeepStateOnHide { get; set; }

    /// <summary>Called after each advance with the pose to show.</summary>
    public Action<AnimationController>? Rig { get; set; }

    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>Play position as a fraction of the state's length (can exceed 1 for held or looping states).</summary>
    public float NormalizedTime
    {
        get
        {
            var s = graph?.Find(CurrentState);
            return s is null || s.Length <= 0 ? 0 : StateTime / s.Length;
        }
    }

    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state now.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0;
    }

    public void Advance(float deltaTime)
    {
        if (!Enabled || graph is null) return;
        float dt = deltaTime * Speed;
        TakeTransition();
        StateTime += dt;
        var state = graph.Find(CurrentState);
        if (state is not null && !state.Loop && StateTime > state.Length) StateTime = state.Length;
        if (ApplyRootMotion && state?.Motion is { } motion && IsAttached)
        {
            var m = motion(this);
            var o = Object;
            if (m.TurnDegreesPerSecond != 0) o.LocalRotation = o.LocalRotation * Maths.Rotation.AboutY(m.TurnDegreesPerSecond * dt);
            if (m.LocalVelocity != Vector3.Zero) o.LocalPosition += Vector3.Transform(m.LocalVelocity * dt, o.LocalRotation);
        }
        Rig?.Invoke(this);
    }

    private void TakeTransition()
    {
        foreach (var t in graph!.Transitions)
        {
            if (t.From.Length > 0 && t.From != CurrentState) continue;
            if (t.From.Length == 0 && t.To == CurrentState) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
            {
                ok = c.Kind switch
                {
                    ConditionKind.Greater => GetFloat(c.Parameter) > c.Threshold,
                    ConditionKind.Less => GetFloat(c.Parameter) < c.Threshold,
                    ConditionKind.IsTrue => GetBool(c.Parameter),
                    ConditionKind.IsFalse => !GetBool(c.Parameter),
                    ConditionKind.Trigger => triggers.Contains(c.Parameter),
                    _ => false,
                };
                if (!ok) break;
            }
            if (!ok) continue;
            foreach (var c in t.Conditions)
            {
                if (c.Kind == ConditionKind.Trigger) triggers.Remove(c.Parameter);
            }
            CurrentState = t.To;
            StateTime = 0;
            return;
        }
    }

    private void ResetState()
    {
        CurrentState = graph?.DefaultState ?? "";
        StateTime = 0;
        triggers.Clear();
    }

    void IAnimated.Shown()
    {
    }

    void IAnimated.Hidden()
    {
        if (KeepStateOnHide) return;
        ResetState();
        floats.Clear();
        bools.Clear();
    }

    protected override void CopyCollections()
    {
        floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
    }
}
