namespace Engine.Rendering;

/// <summary>
/// Something a camera draws: a mesh with one material per submesh, on its object's layer, ordered by an
/// integer sorting order (higher draws later, on top). Registers itself while active and enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material[] materials = [];
    int sortingOrder;

    public int SortingOrder { get => sortingOrder; set { if (sortingOrder == value) return; sortingOrder = value; FrameChanges.MarkChanged(); } }

    /// <summary>One material per submesh; a submesh without material is not drawn.</summary>
    public Material[] Materials
    {
        get => materials;
        set { materials = value ?? []; FrameChanges.MarkChanged(); }
    }

    /// <summary>The first material; setting it replaces the whole array with this one.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { materials = value == null ? [] : [value]; FrameChanges.MarkChanged(); }
    }

    /// <summary>The mesh to draw now, or null.</summary>
    public abstract Mesh? DrawMesh { get; }

    public int Layer => SceneObject.Layer;

    /// <summary>The mesh's bounds in world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = DrawMesh;
            var world = Transform.LocalToWorld;
            return m == null ? new Bounds(world.Translation, default) : m.Bounds.Transformed(world);
        }
    }

    /// <summary>Adds this renderer's draws to the open pass.</summary>
    protected internal virtual void Submit(DrawList list)
    {
        var mesh = DrawMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        int n = Math.Min(mesh.SubMeshCount, materials.Length);
        for (int i = 0; i < n; i++)
        {
            var mat = materials[i];
            if (mat != null) list.Add(mesh, i, mat, world, SortingOrder, this);
        }
    }

    internal bool Registered;

    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        Registered = false;
        materials = (Material[])materials.Clone();
    }

    protected internal sealed override void OnActivate()
    {
        RenderWorld.Add(this);
        OnRendererActivate();
    }

    protected internal sealed override void OnDeactivate()
    {
        RenderWorld.Remove(this);
        OnRendererDeactivate();
    }

    /// <summary>After the renderer became active and enabled (and was registered for drawing).</summary>
    protected virtual void OnRendererActivate() { }
    /// <summary>After the renderer became inactive or disabled (and left the draw list).</summary>
    protected virtual void OnRendererDeactivate() { }
}

/// <summary>Draws a mesh it holds.</summary>
public class MeshRenderer : Renderer
{
    Mesh? mesh;
    public Mesh? Mesh { get => mesh; set { if (ReferenceEquals(mesh, value)) return; mesh = value; FrameChanges.MarkChanged(); } }
    public override Mesh? DrawMesh => Mesh;
}

/// <summary>A layer drawn over every camera in screen pixels (origin bottom-left), such as the interface layer.</summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    /// <summary>Adds draws to the open pass; world matrices are in pixels.</summary>
    void Submit(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>The live cameras, renderers and overlays, in registration order.</summary>
public static class RenderWorld
{
    static readonly List<Renderer> renderers = [];
    static readonly List<Camera> cameras = [];
    static readonly List<IScreenOverlay> overlays = [];

    public static IReadOnlyList<Renderer> Renderers => renderers;
    public static IReadOnlyList<Camera> Cameras => cameras;
    public static IReadOnlyList<IScreenOverlay> Overlays => overlays;

    internal static void Add(Renderer r)
    {
        if (r.Registered) return;
        r.Registered = true;
        renderers.Add(r);
        FrameChanges.MarkChanged();
    }

    internal static void Remove(Renderer r)
    {
        if (!r.Registered) return;
        r.Registered = false;
        renderers.Remove(r);
        FrameChanges.MarkChanged();
    }
    internal static void Add(Camera c) { if (!cameras.Contains(c)) { cameras.Add(c); FrameChanges.MarkChanged(); } }
    internal static void Remove(Camera c) { if (cameras.Remove(c)) FrameChanges.MarkChanged(); }

    public static void AddOverlay(IScreenOverlay o) { if (!overlays.Contains(o)) { overlays.Add(o); FrameChanges.MarkChanged(); } }
    public static void RemoveOverlay(IScreenOverlay o) { if (overlays.Remove(o)) FrameChanges.MarkChanged(); }

    public static void Clear()
    {
        foreach (var r in renderers) r.Registered = false;
        renderers.Clear();
        cameras.Clear();
        overlays.Clear();
    }
}
