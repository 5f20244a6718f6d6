using Lbar.Engine.Objects;

namespace Lbar.Engine.Tests.Objects;

/// <summary>Lookups that fail the test with a name instead of handing back null.</summary>
internal static class TestLookups
{
    /// <summary>An object of the scene by name, active or not.</summary>
    public static SceneObject Named(this Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == name) return root;
            if (root.FindDescendant(name) is { } found) return found;
        }
        throw new InvalidOperationException($"Scene '{scene.Name}' has no object named '{name}'.");
    }

    public static SceneObject Child(this SceneObject o, string path) =>
        o.FindChild(path) ?? throw new InvalidOperationException($"'{o.Name}' has no child '{path}'.");

    public static T Require<T>(this SceneObject o) where T : class =>
        o.GetComponent<T>() ?? throw new InvalidOperationException($"'{o.Name}' has no {typeof(T).Name}.");
}
