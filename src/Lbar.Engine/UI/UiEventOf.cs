namespace Lbar.Engine.UI;

/// <summary>A list of listeners that take the control's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        return e;
    }
}
