using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// Base of every visible node component: a mesh with vertex colours and one pooled material per submesh.
/// It takes the visibility and opacity its node pushes, gets an input collider while input users count on
/// it, a contact box on demand, and takes part in the draw order of its scene.
/// </summary>
public class MeshComponent : BaseComponent, IRenderOrder, IPhysicsRaycastable
{
    public const string DEFAULT_SHADER = "Default";
    public const int ORDER_UNIT = 1_000_000;

    protected float opacity = 1f;
    protected float initialOpacity = 1f;
    protected float defaultOpacity = 1f;
    protected float initialDefaultOpacity = 1f;
    public MeshRenderer? meshRenderer;
    public Collider? meshCollider;
    public Mesh? mesh;
    public Mesh? colliderMesh;
    public Color32 color = new(255, 255, 255, 255);
    public Color32[]? colors;
    public Material?[]? materials;
    protected Material?[]? materialsClone;
    protected bool internalVisible = true;
    protected bool rendererEnabled = true;
    public int renderOrder;
    protected int sortingOrder;
    public int shiftSortingOrder;
    /// <summary>Pre-order number of the node in its scene, and that of its parent node.</summary>
    public int hierarchyIndex;
    public int hieraryIndexParent;
    public int hierarchyIndexOverride = -1;
    protected int colliderReferenceCount;
    public TriggerCollider? triggerCollider;

    protected Scene? OwnerScene => node?.scene;

    public override void Initialize(Hashtable? data)
    {
        if (data == null)
        {
            Log.Error(Describe() + ": the mesh data is not a table");
            return;
        }
        opacity = initialOpacity = data.GetFloat("opacity", 1f);
        defaultOpacity = initialDefaultOpacity = data.GetFloat("defaultOpacity", 1f);
        color = data.Get("color", new Color32(255, 255, 255, 255));
        color.a = ToAlpha(opacity * defaultOpacity * 255f);
        renderOrder = sortingOrder = NodeRenderOrder();
        CreateMesh(data);
        CreateRenderer(data);
        if (meshRenderer != null) meshRenderer.SortingOrder = sortingOrder;
        ApplySceneLayer();
    }

    /// <summary>"render_order" of the node's own table; a value that is not an integer counts as 0.</summary>
    protected int NodeRenderOrder() => node?.data.Get("render_order", 0) ?? 0;

    protected void ApplySceneLayer()
    {
        if (OwnerScene is { } scene && MeshData.LayerOf(scene.type) is int layer) SceneObject.Layer = layer;
    }

    protected string Describe() => GetType().Name + " of " + (node != null ? node.SceneObject.Name + " (" + node.id + ")" : SceneObject.Name);

    /// <summary>A vertex alpha: truncated, then kept within 0..255.</summary>
    protected static byte ToAlpha(float value) =>
        float.IsNaN(value) ? (byte)0 : (byte)Math.Clamp(MathF.Truncate(value), 0f, 255f);

    /// <summary>Builds <see cref="mesh"/>, <see cref="colors"/> and <see cref="materials"/>: the quad form or the vertex form.</summary>
    public virtual void CreateMesh(Hashtable data)
    {
        if (data.ContainsKey("width") && !data.ContainsKey("vertices"))
        {
            var shader = Shaders.Find(MaterialPoolShaderPrefix + GetShaderName(data));
            if (shader == null) Log.Error("Shader not found: " + GetShaderName(data));
            else materials = [new Material(shader)];
            mesh = MeshData.Quad(data.GetFloat("width", 0f), data.GetFloat("height", 0f), data.Get("pivot", Vector2.Zero), color, SceneObject.Name);
            colors = Filled(mesh.VertexCount, color);
            return;
        }
        BuildVertexForm(data, out mesh, out materials, out colors);
    }

    const string MaterialPoolShaderPrefix = BuiltinShaders.Prefix;

    /// <summary>
    /// The vertex form of a mesh table (after the locale choice): pooled materials registered with an index
    /// callback, and the mesh. Malformed data is logged and builds neither.
    /// </summary>
    protected bool BuildVertexForm(Hashtable table, out Mesh? builtMesh, out Material?[]? builtMaterials, out Color32[]? builtColors)
    {
        builtMesh = null;
        builtMaterials = null;
        builtColors = null;
        var data = MeshData.ChooseLocale(table, OwnerPlayer?.locale);
        var entries = MeshData.ReadMaterials(data["materials"], out var materialError);
        var geometry = MeshData.ReadGeometry(data, out var geometryError);
        if (materialError != null || geometry == null)
        {
            Log.Error(Describe() + ": malformed mesh data, " + (materialError ?? geometryError));
            return false;
        }
        if (entries != null) builtMaterials = RegisterMaterials(entries, GetShaderName(data));
        builtMesh = MeshData.Build(geometry, color, SceneObject.Name);
        builtColors = Filled(builtMesh.VertexCount, color);
        return true;
    }

    /// <summary>One pooled material per entry; the pool's texture updates reach the copy of the same slot.</summary>
    protected Material?[] RegisterMaterials(Hashtable[] entries, string shaderName)
    {
        var result = new Material?[entries.Length];
        var pool = Services.Materials;
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (pool == null || node == null) continue;
            result[i] = pool.Register(node, shaderName, entry["key"] as string, entry["key2"] as string, OnMaterialUpdate, i);
        }
        return result;
    }

    /// <summary>The pool bound a texture to shared material <paramref name="userValue"/> (its slot).</summary>
    protected void OnMaterialUpdate(Material? material, object? userValue)
    {
        if (materialsClone == null || material == null || userValue is not int slot) return;
        if ((uint)slot < (uint)materialsClone.Length && materialsClone[slot] is { } copy) copy.CopyPropertiesFrom(material);
        if (meshRenderer != null) meshRenderer.Materials = materialsClone!;
    }

    protected static Color32[] Filled(int count, Color32 c)
    {
        var array = new Color32[count];
        Array.Fill(array, c);
        return array;
    }

    /// <summary>A renderer and the mesh it draws, when both the materials and the mesh exist.</summary>
    public virtual void CreateRenderer(Hashtable data)
    {
        if (materials == null || mesh == null) return;
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        meshRenderer.Materials = materials!;
        meshRenderer.Mesh = mesh;
    }

    /// <summary>The shader for the materials: the table's "shader", else "Default"; "Popup" appended in popup scenes.</summary>
    public virtual string GetShaderName(Hashtable? data) => MeshData.ShaderName(data, DEFAULT_SHADER, OwnerScene);

    // ---- visibility, opacity, colour ----

    /// <summary>The component's own opacity; writing re-propagates from its node.</summary>
    public virtual float Opacity
    {
        get => opacity;
        set
        {
            opacity = value;
            node?.UpdateVisibility();
        }
    }

    /// <summary>The authored default opacity; writing re-propagates from its node.</summary>
    public virtual float DefaultOpacity
    {
        get => defaultOpacity;
        set
        {
            defaultOpacity = value;
            node?.UpdateVisibility();
        }
    }

    /// <summary>The component colour, written into every vertex colour (alpha included).</summary>
    public virtual Color32 MeshColor
    {
        get => color;
        set
        {
            color = value;
            if (colors == null) return;
            Array.Fill(colors, value);
            PushColors();
        }
    }

    protected void PushColors()
    {
        if (mesh == null || colors == null || colors.Length != mesh.VertexCount) return;
        mesh.SetColors(colors);
    }

    /// <summary>Applies the effective visibility and opacity pushed by the node.</summary>
    public virtual void UpdateVisibility(bool visible, float nodeOpacity)
    {
        bool v = visible && nodeOpacity != 0f;
        if (meshRenderer != null)
        {
            rendererEnabled = v;
            meshRenderer.Enabled = v && internalVisible;
        }
        if (meshCollider == null)
        {
            if (v && colliderReferenceCount > 0)
            {
                CreateCollider();
                if (meshCollider != null) meshCollider.Enabled = true;
            }
        }
        else meshCollider.Enabled = v && colliderReferenceCount > 0;

        if (mesh != null)
        {
            float f = node?.parent is Node { meshComponent: not null } parentNode ? parentNode.ParentsOpacity : 1f;
            byte a = ToAlpha(f * (opacity * nodeOpacity * defaultOpacity) * 255f);
            if (a != color.a)
            {
                color.a = a;
                if (colors != null)
                {
                    for (int i = 0; i < colors.Length; i++) colors[i].a = a;
                    PushColors();
                }
            }
        }
        if (triggerCollider != null) triggerCollider.enabled = v;
    }

    /// <summary>The component-level visible flag.</summary>
    public virtual bool Visible
    {
        get => internalVisible;
        set
        {
            if (value == internalVisible) return;
            internalVisible = value;
            if (meshRenderer != null) meshRenderer.Enabled = rendererEnabled && internalVisible;
            bool wanted = colliderReferenceCount > 0 && rendererEnabled && internalVisible;
            if (meshCollider == null)
            {
                if (wanted)
                {
                    CreateCollider();
                    if (meshCollider != null) meshCollider.Enabled = true;
                }
            }
            else meshCollider.Enabled = wanted;
            if (triggerCollider != null) triggerCollider.enabled = internalVisible;
        }
    }

    /// <summary>The node's own visible flag is set and a renderer exists and is enabled.</summary>
    public bool VisibleInHierarchy => node is { visible: true } && meshRenderer is { Enabled: true };

    /// <summary>True when the component has no mesh or a mesh without vertices.</summary>
    public virtual bool IsEmpty => mesh == null || mesh.VertexCount == 0;

    public Mesh? GetMesh() => mesh;

    // ---- input colliders ----

    /// <summary>The number of input users; the collider is on while it is above 0 and the node can be seen.</summary>
    public int ColliderReferenceCount
    {
        get => colliderReferenceCount;
        set
        {
            if (value == colliderReferenceCount) return;
            colliderReferenceCount = Math.Max(0, value);
            bool wanted = colliderReferenceCount > 0 && (meshRenderer == null || meshRenderer.Enabled)
                && node is { visible: true } && node.opacity != 0f;
            if (wanted)
            {
                CreateCollider();
                if (meshCollider != null) meshCollider.Enabled = true;
            }
            else if (meshCollider != null) meshCollider.Enabled = false;
        }
    }

    /// <summary>A disabled mesh collider on the double-sided collider mesh, once.</summary>
    public virtual void CreateCollider()
    {
        if (meshCollider != null) return;
        CreateColliderMesh();
        var collider = SceneObject.AddComponent<MeshCollider>();
        collider.Mesh = colliderMesh;
        collider.Enabled = false;
        meshCollider = collider;
    }

    /// <summary>The double-sided copy of the mesh that colliders use; built once.</summary>
    public virtual void CreateColliderMesh()
    {
        if (colliderMesh != null || mesh == null) return;
        colliderMesh = MeshData.DoubleSided(mesh);
    }

    // ---- contact boxes ----

    /// <summary>Contact callbacks between this mesh and <paramref name="mc"/>; both get contact boxes on first use.</summary>
    public void AddTrigger(MeshComponent? mc, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        if (mc == null) return;
        EnsureTrigger();
        mc.EnsureTrigger();
        triggerCollider!.AddTrigger(mc.triggerCollider!, onTriggerEnter, onTriggerExit, onTriggerStay);
    }

    public void RemoveTrigger(MeshComponent? mc, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        if (triggerCollider == null || mc?.triggerCollider == null) return;
        triggerCollider.RemoveTrigger(mc.triggerCollider, onTriggerEnter, onTriggerExit, onTriggerStay);
    }

    void EnsureTrigger()
    {
        if (triggerCollider != null) return;
        CreateColliderMesh();
        triggerCollider = TriggerCollider.Create(SceneObject, colliderMesh, node?.tapZoneComponent != null);
    }

    // ---- material copies ----

    /// <summary>The component's own copies of its materials, made on first use and put on the renderer.</summary>
    public Material?[]? MaterialsClone
    {
        get
        {
            if (materialsClone != null) return materialsClone;
            if (materials == null) return null;
            materialsClone = new Material?[materials.Length];
            for (int i = 0; i < materials.Length; i++)
                materialsClone[i] = materials[i] is { } shared ? new Material(shared) : null;
            if (meshRenderer != null) meshRenderer.Materials = materialsClone!;
            return materialsClone;
        }
    }

    protected void DropMaterialCopies()
    {
        if (materialsClone == null) return;
        materialsClone = null;
        if (meshRenderer != null) meshRenderer.Materials = materials!;
    }

    // ---- draw order ----

    /// <summary>The sum of the local z positions of the object and all its ancestors.</summary>
    public float GetZ()
    {
        float z = 0f;
        for (var t = Transform; t != null; t = t.Parent) z += t.LocalPosition.Z;
        return z;
    }

    public int HierarchyIndex => hierarchyIndexOverride != -1 ? hierarchyIndexOverride : hierarchyIndex;

    /// <summary>Band, then depth (nearer on top), then pre-order index.</summary>
    public virtual int VirtualRenderOrder
    {
        get
        {
            float depth = Math.Clamp(GetZ() / 300f + 0.5f, 0f, 1f);
            float value = ((float)(renderOrder + shiftSortingOrder + 1) - depth) * ORDER_UNIT;
            return unchecked(HierarchyIndex + SaturatingInt(value));
        }
    }

    protected static int SaturatingInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    public virtual int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public virtual int RendererSortingOrder
    {
        get => meshRenderer != null ? meshRenderer.SortingOrder : sortingOrder;
        set
        {
            if (meshRenderer != null) meshRenderer.SortingOrder = value;
        }
    }

    // ---- the touch ray test ----

    public Scene? GetScene() => OwnerScene;

    public int GetSortingOrder() => sortingOrder;

    // ---- life cycle ----

    public override void Reset()
    {
        renderOrder = sortingOrder = NodeRenderOrder();
        hierarchyIndexOverride = -1;
        colliderReferenceCount = 0;
        defaultOpacity = initialDefaultOpacity;
        opacity = initialOpacity;
        if (meshCollider != null) meshCollider.Enabled = false;
        if (meshRenderer != null) meshRenderer.SortingOrder = renderOrder;
        DropMaterialCopies();
    }

    protected override void OnActivate()
    {
        if (node != null) Services.RenderOrder?.Register(this);
    }

    protected override void OnDeactivate()
    {
        if (node != null) Services.RenderOrder?.UnRegister(this);
    }

    protected override void OnDestroyed()
    {
        materialsClone = null;
        mesh?.Destroy();
        mesh = null;
        colliderMesh?.Destroy();
        colliderMesh = null;
        if (meshCollider != null && !meshCollider.IsDestroyed) SceneObject.Destroy(meshCollider);
        meshCollider = null;
    }
}
