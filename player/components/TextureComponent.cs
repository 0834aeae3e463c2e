using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// A lighter twin of the mesh component for the parts a component builds for itself (dialogue backgrounds,
/// avatars, 3D texts): the same mesh data and pooled materials and a place in the draw order, but it does not
/// follow node visibility or opacity and takes no input. Its creator sets its band and node before
/// initialising it and shows it by activating its object.
/// </summary>
public class TextureComponent : BaseComponent, IRenderOrder
{
    public const string DEFAULT_SHADER = "DefaultDialog";

    protected float opacity = 1f;
    public MeshRenderer? meshRenderer;
    public MeshCollider? meshCollider;
    public Mesh? mesh;
    public Mesh? colliderMesh;
    public Color32 color = new(255, 255, 255, 255);
    public Color32[]? colors;
    public Material?[]? materials;
    protected Material?[]? materialsClone;
    public int renderOrder;
    protected int sortingOrder;
    public int hierarchyIndex;
    public int hierarchyIndexOverride = -1;

    protected Scene? OwnerScene => node?.scene;

    public override void Initialize(Hashtable? data)
    {
        if (data == null) return;
        color = data.Get("color", new Color32(255, 255, 255, 255));
        color.a = (byte)Math.Clamp(MathF.Truncate(opacity * 255f), 0f, 255f);
        CreateMesh(data);
        CreateRenderer();
        if (meshRenderer != null) meshRenderer.SortingOrder = sortingOrder;
        if (OwnerScene is { } scene && MeshData.LayerOf(scene.type) is int layer) SceneObject.Layer = layer;
    }

    /// <summary>The quad form or the vertex form of the mesh data, as the mesh component builds it.</summary>
    public virtual void CreateMesh(Hashtable data)
    {
        if (data.ContainsKey("width") && !data.ContainsKey("vertices"))
        {
            var name = GetShaderName(data);
            var shader = Shaders.Find(BuiltinShaders.Prefix + name);
            if (shader == null) Log.Error("Shader not found: " + name);
            else materials = [new Material(shader)];
            mesh = MeshData.Quad(data.GetFloat("width", 0f), data.GetFloat("height", 0f), data.Get("pivot", Vector2.Zero), color, SceneObject.Name);
            colors = new Color32[mesh.VertexCount];
            Array.Fill(colors, color);
            return;
        }
        var table = MeshData.ChooseLocale(data, OwnerPlayer?.locale);
        var entries = MeshData.ReadMaterials(table["materials"], out var materialError);
        var geometry = MeshData.ReadGeometry(table, out var geometryError);
        if (materialError != null || geometry == null)
        {
            Log.Error(GetType().Name + " of " + SceneObject.Name + ": malformed mesh data, " + (materialError ?? geometryError));
            return;
        }
        if (entries != null)
        {
            var shaderName = GetShaderName(table);
            materials = new Material?[entries.Length];
            var pool = Services.Materials;
            for (int i = 0; i < entries.Length; i++)
                if (pool != null && node != null)
                    materials[i] = pool.Register(node, shaderName, entries[i]["key"] as string, entries[i]["key2"] as string, OnMaterialUpdate, i);
        }
        mesh = MeshData.Build(geometry, color, SceneObject.Name);
        colors = new Color32[mesh.VertexCount];
        Array.Fill(colors, color);
    }

    void OnMaterialUpdate(Material? material, object? userValue)
    {
        if (materialsClone == null || material == null || userValue is not int slot) return;
        if ((uint)slot < (uint)materialsClone.Length && materialsClone[slot] is { } copy) copy.CopyPropertiesFrom(material);
        if (meshRenderer != null) meshRenderer.Materials = materialsClone!;
    }

    /// <summary>A renderer with the materials (none too) and the mesh; nothing when the data could not be built.</summary>
    public virtual void CreateRenderer()
    {
        if (mesh == null && materials == null) return;
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        meshRenderer.Materials = (materials ?? [])!;
        meshRenderer.Mesh = mesh;
    }

    public virtual void CreateCollider()
    {
        if (meshCollider != null) return;
        CreateColliderMesh();
        meshCollider = SceneObject.AddComponent<MeshCollider>();
        meshCollider.Mesh = colliderMesh;
        meshCollider.Enabled = false;
    }

    public virtual void CreateColliderMesh()
    {
        if (colliderMesh != null || mesh == null) return;
        colliderMesh = MeshData.DoubleSided(mesh);
    }

    /// <summary>The table's "shader", else "DefaultDialog"; "Popup" appended in popup scenes.</summary>
    public virtual string GetShaderName(Hashtable? data) => MeshData.ShaderName(data, DEFAULT_SHADER, OwnerScene);

    /// <summary>Only stored: the opacity is used once, for the colour's alpha when the component is built.</summary>
    public float Opacity
    {
        get => opacity;
        set => opacity = value;
    }

    public Color32 MeshColor
    {
        get => color;
        set
        {
            color = value;
            if (colors == null) return;
            Array.Fill(colors, value);
            if (mesh != null && colors.Length == mesh.VertexCount) mesh.SetColors(colors);
        }
    }

    /// <summary>Band then index; the depth of the object plays no part.</summary>
    public virtual int VirtualRenderOrder
    {
        get
        {
            int index = hierarchyIndexOverride != -1 ? hierarchyIndexOverride : hierarchyIndex;
            float value = ((float)(renderOrder + 1) - 0.5f) * MeshComponent.ORDER_UNIT;
            return unchecked(index + (float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value));
        }
    }

    /// <summary>Writing sets the band as well as the sorting order.</summary>
    public virtual int SortingOrder
    {
        get => sortingOrder;
        set => renderOrder = sortingOrder = value;
    }

    public virtual int RendererSortingOrder
    {
        get => meshRenderer != null ? meshRenderer.SortingOrder : sortingOrder;
        set
        {
            if (meshRenderer != null) meshRenderer.SortingOrder = value;
        }
    }

    public override void Reset()
    {
        if (meshCollider != null) meshCollider.Enabled = false;
        if (meshRenderer != null) meshRenderer.SortingOrder = renderOrder;
        if (materialsClone != null)
        {
            materialsClone = null;
            if (meshRenderer != null) meshRenderer.Materials = (materials ?? [])!;
        }
    }

    protected override void OnActivate()
    {
        if (node != null) Services.RenderOrder?.Register(this);
    }

    protected override void OnDeactivate()
    {
        if (node != null) Services.RenderOrder?.UnRegister(this);
    }
}
