using Lbar.Engine.Objects;

namespace Lbar.Engine.UI;

/// <summary>A list of listeners that take the control's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls each listener with the value, safely, as <see cref="UiEvent"/> does.</summary>
    internal void Invoke(Component control, string what, T value)
    {
        foreach (var l in listeners.ToArray()) UiEvent.Call(control, what, l, () => l(value));
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        return e;
    }
}
