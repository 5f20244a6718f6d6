namespace Lbar.Engine.Objects;

/// <summary>One loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }

    public World World { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal List<SceneObject> RootList => roots;

    /// <summary>Bumped on every change of hierarchy, active flags, components or names, so cached orders and lookups know to rebuild.</summary>
    public int Version { get; private set; }

    internal void HierarchyChanged() => Version++;

    /// <summary>Makes a new root object (or a child of <paramref name="parent"/>) in this scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is null) AddRoot(o);
        else o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>Adds a detached object (and its children) as the last root of this scene.</summary>
    public void AddRoot(SceneObject o)
    {
        if (o.Parent is not null) throw new InvalidOperationException($"'{o.Name}' has a parent; detach it with SetParent(null) first.");
        if (o.Scene == this) return;
        o.Scene?.RemoveRoot(o);
        AddRootInternal(o);
        o.SetSceneRecursive(this);
        HierarchyChanged();
        if (o.ActiveInHierarchy) World.ObjectBecameActive(o);
    }

    /// <summary>
    /// For an object that is no root of this scene: one of another scene or none (see <see cref="AddRoot"/>),
    /// or one just taken from its parent. No search of the roots first, which made building a scene of
    /// thousands of objects take time in the square of their number.
    /// </summary>
    internal void AddRootInternal(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        HierarchyChanged();
    }

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => Name;
}
