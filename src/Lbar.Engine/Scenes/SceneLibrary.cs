using Lbar.Engine.Objects;

namespace Lbar.Engine.Scenes;

/// <summary>The scenes an app can open, each a builder that makes its objects by name.</summary>
public sealed class SceneLibrary
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Add(string name, Action<Scene> build) => builders[name] = build;

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal Action<Scene>? Get(string name) => builders.GetValueOrDefault(name);
}
