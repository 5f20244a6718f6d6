using System.Numerics;

namespace Lbar.Engine.Objects;

/// <summary>
/// A named object of the scene graph: an active flag, a parent and ordered children, components, and a
/// placement (position, rotation, scale) in local and world terms. Sibling order is drawing order for UI.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private string name;

    public SceneObject(string name)
    {
        this.name = name;
    }

    /// <summary>A rename counts as a change of the scene: lookups by name are answered from what they found before.</summary>
    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            name = value;
            Scene?.HierarchyChanged();
        }
    }

    /// <summary>The scene this object lives in, or null for a template or a detached object.</summary>
    public Scene? Scene { get; private set; }

    public World? World => Scene?.World;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A free tag, used by content for categories such as the main camera.</summary>
    public string Tag { get; set; } = "";

    // ---- Hierarchy -------------------------------------------------------------------------------

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    /// <summary>Moves this object under a new parent (null: to the scene's roots), keeping its world placement if asked.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent) return;
        // A destroyed parent has left its scene: a child put under it would be in no scene and found by no lookup.
        if (newParent is { IsDestroyed: true })
        {
            throw new InvalidOperationException(
                $"'{Name}' cannot become a child of '{newParent.Name}', which has been destroyed; parent it under a live object, or pass null to make it a root.");
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        // Only an object in a scene counts as active: a detached copy joining a live scene is created then.
        bool wasActive = Scene is not null && ActiveInHierarchy;

        if (parent is not null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);

        parent = newParent;
        var newScene = newParent?.Scene ?? Scene;
        if (newParent is not null) newParent.children.Add(this);
        else newScene?.AddRootInternal(this);

        SetSceneRecursive(newScene);
        if (keepWorldPlacement)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            localScale = SafeDivide(worldScale, parentScale);
            localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        Scene?.HierarchyChanged();
        bool isActive = Scene is not null && ActiveInHierarchy;
        if (!wasActive && isActive) World?.ObjectBecameActive(this);
        else if (wasActive && !isActive) World?.ObjectBecameInactive(this);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int SiblingIndex
    {
        get => parent is not null ? parent.children.IndexOf(this) : Scene?.RootIndexOf(this) ?? 0;
        set
        {
            var list = parent is not null ? parent.children : Scene?.RootList;
            if (list is null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Scene?.HierarchyChanged();
        }
    }

    /// <summary>Moves this object to the end of its siblings, so it is drawn over them.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>A direct child by name, active or not; a path "a/b" walks down named children.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var o = this;
        // Looked for every frame by some: the path's parts are read in place, not split into new strings.
        var path = nameOrPath.AsSpan();
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            SceneObject? next = null;
            foreach (var c in o.children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant (depth first, in sibling order) with that name, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    // ---- Active flag -----------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (parent is null || parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        Scene?.HierarchyChanged();
        if (!wasActive && isActive) World?.ObjectBecameActive(this);
        else if (wasActive && !isActive) World?.ObjectBecameInactive(this);
    }

    // ---- Components ------------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Name}'.");
        component.Attach(this);
        components.Add(component);
        Scene?.HierarchyChanged();
        World?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>This object's component of that type, else the first one among its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t) list.Add(t);
        }
        foreach (var c in children) c.CollectComponents(list, includeInactive);
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Scene?.HierarchyChanged();
    }

    // ---- Placement -------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Maths.Rotation.ToEuler(localRotation);
        set => LocalRotation = Maths.Rotation.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return worldMatrix.Translation;
        }
        set
        {
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Maths.Rotation.ToEuler(Rotation);
        set => Rotation = Maths.Rotation.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, for row vectors as System.Numerics uses them: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return worldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles about the scene axes (z, then x, then y): rotation = R × rotation.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = Maths.Rotation.FromEuler(eulerDegrees) * Rotation;

    /// <summary>Turns by Euler angles about the object's own axes: rotation = rotation × R.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = localRotation * Maths.Rotation.FromEuler(eulerDegrees);

    /// <summary>Turns the object so its forward axis points at a world position, with the scene's up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Maths.Rotation.LookRotation(d, up);
    }

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Maths.VectorMath.Trs(localPosition, localRotation, localScale);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    // ---- Messages --------------------------------------------------------------------------------

    /// <summary>
    /// Calls the public method of that name on each behaviour of this object (one optional argument).
    /// No receiver is silent.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        // Copy: a receiver may add or remove components.
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b && b.Enabled) MessageDispatch.Invoke(b, methodName, argument);
        }
    }

    /// <summary>Delivers a tap to this object: each active behaviour's tap call runs.</summary>
    public void Tap()
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b && b.Enabled) World?.CallSafely(b, "tap", static x => x.OnTap());
        }
    }

    // ---- Cloning ---------------------------------------------------------------------------------

    /// <summary>A deep copy of this object and its children; references inside the copied tree point into the copy.</summary>
    internal SceneObject CloneTree()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneInto(map);
        foreach (var value in map.Values)
        {
            if (value is Component component) ReferenceRemap.Remap(component, map);
        }
        return copy;
    }

    private SceneObject CloneInto(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name)
        {
            activeSelf = activeSelf,
            localPosition = localPosition,
            localRotation = localRotation,
            localScale = localScale,
            Tag = Tag,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneFor(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in children)
        {
            var childCopy = child.CloneInto(map);
            childCopy.parent = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    public override string ToString() => Name;
}
