using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>A preferences store in memory, for tests and runs that must leave nothing behind.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool TryReadText<T>(string key, Utf8TextReader<T> read, out T? value)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!values.TryGetValue(key, out var v) || v is not string s)
        {
            value = default;
            return false;
        }
        value = Utf8Text.Read(s, read);
        return true;
    }

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value ?? "";

    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Memory reads cost nothing to share: the scope does nothing.</summary>
    public IDisposable ReadTogether() => NoScope.Instance;

    /// <summary>Memory has no disk to wait for: the value is kept as any other.</summary>
    public void SetStringDeferred(string key, string value) => SetString(key, value);

    public bool CommitDeferred() => true;

    public void Clear() => values.Clear();

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }
}
