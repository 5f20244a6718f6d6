/*
 * Drives each routine by stepping its stack of enumerators until one yields something to wait for,
 * then parks it with a state that says what it waits for. Start runs the first stretch at once;
 * after that ResumeFrame and ResumeEndOfFrame pick up the parked routines whose wait is over and
 * hand them back to Advance. Delayed calls sit in a list of their own and fire at the end of
 * ResumeFrame. Stopping only sets IsFinished, and Compact takes finished routines out of the list
 * after a pass, so routines may be stopped while the list is being walked.
 */
using System.Collections;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Routines;

/// <summary>
/// Runs stepped routines and delayed calls on the frame thread. A routine that yields in a frame resumes
/// no earlier than the next frame; waits of seconds compare with the world's clock, so they are exact
/// under a virtual clock.
/// </summary>
public sealed class RoutineScheduler
{
    // A wait of seconds is due when the clock is this close below its moment, so that 120 steps of
    // 1/60 s reach a 2 s wait in spite of floating-point sums.
    private const double Slack = 1e-7;

    private readonly World world;
    private readonly List<Routine> routines = [];
    private readonly List<DelayedCall> calls = [];
    /// <summary>
    /// The frame in which a routine last parked; it keeps ResumeFrame from resuming the routine
    /// twice under one frame number.
    /// </summary>
    private readonly Dictionary<Routine, long> yieldedInFrame = [];
    private bool resuming;

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Finished routines still count until the next Compact removes them.
    /// </summary>
    public int Count => routines.Count;

    public int PendingCalls => calls.Count;

    /// <summary>Whether a routine waits for the end of this frame, when the drawn picture is there to be read.</summary>
    public bool WaitingForEndOfFrame
    {
        get
        {
            for (int i = 0; i < routines.Count; i++)
            {
                if (!routines[i].IsFinished && routines[i].State == RoutineState.EndOfFrame) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Runs the steps up to their first yield before returning, so the routine handed back may
    /// already be finished.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator steps, string name)
    {
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy || owner.Object.IsDestroyed)
        {
            world.Log.Write($"Routine '{name}' couldn't be started because '{(owner.IsAttached ? owner.Object.Name : owner.GetType().Name)}' is inactive.");
            // A finished routine rather than null: another routine can still yield it, and then
            // goes on in the next frame.
            var dead = new Routine(owner, steps, name) { IsFinished = true };
            return dead;
        }
        var routine = new Routine(owner, steps, name);
        // Listed before its first step, so that a stop by owner or name made inside that step
        // finds it.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsFinished = true;
    }

    internal void StopNamed(Behaviour owner, string name)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner && r.Name == name) r.IsFinished = true;
        }
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.IsFinished = true;
        }
    }

    /// <summary>Ends the routines of every behaviour on the object and its children.</summary>
    internal void StopOwnedBy(SceneObject o)
    {
        foreach (var r in routines)
        {
            // Owner.Object is read only for attached owners.
            if (!r.Owner.IsAttached) continue;
            var ro = r.Owner.Object;
            if (ro == o || ro.IsDescendantOf(o)) r.IsFinished = true;
        }
    }

    /// <summary>
    /// A negative delay counts as zero. The frame number is stored as well, so a call made with 0 s
    /// in frame 10 is passed over in frame 10 and fires in frame 11.
    /// </summary>
    internal void CallLater(Behaviour owner, string name, float seconds)
    {
        calls.Add(new DelayedCall(owner, name, world.Time.TimeSinceStart + Math.Max(0f, seconds), world.Time.FrameCount));
    }

    internal void CancelCalls(Behaviour owner, string name) => calls.RemoveAll(c => c.Owner == owner && c.Name == name);

    internal bool IsCallPending(Behaviour owner, string name) => calls.Exists(c => c.Owner == owner && c.Name == name);

    internal void DropCallsOf(SceneObject o) => calls.RemoveAll(c => !c.Owner.IsAttached || c.Owner.Object == o || c.Owner.Object.IsDescendantOf(o));

    /// <summary>Resumes routines waiting for a frame, seconds or a condition, then fires due delayed calls.</summary>
    internal void ResumeFrame()
    {
        resuming = true;
        double now = world.Time.TimeSinceStart;
        long frame = world.Time.FrameCount;
        // Routines started while resuming are appended and are not resumed in this pass.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsFinished || YieldedThisFrame(r, frame)) continue;
            bool due = r.State switch
            {
                RoutineState.NextFrame => true,
                RoutineState.Seconds => now + Slack >= r.ResumeAt,
                RoutineState.Until => r.Condition is null || Check(r),
                RoutineState.AwaitRoutine => r.Awaited is null || r.Awaited.IsFinished,
                _ => false,
            };
            if (due) Advance(r);
        }
        resuming = false;
        FireCalls(now, frame);
        Compact();
    }

    /// <summary>Resumes routines that waited for the end of the frame (after drawing).</summary>
    internal void ResumeEndOfFrame()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.State == RoutineState.EndOfFrame) Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// A routine that awaits another is exempt: it may go on in the frame in which the other ends.
    /// If A at index 0 ends in this pass, B at index 1 resumes in the same pass; with the places
    /// swapped, B resumes one frame later.
    /// </summary>
    private bool YieldedThisFrame(Routine r, long frame) => yieldedInFrame.TryGetValue(r, out var f) && f == frame && r.State != RoutineState.AwaitRoutine;

    /// <summary>
    /// A condition that throws ends its routine, and the false returned keeps ResumeFrame from
    /// advancing it.
    /// </summary>
    private bool Check(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            world.ReportException(r.Owner, $"routine {r.Name}", e);
            r.IsFinished = true;
            return false;
        }
    }

    private void FireCalls(double now, long frame)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Frame == frame || now + Slack < c.Due) continue;
            // Taken out before it is invoked, so the operation can schedule itself again under the
            // same name; the new entry carries this frame's number and waits for a later one.
            // Stepping i back covers the entry that moved into the gap.
            calls.RemoveAt(i);
            i--;
            if (!c.Owner.IsAttached || c.Owner.Object.IsDestroyed) continue;
            var method = RoutineLookup.Find(c.Owner.GetType(), c.Name);
            if (method is null)
            {
                world.Log.Write($"Delayed call '{c.Name}' couldn't be made: {c.Owner.GetType().Name} has no such operation.");
                continue;
            }
            world.CallSafely(c.Owner, c.Name, b =>
            {
                try
                {
                    var result = method.Invoke(b, null);
                    // A delayed call of a routine operation starts it, as it would be started by name.
                    if (result is IEnumerator steps && b.IsAttached && b.Object.ActiveInHierarchy) Start(b, steps, c.Name);
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
                {
                    // Reflection wraps what the operation threw; this throws the inner exception
                    // with its own stack trace kept.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            });
        }
    }

    /// <summary>
    /// Steps the routine until it parks, ends or throws. An exception at any depth of the stack
    /// ends the whole routine, outer enumerators included.
    /// </summary>
    private void Advance(Routine r)
    {
        try
        {
            while (true)
            {
                // Read again on each turn, since the step just run may have stopped its own
                // routine.
                if (r.IsFinished) return;
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0)
                    {
                        r.IsFinished = true;
                        return;
                    }
                    // The outer enumerator goes on at once; the end of a nested one costs no
                    // frame.
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                    case NextFrameWait:
                        Park(r, RoutineState.NextFrame);
                        return;
                    case SecondsWait s:
                        // Counted from the moment of the yield: 2 s yielded at 1.5 s falls due at
                        // 3.5 s.
                        r.ResumeAt = world.Time.TimeSinceStart + s.Duration;
                        Park(r, RoutineState.Seconds);
                        return;
                    case UntilWait u:
                        r.Condition = u.Condition;
                        Park(r, RoutineState.Until);
                        return;
                    case EndOfFrameWait:
                        Park(r, RoutineState.EndOfFrame);
                        return;
                    case Routine other:
                        r.Awaited = other;
                        // Awaiting a routine that has already ended still costs a frame, because
                        // NextFrame is not exempt in YieldedThisFrame as AwaitRoutine is.
                        Park(r, other.IsFinished ? RoutineState.NextFrame : RoutineState.AwaitRoutine);
                        return;
                    case IEnumerator nested:
                        r.Stack.Push(nested);
                        // The nested enumerator takes its first step in this same call.
                        continue;
                    default:
                        // A yielded value of any other type waits one frame, like null.
                        Park(r, RoutineState.NextFrame);
                        return;
                }
            }
        }
        catch (Exception e)
        {
            r.IsFinished = true;
            world.ReportException(r.Owner, $"routine {r.Name}", e);
        }
    }

    private void Park(Routine r, RoutineState state)
    {
        r.State = state;
        yieldedInFrame[r] = world.Time.FrameCount;
    }

    private void Compact()
    {
        // Removal would shift the indexes ResumeFrame is walking, so nothing is removed during its
        // loop.
        if (resuming) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].IsFinished)
            {
                yieldedInFrame.Remove(routines[i]);
                routines.RemoveAt(i);
            }
        }
    }

    private sealed record DelayedCall(Behaviour Owner, string Name, double Due, long Frame);
}
