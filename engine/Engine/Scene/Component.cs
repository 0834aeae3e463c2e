namespace Engine;

/// <summary>Something attached to one scene object.</summary>
public abstract class Component
{
    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject target) => owner = target;
    internal bool IsAttached => owner != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Called on the copy after an object template was copied, with the component it was copied from.
    /// Fields were copied member by member and references into the copied tree already point at the copy;
    /// override to give the copy its own mutable state.
    /// </summary>
    protected internal virtual void OnCopied(Component source) { }

    /// <summary>Called when the component is destroyed or its object is; components that are not behaviours clean up here.</summary>
    protected internal virtual void OnDetached() { }

    internal Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.IsDestroyed = false;
        copy.ResetCopiedState();
        return copy;
    }

    private protected virtual void ResetCopiedState() { }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
