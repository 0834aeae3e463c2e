using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;

namespace BookPlayer;

/// <summary>
/// Base of every object of a loaded book (project, scenes, nodes, the player): a behaviour on its own scene
/// object that keeps the table it was built from, its links in the book and its components.
/// </summary>
public class BaseBehaviour : Behaviour
{
    public int id;
    public Player? player;
    public Project? project;
    public Scene? scene;
    public BaseBehaviour? parent;
    /// <summary>Child objects in data order: nodes for scenes and nodes, scenes for the project.</summary>
    public BaseBehaviour[]? children;

    public MeshComponent? meshComponent;
    public CameraComponent? cameraComponent;
    public FrameAnimationComponent? frameAnimationComponent;
    public ParticlesComponent? particlesComponent;
    public TapZoneComponent? tapZoneComponent;
    public MazeComponent? mazeComponent;
    public MaskComponent? maskComponent;
    public DialogueComponent? dialogueComponent;
    public DynamicTextComponent? dynamicTextComponent;
    // hosts and tests stand other classes in for these (see ComponentTypeTable.SetStandIn)
    public BaseComponent? audioComponent;
    public BaseComponent? karaokeComponent;
    public BaseComponent? buttonComponent;
    public BaseComponent? curvePathComponent;
    public BaseComponent[]? components;

    public Transform transform = null!;
    /// <summary>The object's table of the project file, shared with the tree.</summary>
    public Hashtable? data;

    Vector3 authoredRotation;

    /// <summary>
    /// Creates a child object of class <typeparamref name="T"/> from a table: names its scene object, links it,
    /// initialises it and only then enters it in the project's reference table.
    /// </summary>
    public T CreateChild<T>(Hashtable childData) where T : BaseBehaviour, new()
    {
        ArgumentNullException.ThrowIfNull(childData);
        var name = BookData.Strict<string>(childData, "name", typeof(T).Name + " name");
        if (string.IsNullOrEmpty(name)) name = typeof(T).Name;

        var obj = new SceneObject(name);
        obj.Transform.SetParent(Transform, true);
        if (typeof(T) == typeof(Scene)) obj.SetActive(false);

        var child = obj.AddComponent<T>();
        child.id = BookData.Strict<int>(childData, "id", name + " id");
        child.transform = obj.Transform;
        child.parent = this;
        child.player = player;
        child.project = project;
        child.scene = child is Scene s ? s : this is Scene own ? own : scene;
        child.data = childData;
        child.Initialize();

        if (project != null) project.references[child.id] = child;
        return child;
    }

    /// <summary>Reapplies the authored transform and resets the components and, recursively, the children.</summary>
    public virtual void Reset()
    {
        transform.LocalPosition = data.Get("position", Vector3.Zero);
        transform.LocalScale = data.Get("scale", Vector3.One);
        localRotation = data.Get("rotation", Vector3.Zero);
        if (components != null)
            foreach (var component in components) component.Reset();
        if (children != null)
            foreach (var child in children) child?.Reset();
        if (meshComponent != null) player?.Services.RenderOrder?.UpdatePosition(meshComponent);
    }

    /// <summary>Creates the components listed under "components", then the child nodes under "nodes".</summary>
    public virtual void Initialize()
    {
        if (data == null) return;

        if (data["components"] is Hashtable table)
        {
            var created = new List<BaseComponent>(table.Count);
            foreach (DictionaryEntry entry in table)
            {
                if (entry.Value == null) continue;
                var key = entry.Key as string ?? entry.Key.ToString() ?? "";
                var row = ComponentTypeTable.Find(key);
                var type = row?.ComponentClass;
                if (row == null || type == null)
                {
                    Log.Error("Unknown component: " + key);
                    continue;
                }
                var component = row.typeString == "camera"
                    ? CreateCameraComponent()
                    : (BaseComponent)SceneObject.AddComponent(type);
                row.setLinks(this, component);
                component.node = this as Node;
                component.holder = this;
                component.Initialize(entry.Value as Hashtable);
                created.Add(component);
            }
            foreach (var component in created) component.PostInitialize();
            components = created.ToArray();
        }
        data.Remove("components");

        if (data["nodes"] is IList nodes)
        {
            var nodeChildren = new Node[nodes.Count];
            children = nodeChildren;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (nodes[i] is not Hashtable nodeData)
                    throw new InvalidProjectException($"{SceneObject.Name}: node {i} is not a table");
                nodeChildren[i] = CreateChild<Node>(nodeData);
            }
        }
    }

    /// <summary>Adds the camera component; in 3D scenes a pivot object goes between this object and its parent.</summary>
    public CameraComponent CreateCameraComponent()
    {
        if (scene != null && scene.type == Scene.Type.Scene3D)
        {
            var pivot = new SceneObject("Empty " + SceneObject.Name);
            pivot.Transform.SetParent(Transform.Parent, true);
            pivot.ResetPRS();
            Transform.SetParent(pivot.Transform, true);
        }
        var cls = ComponentTypeTable.Find("camera")?.ComponentClass;
        return cls != null && typeof(CameraComponent).IsAssignableFrom(cls)
            ? (CameraComponent)SceneObject.AddComponent(cls)
            : SceneObject.AddComponent<CameraComponent>();
    }

    /// <summary>All descendants, depth-first in pre-order (not the object itself).</summary>
    public IEnumerable<BaseBehaviour> ChildrenEnumerator()
    {
        if (children == null) yield break;
        foreach (var child in children)
        {
            if (child == null) continue;
            yield return child;
            foreach (var descendant in child.ChildrenEnumerator()) yield return descendant;
        }
    }

    /// <summary>The authored Euler angles in degrees; writing applies them to the transform.</summary>
    public Vector3 localRotation
    {
        get => authoredRotation;
        set
        {
            authoredRotation = value;
            try
            {
                transform.LocalEulerAngles = QuaternionExtensions.ThreeJsToEngineEuler(value, QuaternionExtensions.RotSeq.xyz);
            }
            catch (Exception e)
            {
                var text = (project != null ? project.SceneObject.Name : "") + " / "
                    + (scene != null ? scene.SceneObject.Name : "") + " / " + SceneObject.Name;
                PlayerStoreBinding.instance?.OnCatchError(text, e.StackTrace ?? "");
                Faults.Notify(text, e);
            }
        }
    }
}
