using System.Collections;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Routines;

/// <summary>A running stepped routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(steps);
    }

    public Behaviour Owner { get; }

    public string Name { get; }

    public bool IsFinished { get; internal set; }

    /// <summary>Nested routines: the top is the one that runs.</summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    internal RoutineState State { get; set; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }
}

internal enum RoutineState
{
    Running,
    NextFrame,
    Seconds,
    Until,
    EndOfFrame,
    AwaitRoutine,
}
