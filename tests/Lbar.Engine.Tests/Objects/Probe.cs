using Lbar.Engine.Objects;

namespace Lbar.Engine.Tests.Objects;

/// <summary>Writes every call it receives into a shared journal as "label:call", so tests can compare orders.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];

    /// <summary>Defaults to the object's name; set it to tell several probes on one object apart.</summary>
    public string Label { get; set; } = "";

    /// <summary>Runs in each frame call, after it is journaled.</summary>
    public Action<Probe>? EachFrame { get; set; }

    /// <summary>Physics steps come and go with the frame rate, so they are journaled only where a test asks.</summary>
    public bool JournalPhysics { get; set; }

    public int Frames { get; private set; }

    public object? LastArgument { get; private set; }

    private string Who => Label.Length > 0 ? Label : Object.Name;

    public override void OnCreate() => Journal.Add($"{Who}:create");

    public override void OnStart() => Journal.Add($"{Who}:start");

    public override void OnFrame()
    {
        Frames++;
        Journal.Add($"{Who}:frame");
        EachFrame?.Invoke(this);
    }

    public override void OnPhysicsStep()
    {
        if (JournalPhysics) Journal.Add($"{Who}:physics");
    }

    public override void OnAfterFrame() => Journal.Add($"{Who}:after");

    public override void OnTap() => Journal.Add($"{Who}:tap");

    public override void OnDestroyed() => Journal.Add($"{Who}:destroyed");

    // Operations reached by name: named messages and delayed calls.
    public void Ping() => Journal.Add($"{Who}:ping");

    public void Receive(float value)
    {
        LastArgument = value;
        Journal.Add($"{Who}:receive {value}");
    }

    public void Named(string text)
    {
        LastArgument = text;
        Journal.Add($"{Who}:named {text}");
    }
}
