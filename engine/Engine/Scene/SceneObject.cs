/*
 * Keeps the object tree of a scene: which objects are active, which components they hold, and how
 * they are created, copied and destroyed. Activity is an object's own switch combined with its
 * parent's cached flag, so a change runs down the tree through RefreshActivation, Activate and
 * Deactivate, which report behaviours to EngineRuntime. Destroy only queues, while DestroyNow runs
 * the callbacks and then unlinks the top object. Instantiate builds a detached tree with the
 * building flag set, redirects the references inside it, links it in place and only then activates
 * it.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>An object of a scene: a transform, a place in the hierarchy and a list of components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Kept in order of adding, which decides what GetComponent finds first. The components of a
    /// destroyed object stay listed but marked, so lookups test IsDestroyed.
    /// </summary>
    readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached combination of activeSelf and the parent's own cached flag. Under an inactive parent
    /// it is false even while activeSelf is true.
    /// </summary>
    bool activeInHierarchy;
    int layer;
    /// <summary>
    /// Set once the object is queued for destruction, so that a second Destroy call does not queue
    /// it again.
    /// </summary>
    internal bool destroyPending;
    internal bool building; // under construction by a copy; activation waits

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public AppScene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Creates an object under <paramref name="parent"/> (local placement at identity) or at the root of the
    /// scene being built, else of the active scene. Interface objects pass a rectangle transform.
    /// </summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null, Transform? transform = null)
    {
        Name = name;
        Transform = transform ?? new Transform();
        // A transform holds one back reference to its owner, so it cannot serve two objects.
        if (Transform.SceneObject != null) throw new ArgumentException("The transform already belongs to an object.", nameof(transform));
        Transform.SceneObject = this;
        var scene = Scenes.CreationTarget;
        Scene = scene;
        scene.AddRoot(this);
        // The object is still a root without components, so the flag can be set without running
        // callbacks. SetParent below corrects it when the parent is inactive.
        activeInHierarchy = true;
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>
    /// Used by CopyTree: the object joins no root list and stays inactive, because Instantiate
    /// links and activates the finished tree.
    /// </summary>
    SceneObject(string name, Transform transform, AppScene scene)
    {
        Name = name;
        Transform = transform;
        Transform.SceneObject = this;
        Scene = scene;
    }

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Under an inactive parent only activeSelf changes and no callback runs; the new value takes
    /// effect when the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Recomputes active-in-hierarchy after a change and runs the callbacks, parent before children, in child order.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchy) return;
        Engine.Rendering.FrameChanges.MarkChanged();
        if (now) Activate(); else Deactivate();
    }

    bool ComputeActive()
    {
        if (!activeSelf || IsDestroyed || building) return false;
        var p = Transform.Parent;
        // One step up is enough, because the parent's flag already accounts for its own ancestors.
        // This is why Activate must set an object's flag before it visits the children.
        return p == null || p.SceneObject.activeInHierarchy;
    }

    void Activate()
    {
        // Tested again here because a callback that ran earlier in the walk may already have
        // activated this object or switched it or its parent off.
        if (activeInHierarchy || !ComputeActive()) return;
        activeInHierarchy = true;
        // Walks a snapshot, since callbacks may add or remove components. One added now is
        // reported by AddComponentInstance, as the active flag is already set, so it is neither
        // missed nor reported twice.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) EngineRuntime.OnObjectActivated(b);
        foreach (var child in Transform.children.ToArray())
            if (child.SceneObject.activeSelf) child.SceneObject.Activate();
    }

    void Deactivate()
    {
        // An object that is already inactive has no active descendants, so the walk can end here.
        if (!activeInHierarchy) return;
        activeInHierarchy = false;
        foreach (var c in components.ToArray())
            if (c is Behaviour b) EngineRuntime.RefreshLive(b);
        foreach (var child in Transform.children.ToArray())
            child.SceneObject.Deactivate();
    }

    /// <summary>
    /// Changes only the Scene references; the callers move the top object between root lists
    /// themselves.
    /// </summary>
    internal void SetSceneRecursive(AppScene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.children) child.SceneObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        component.Attach(this);
        components.Add(component);
        // On an inactive object nothing is reported yet; Activate does it when the object becomes
        // active.
        if (component is Behaviour b && activeInHierarchy) EngineRuntime.OnObjectActivated(b);
        return component;
    }

    /// <summary>
    /// Returns the first match in order of adding, or null. T may also be an interface or a base
    /// class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>The attached components, destroyed ones included, for walks that must not copy them.</summary>
    internal List<Component> ComponentList => components;

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // The search starts at this object itself. An inactive object is passed over rather
            // than ending the search, so an active ancestor further up can still answer.
            if (!includeInactive && !t.SceneObject.activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Everything below an inactive object is inactive too, so the whole branch is left out.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        // The caller's list is emptied and refilled, which lets one list serve repeated queries
        // without a new array each time.
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(result, includeInactive);
    }

    // ---- destruction ----

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyPending) return;
        // IsDestroyed stays false until the destruction really runs, so this mark is what stops
        // repeated queueing.
        obj.destroyPending = true;
        EngineRuntime.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        EngineRuntime.QueueDestroy(component);
    }

    /// <summary>
    /// The callbacks have run and the object is unlinked when this returns. If it was also queued,
    /// a later DestroyNow on it returns at its first check.
    /// </summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.SceneObject.RemoveComponentNow(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        Engine.Rendering.FrameChanges.MarkChanged();
        if (component is Behaviour b)
        {
            // Marked before the callbacks, so one that destroys the same component again returns
            // at the first check instead of recursing.
            component.IsDestroyed = true;
            EngineRuntime.RefreshLive(b);
            // A behaviour whose created flag is not set gets no OnDestroyed, only OnDetached.
            if (b.created) EngineRuntime.Invoke(b, static x => x.OnDestroyed());
        }
        component.IsDestroyed = true;
        component.OnDetached();
        components.Remove(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Engine.Rendering.FrameChanges.MarkChanged();
        // Callbacks first, while the hierarchy is intact.
        bool was = activeInHierarchy;
        // Set before Deactivate, because ComputeActive is false for a destroyed object: a callback
        // calling SetActive(true) cannot bring it back halfway through.
        IsDestroyed = true;
        if (was) Deactivate();
        NotifyDestroyed();
        // Only the top object leaves its parent or root list. Its descendants stay linked below
        // it, marked as destroyed.
        if (Transform.Parent != null) Transform.Parent.children.Remove(Transform);
        else Scene?.RemoveRoot(this);
        Transform.parent = null;
    }

    void NotifyDestroyed()
    {
        IsDestroyed = true;
        // Children are told before the object's own components, the reverse of activation, so a
        // child's OnDestroyed still finds the components of its parent unmarked.
        foreach (var child in Transform.children.ToArray()) child.SceneObject.NotifyDestroyed();
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                EngineRuntime.RefreshLive(b);
                if (b.created) EngineRuntime.Invoke(b, static x => x.OnDestroyed());
            }
            c.OnDetached();
        }
    }

    // ---- lookup ----

    /// <summary>The first active object with this name in the loaded scenes, depth first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject obj, string name)
    {
        // An inactive object hides its whole branch, even when its own name matches.
        if (!obj.activeInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Keeps the object (a root object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Passing a child moves the entire tree it belongs to, because only roots are listed in a
        // scene.
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Scenes.Persistent) return;
        root.Scene?.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        root.SetSceneRecursive(Scenes.Persistent);
    }

    // ---- copying ----

    /// <summary>
    /// Copies an object with its children and components. References between members of the copied tree
    /// are moved to the copy (callbacks bound to members included; each copy gets its own callback lists);
    /// references outside it stay. The copy is placed under <paramref name="parent"/>
    /// (local values kept) or at the root of the active scene.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        // Leads from each source object, transform and component to its copy. Keys are compared by
        // reference, so a component type with its own Equals cannot make two entries collide.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.SceneObject.Scene ?? Scenes.CreationTarget;
        var copy = CopyTree(template, scene, map);
        foreach (var pair in map)
            if (pair.Value is Component c)
            {
                Remap(c, map);
                ListenerCopy.Remap(c, map);
            }
        // A second pass, so that references in the whole tree are redirected before the first
        // OnCopied runs and a callback following one reaches the copy, not the template.
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCopied((Component)pair.Key);

        if (parent != null)
        {
            // Linked directly instead of through SetParent, since the copy is in no root list that
            // it would have to leave.
            parent.children.Add(copy.Transform);
            copy.Transform.parent = parent;
        }
        else scene.AddRoot(copy);
        copy.SetSceneRecursive(parent?.SceneObject.Scene ?? scene);
        // A world matrix read during OnCopied was cached without the parent, so the whole copy
        // must be recomputed.
        copy.Transform.MarkDirty();
        // Comes last, so activation callbacks see the copy complete and in its final place.
        copy.FinishBuilding();
        return copy;
    }

    /// <summary>
    /// Copies the component's whole object with its children, then returns the component at the
    /// same list position in the copy.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var index = template.SceneObject.components.IndexOf(template);
        var copy = Instantiate(template.SceneObject, parent);
        return (T)copy.components[index];
    }

    static SceneObject CopyTree(SceneObject source, AppScene scene, Dictionary<object, object> map)
    {
        var transform = source.Transform.CloneDetached();
        // The building flag keeps every part of the tree inactive until it is complete.
        // destroyPending is not carried over, so copying an object queued for destruction gives
        // one that is not queued.
        var copy = new SceneObject(source.Name, transform, scene)
        {
            Tag = source.Tag,
            layer = source.layer,
            activeSelf = source.activeSelf,
            building = true,
        };
        map[source] = copy;
        // Component fields may refer to an object or to its transform, so both are entered.
        map[source.Transform] = transform;
        foreach (var c in source.components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneFor(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.children)
        {
            var childCopy = CopyTree(child.SceneObject, scene, map);
            childCopy.Transform.parent = transform;
            transform.children.Add(childCopy.Transform);
        }
        return copy;
    }

    void FinishBuilding()
    {
        // The flag has to be off in the whole tree before RefreshActivation runs. ComputeActive is
        // false for an object still marked, so Activate would pass over such a child and leave it
        // inactive.
        building = false;
        foreach (var child in Transform.children) child.SceneObject.ClearBuilding();
        activeInHierarchy = false;
        RefreshActivation();
    }

    void ClearBuilding()
    {
        building = false;
        foreach (var child in Transform.children) child.SceneObject.ClearBuilding();
    }

    /// <summary>
    /// The fields Remap has to look at, found by reflection once per concrete component type. The
    /// dictionary also serves as its own lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();

    static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { field.SetValue(component, mapped); continue; }
            // Arrays implement IList too, but with a fixed size, so they go on to the next branch.
            // The declared field type decides here: a list held in a field of type object is left
            // as it is.
            if (value is IList list && !list.IsFixedSize && IsReferenceList(field.FieldType))
            {
                // Builds a new list even when no item changes, so the copy does not share one with
                // the template. With A inside the copied tree and X outside it, [A, X, null]
                // becomes [copy of A, X, null].
                var fresh = (IList)Activator.CreateInstance(field.FieldType)!;
                foreach (var item in list) fresh.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                field.SetValue(component, fresh);
            }
            else if (value is Array array && IsReferenceType(array.GetType().GetElementType()!))
            {
                // The element type comes from the array itself, not the field, so an array held in
                // a field of type object is handled as well. Items outside the map keep their
                // reference.
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                {
                    var item = fresh.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                }
                field.SetValue(component, fresh);
            }
        }
    }

    static FieldInfo[] ReferenceFields(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var cached)) return cached;
            var result = new List<FieldInfo>();
            // GetFields does not return the private fields of base classes, so each level is asked
            // for its own. The walk stops before Component, whose own fields are left alone.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsReferenceType(f.FieldType) || IsReferenceList(f.FieldType) ||
                        (f.FieldType.IsArray && IsReferenceType(f.FieldType.GetElementType()!)))
                        result.Add(f);
                }
            return referenceFields[type] = result.ToArray();
        }
    }

    /// <summary>
    /// Plain object counts because such a field may hold a member of the tree. A field typed as an
    /// interface does not match.
    /// </summary>
    static bool IsReferenceType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(object);

    static bool IsReferenceList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(t.GetGenericArguments()[0]);

    public override string ToString() => Name;
}
