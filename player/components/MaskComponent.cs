using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// A scratch-to-reveal cover. While a finger is down a brush follows it and an extra camera paints the brush into a
/// render texture that the cover's shader reads to hide the rubbed parts. How much is left is counted on the CPU from
/// the same brush positions, on a coverage grid over the cover's visible pixels, so no frame waits on a read-back.
/// </summary>
public class MaskComponent : MeshComponent, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string COVER_SHADER = "DefaultMask";
    public const string BRUSH_SHADER = "DefaultSingleColor";
    /// <summary>The layer only the painting camera draws.</summary>
    public const int MASK_LAYER = 13;
    /// <summary>Longest side of the coverage grid that <see cref="MaskAlpha"/> counts on.</summary>
    public const int GRID_SIZE = 128;

    public Hashtable? normalData;
    public Hashtable? activeData;
    public Material?[]? activeMaterials;
    public Mesh? activeMesh;
    public Color32[]? activeColors;
    public MeshRenderer? activeRenderer;
    public SceneObject? activeGo;
    public float activeSize = 1f;
    public bool cameraMoveFrozen;
    /// <summary>The cover's mesh bounds in the component's own space.</summary>
    public Bounds bounds;
    public Camera? maskCamera;
    public RenderTexture? renderTexture;
    public Texture? normalTexture;
    public bool isInit;

    // coverage grid: the cover's visible cells, and the cells the brush went over since the last reset
    bool[]? visibleCells;
    bool[]? paintedCells;
    int gridW, gridH, visibleCount, paintedVisible;
    bool painting;

    public override void Initialize(Hashtable? data)
    {
        if (isInit || data == null) return;
        normalData = data["normal"] as Hashtable;
        activeData = data["active"] as Hashtable;
        if (normalData == null || activeData == null)
        {
            activeData = null;
            Log.Error(Describe() + ": a mask needs both \"normal\" and \"active\" tables");
            return;
        }
        activeGo = new SceneObject("ActiveRenderer", SceneObject.Transform) { Layer = MASK_LAYER };
        activeGo.SetActive(false);
        activeSize = data.GetFloat("brush_size", 1f);

        base.Initialize(data);

        opacity = initialOpacity = normalData.GetFloat("opacity", 1f);
        color = normalData.Get("color", new Color32(255, 255, 255, 255));
        color.a = ToAlpha(opacity * defaultOpacity * 255f);
        CreateCollider();

        var cameraObject = new SceneObject("MaskCamera", SceneObject.Transform);
        maskCamera = cameraObject.AddComponent<Camera>();
        maskCamera.Orthographic = true;
        maskCamera.Background = Color.Black;
        maskCamera.ClearMode = ClearMode.Nothing;
        maskCamera.CullingMask = 1 << MASK_LAYER;
        // painted before the cameras that show the cover
        maskCamera.Depth = -100;
        cameraObject.SetActive(false);
        isInit = true;
    }

    public override string GetShaderName(Hashtable? data) => COVER_SHADER;

    public string GetShaderName(Hashtable? data, bool active) => active ? BRUSH_SHADER : COVER_SHADER;

    public override void CreateMesh(Hashtable data)
    {
        if (normalData == null || activeData == null) return;
        CreateMesh(normalData, out mesh, out materials, out colors, active: false);
        CreateMesh(activeData, out activeMesh, out activeMaterials, out activeColors, active: true);
        if (mesh != null) bounds = mesh.Bounds;
    }

    /// <summary>One mesh of the mask, the cover or the brush, in the quad form or the vertex form.</summary>
    public void CreateMesh(Hashtable data, out Mesh? builtMesh, out Material?[]? builtMaterials, out Color32[]? builtColors, bool active)
    {
        string shaderName = GetShaderName(data, active);
        builtMesh = null;
        builtMaterials = null;
        builtColors = null;
        if (data.ContainsKey("width") && !data.ContainsKey("vertices"))
        {
            var shader = Shaders.Find(BuiltinShaders.Prefix + shaderName);
            if (shader == null) Log.Error("Shader not found: " + shaderName);
            else builtMaterials = [new Material(shader)];
            builtMesh = MeshData.Quad(data.GetFloat("width", 0f), data.GetFloat("height", 0f), data.Get("pivot", Vector2.Zero), color, SceneObject.Name);
        }
        else
        {
            // a table without "materials" is itself the one material entry
            var entries = data["materials"] is null ? (object)new List<object?> { data } : data["materials"];
            var read = MeshData.ReadMaterials(entries, out var materialError);
            var geometry = MeshData.ReadGeometry(data, out var geometryError);
            if (materialError != null || geometry == null)
            {
                Log.Error(Describe() + ": malformed mask data, " + (materialError ?? geometryError));
                return;
            }
            if (read != null)
            {
                builtMaterials = new Material?[read.Length];
                var pool = Services.Materials;
                for (int i = 0; i < read.Length; i++)
                {
                    if (pool == null || node == null) continue;
                    builtMaterials[i] = pool.Register(node, shaderName, read[i]["key"] as string, read[i]["key2"] as string,
                        active ? null : OnCoverTexture, i);
                }
            }
            builtMesh = MeshData.Build(geometry, color, SceneObject.Name);
        }
        builtColors = Filled(builtMesh.VertexCount, color);
    }

    /// <summary>The cover's texture arrived: the painting target of its size, read by the cover's first material.</summary>
    void OnCoverTexture(Material? material, object? userValue)
    {
        if (material?.MainTexture is not { } texture || renderTexture != null) return;
        normalTexture = texture;
        renderTexture = new RenderTexture(texture.Width, texture.Height, depthStencil: false) { Name = SceneObject.Name + " strokes" };
        if (maskCamera != null) maskCamera.Target = renderTexture;
        if (materials is { Length: > 0 } && materials[0] is { } cover)
        {
            cover.SetTexture("_ActiveTex", renderTexture);
            cover.SetFloat("_Strokes", 1f);
        }
        visibleCells = null;
    }

    public override void CreateRenderer(Hashtable data)
    {
        base.CreateRenderer(data);
        if (activeGo == null || activeMaterials == null || activeMesh == null) return;
        activeRenderer = activeGo.AddComponent<MeshRenderer>();
        activeRenderer.Materials = activeMaterials!;
        activeRenderer.Mesh = activeMesh;
    }

    /// <summary>A box over the cover's bounds; the mask takes its own touches.</summary>
    public override void CreateCollider()
    {
        if (meshCollider != null || mesh == null) return;
        var box = SceneObject.AddComponent<BoxCollider>();
        box.Center = bounds.Center;
        box.Size = bounds.Size;
        meshCollider = box;
    }

    public override void Reset()
    {
        if (!isInit) return;
        base.Reset();
        var scale = Transform.LocalScale;
        if (maskCamera != null)
        {
            var cam = maskCamera.Transform;
            cam.LocalScale = Vector3.One;
            cam.LocalPosition = bounds.Center - new Vector3(0, 0, 0.5f);
            maskCamera.NearClip = 0.3f * MathF.Min(1f, MathF.Abs(scale.Z));
            maskCamera.FarClip = MathF.Max(1f, 0.5f * MathF.Abs(scale.Z) + 1f);
            maskCamera.OrthoSize = scale.Y * bounds.Size.Y * 0.5f;
            if (bounds.Size.Y * scale.Y != 0) maskCamera.Aspect = scale.X * bounds.Size.X / (scale.Y * bounds.Size.Y);
        }
        if (activeGo != null)
            activeGo.Transform.LocalScale = activeSize * 0.1f * new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));
        ColliderReferenceCount += 1;
        ClearStrokes();
    }

    static float Inverse(float v) => v == 0 ? 0 : 1 / v;

    /// <summary>Erases the painted strokes, on the device and in the coverage grid.</summary>
    void ClearStrokes()
    {
        if (maskCamera != null && renderTexture != null)
        {
            maskCamera.ClearMode = ClearMode.Color;
            maskCamera.RenderNow();
            maskCamera.ClearMode = ClearMode.Nothing;
        }
        if (paintedCells != null) Array.Clear(paintedCells);
        paintedVisible = 0;
    }

    // ---- touches ----

    /// <summary>Moves the brush under a screen point, on the cover's plane.</summary>
    public void MoveActive(Vector2 screen, Camera? camera)
    {
        if (!isInit || camera == null || activeGo == null) return;
        var ray = camera.RayFromScreen(screen);
        var normal = Transform.Forward;
        float den = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(den) < 1e-6f) return;
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / den;
        if (t < 0 || !float.IsFinite(t)) return;
        var local = Transform.InverseTransformPoint(ray.Origin + ray.Direction * t);
        MoveBrush(new Vector2(local.X, local.Y));
    }

    /// <summary>Puts the brush at a point of the component's own space and counts what it covers.</summary>
    public void MoveBrush(Vector2 local)
    {
        if (activeGo == null) return;
        activeGo.Transform.LocalPosition = new Vector3(local, 0);
        if (painting) Stamp(local);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!isInit || node?.scene is { paused: true }) return;
        FreezeCamera();
        painting = true;
        activeGo?.SetActive(true);
        maskCamera?.SceneObject.SetActive(true);
        MoveActive(e.Position, e.PressCamera);
    }

    public void OnBeginDrag(PointerEvent e) => MoveActive(e.Position, e.PressCamera);
    public void OnDrag(PointerEvent e) => MoveActive(e.Position, e.PressCamera);
    public void OnEndDrag(PointerEvent e) => MoveActive(e.Position, e.PressCamera);

    public void OnPointerUp(PointerEvent e)
    {
        if (!isInit) return;
        MoveActive(e.Position, e.PressCamera);
        EndStroke();
    }

    /// <summary>The finger is lifted: the brush and its camera stop.</summary>
    public void EndStroke()
    {
        painting = false;
        activeGo?.SetActive(false);
        maskCamera?.SceneObject.SetActive(false);
        UnFreezeCamera();
    }

    /// <summary>Starts a stroke without a pointer event (the brush shows and paints from the next move).</summary>
    public void BeginStroke()
    {
        if (!isInit || node?.scene is { paused: true }) return;
        FreezeCamera();
        painting = true;
        activeGo?.SetActive(true);
        maskCamera?.SceneObject.SetActive(true);
    }

    IHandCameraFreeze? BookCamera => Services.FlipBook as IHandCameraFreeze;

    public void FreezeCamera() => HandCameraHold.Take(BookCamera, ref cameraMoveFrozen);

    public void UnFreezeCamera() => HandCameraHold.Give(BookCamera, ref cameraMoveFrozen);

    // ---- how much is left ----

    /// <summary>The unscratched share of the cover's visible pixels, 0 to 1; 0 before the cover's texture is known.</summary>
    public float MaskAlpha
    {
        get
        {
            if (!isInit || normalTexture == null || renderTexture == null || !EnsureGrid() || visibleCount == 0) return 0f;
            return Math.Clamp(1f - (float)paintedVisible / visibleCount, 0f, 1f);
        }
    }

    /// <summary>The visible cells of the cover, read once from its pixels.</summary>
    bool EnsureGrid()
    {
        if (visibleCells != null) return true;
        if (normalTexture is not { Width: > 0, Height: > 0 } texture) return false;
        float step = Math.Max(1f, Math.Max(texture.Width, texture.Height) / (float)GRID_SIZE);
        gridW = Math.Max(1, (int)(texture.Width / step));
        gridH = Math.Max(1, (int)(texture.Height / step));
        var pixels = texture.ReadPixels();
        visibleCells = new bool[gridW * gridH];
        paintedCells = new bool[gridW * gridH];
        visibleCount = 0;
        paintedVisible = 0;
        for (int gy = 0; gy < gridH; gy++)
        {
            // grid rows count up from the bottom, as texture coordinates do; pixel rows are top-down
            int py = texture.Height - 1 - Math.Min(texture.Height - 1, (int)((gy + 0.5f) * step));
            for (int gx = 0; gx < gridW; gx++)
            {
                int px = Math.Min(texture.Width - 1, (int)((gx + 0.5f) * step));
                int i = py * texture.Width + px;
                bool visible = i < pixels.Length && pixels[i].a > 0;
                visibleCells[gy * gridW + gx] = visible;
                if (visible) visibleCount++;
            }
        }
        return true;
    }

    /// <summary>Marks the cells under the brush's disk at a point of the component's own space.</summary>
    void Stamp(Vector2 local)
    {
        if (!EnsureGrid() || paintedCells == null || visibleCells == null || activeMesh == null || bounds.Size.X <= 0 || bounds.Size.Y <= 0) return;
        // the brush's size in the component's space: its mesh times its own scale
        var brushScale = activeGo!.Transform.LocalScale;
        float rx = activeMesh.Bounds.Size.X * brushScale.X * 0.5f / bounds.Size.X * gridW;
        float ry = activeMesh.Bounds.Size.Y * brushScale.Y * 0.5f / bounds.Size.Y * gridH;
        if (!(rx > 0) || !(ry > 0)) return;
        var centre = local + new Vector2(activeMesh.Bounds.Center.X * brushScale.X, activeMesh.Bounds.Center.Y * brushScale.Y);
        float cx = (centre.X - bounds.Min.X) / bounds.Size.X * gridW;
        float cy = (centre.Y - bounds.Min.Y) / bounds.Size.Y * gridH;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - rx)), x1 = Math.Min(gridW - 1, (int)MathF.Ceiling(cx + rx));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ry)), y1 = Math.Min(gridH - 1, (int)MathF.Ceiling(cy + ry));
        for (int y = y0; y <= y1; y++)
        {
            float dy = (y + 0.5f - cy) / ry;
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx;
                if (dx * dx + dy * dy > 1) continue;
                int i = y * gridW + x;
                if (paintedCells[i]) continue;
                paintedCells[i] = true;
                if (visibleCells[i]) paintedVisible++;
            }
        }
    }

    protected override void OnDestroyed()
    {
        UnFreezeCamera();
        renderTexture?.Destroy();
        renderTexture = null;
        activeMesh?.Destroy();
        activeMesh = null;
        base.OnDestroyed();
    }
}
