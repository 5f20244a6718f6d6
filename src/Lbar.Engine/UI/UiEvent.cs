using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

/// <summary>A list of listeners that a control calls, in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Calls each listener as the world calls behaviours: a listener's exception is logged with the control
    /// and does not keep the later listeners, or the frame, from going on.
    /// </summary>
    internal void Invoke(Component control, string what)
    {
        foreach (var l in listeners.ToArray()) Call(control, what, l, l);
    }

    internal static void Call(Component control, string what, Delegate listener, Action call)
    {
        // A control outside any scene (a template being wired) has no frame to protect.
        if (control.World is not { } world)
        {
            call();
            return;
        }
        world.CallSafely(control, $"{what} listener {Describe(listener)}", _ => call());
    }

    /// <summary>The listener as a reader of the log knows it: the app type and method (or the method holding the lambda).</summary>
    private static string Describe(Delegate listener)
    {
        var method = listener.Method;
        var type = method.DeclaringType;
        // Lambdas live in compiler-made nested types and methods named "<Outer>b__…".
        while (type is { IsNested: true } && type.Name.StartsWith('<')) type = type.DeclaringType;
        string name = method.Name;
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf('>', StringComparison.Ordinal);
            name = end > 1 ? name[1..end] + " (lambda)" : name;
        }
        return type is null ? name : $"{type.Name}.{name}";
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e.listeners.AddRange(listeners);
        return e;
    }
}
