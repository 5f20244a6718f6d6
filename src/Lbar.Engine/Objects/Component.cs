namespace Lbar.Engine.Objects;

/// <summary>Anything attached to a scene object: a behaviour, a renderer, a collider, a UI element.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public bool IsAttached => owner is not null;

    /// <summary>The world of the owning scene object, or null for a template that is not in a scene.</summary>
    public World? World => owner?.World;

    internal void Attach(SceneObject target) => owner = target;

    /// <summary>
    /// A copy for a clone of the owner. The default copies every field; components holding mutable
    /// collections override <see cref="CopyCollections"/> so the clone does not share them.
    /// </summary>
    internal Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.CopyCollections();
        copy.ResetForClone();
        return copy;
    }

    /// <summary>Gives a clone its own copies of list and array fields.</summary>
    protected virtual void CopyCollections()
    {
    }

    /// <summary>Clears state that belongs to one instance only (lifecycle flags, running routines).</summary>
    internal virtual void ResetForClone()
    {
    }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
