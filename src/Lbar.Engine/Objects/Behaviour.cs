using System.Collections;
using Lbar.Engine.Routines;

namespace Lbar.Engine.Objects;

/// <summary>
/// Base of the app's behaviours. The engine calls, for an object that is active in the hierarchy:
/// creation once (when the object is first active), start once before the first frame call, then every
/// frame, every physics step and after every frame; pause and resume; a tap; and destruction.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool DestroyedCalled { get; set; }

    /// <summary>A disabled behaviour gets no frame, physics or after-frame calls; its routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) Object.Scene?.HierarchyChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAttached && Object.ActiveInHierarchy && !Object.IsDestroyed;

    /// <summary>The world; only valid while the owner is in a scene.</summary>
    protected World Engine => World ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a scene.");

    /// <summary>Once, when the object is first active in a scene.</summary>
    public virtual void OnCreate() { }

    /// <summary>Once, before the first frame call.</summary>
    public virtual void OnStart() { }

    public virtual void OnFrame() { }

    /// <summary>Every physics step (0.02 s of accumulated time).</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>After every frame's updates, routines and animation.</summary>
    public virtual void OnAfterFrame() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public virtual void OnPause(bool paused) { }

    /// <summary>The object was tapped: a ray from a touch hit its collider, or the tap message was sent.</summary>
    public virtual void OnTap() { }

    public virtual void OnDestroyed() { }

    // ---- Stepped routines and delayed calls -------------------------------------------------------

    /// <summary>Starts a stepped routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps, steps.GetType().Name);

    /// <summary>Starts a stepped routine by the name of a public or private method returning IEnumerator.</summary>
    public Routine? StartRoutine(string operationName)
    {
        var steps = RoutineLookup.Create(this, operationName);
        if (steps is null)
        {
            Engine.Log.Write($"Routine '{operationName}' couldn't be started: {GetType().Name} has no such operation.");
            return null;
        }
        return Engine.Routines.Start(this, steps, operationName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Routines.Stop(routine);
    }

    public void StopRoutine(string operationName) => Engine.Routines.StopNamed(this, operationName);

    public void StopAllRoutines() => World?.Routines.StopOwnedBy(this);

    /// <summary>Calls the operation of that name (no arguments) once after a delay, even if the object is hidden meanwhile.</summary>
    public void CallLater(string operationName, float seconds) => Engine.Routines.CallLater(this, operationName, seconds);

    public void CancelCall(string operationName) => World?.Routines.CancelCalls(this, operationName);

    public bool IsCallPending(string operationName) => World?.Routines.IsCallPending(this, operationName) ?? false;

    internal override void ResetForClone()
    {
        Created = false;
        Started = false;
        DestroyedCalled = false;
    }
}
