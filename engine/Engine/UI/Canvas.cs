using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over every camera in screen pixels.</summary>
    ScreenOverlay,
    /// <summary>Placed in front of <see cref="Canvas.Camera"/> and drawn by it.</summary>
    Camera,
}

public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scales so that <see cref="Canvas.ReferenceResolution"/> fits, matching width or height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ReferenceResolution,
}

/// <summary>Multiplies the alpha of everything under it and can switch off its interaction and ray hits.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1;
    public float Alpha { get => alpha; set { var a = Math.Clamp(value, 0, 1); if (alpha == a) return; alpha = a; FrameChanges.MarkChanged(); } }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect on it.</summary>
    public bool IgnoreParentGroups { get => ignoreParent; set { if (ignoreParent == value) return; ignoreParent = value; FrameChanges.MarkChanged(); } }
    bool ignoreParent;

    /// <summary>Alpha, interactable and raycast blocking of all groups at and above an object.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(SceneObject obj)
    {
        float a = 1; bool interactable = true, blocks = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                a *= g.alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop = g.IgnoreParentGroups;
            }
            if (stop || t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return (a, interactable, blocks);
    }
}

/// <summary>Clips the graphics and ray hits under it to its rectangle.</summary>
public sealed class RectClip : Behaviour
{
    /// <summary>Extra margin outside the rectangle (left, bottom, right, top) still shown.</summary>
    public Vector4 Softness { get => softness; set { if (softness == value) return; softness = value; FrameChanges.MarkChanged(); } }
    Vector4 softness;
}

/// <summary>
/// A surface for interface graphics. A root canvas sizes its rectangle from the screen (or its camera's pixel
/// rectangle) and the scaling rule, gathers the graphics under it in hierarchy order, batches them by texture
/// and material, and draws them over the screen or in front of its camera. It is also the raycaster of its
/// graphics, ranked by its sorting order.
/// </summary>
public sealed class Canvas : Behaviour, IPointerRaycaster, IScreenOverlay
{
    static readonly List<Canvas> canvases = new();
    static Material? defaultMaterial;

    CanvasMode mode = CanvasMode.ScreenOverlay;
    List<Graphic> drawOrder = new();
    List<Batch> batches = new();
    int batchCount;
    Dictionary<Texture, Material> materials = new();
    static readonly List<Texture> staleTextures = new();
    CanvasDrawer? drawer;

    public CanvasMode Mode
    {
        get => mode;
        set { if (mode == value) return; mode = value; RefreshRegistration(); }
    }

    /// <summary>The camera a camera canvas is placed in front of (and whose rays hit its graphics).</summary>
    public Camera? Camera { get => camera; set { if (ReferenceEquals(camera, value)) return; camera = value; FrameChanges.MarkChanged(); } }
    Camera? camera;
    /// <summary>Distance of a camera canvas from its camera.</summary>
    public float PlaneDistance { get => planeDistance; set => Set(ref planeDistance, value); }
    float planeDistance = 100f;
    public int SortingOrder { get => sortingOrder; set => Set(ref sortingOrder, value); }
    /// <summary>A nested canvas with this set sorts and batches on its own.</summary>
    public bool OverrideSorting { get => overrideSorting; set => Set(ref overrideSorting, value); }
    public CanvasScaling Scaling { get => scaling; set => Set(ref scaling, value); }
    public Vector2 ReferenceResolution { get => referenceResolution; set => Set(ref referenceResolution, value); }
    /// <summary>0 matches width, 1 matches height, between blends (in log space).</summary>
    public float MatchWidthOrHeight { get => match; set => Set(ref match, value); }
    /// <summary>Pixels per canvas unit; computed by the reference-resolution rule.</summary>
    public float ScaleFactor { get => scaleFactor; set => Set(ref scaleFactor, value); }

    int sortingOrder;
    bool overrideSorting;
    CanvasScaling scaling = CanvasScaling.ConstantPixelSize;
    Vector2 referenceResolution = new(800, 600);
    float match, scaleFactor = 1f;

    static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        FrameChanges.MarkChanged();
    }
    /// <summary>Whether the canvas is its own raycaster.</summary>
    public bool RaycastsEnabled { get; set; } = true;
    /// <summary>Hits on graphics facing away from the camera are ignored.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: a canvas needs a RectTransform");

    public bool IsRootCanvas
    {
        get
        {
            if (OverrideSorting) return true;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    public static IReadOnlyList<Canvas> All => canvases;

    public IReadOnlyList<Graphic> DrawOrder => drawOrder;

    /// <summary>The root canvas that draws <paramref name="g"/>.</summary>
    public static Canvas? Find(Component g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.GetComponents<Canvas>())
                if (c.IsActiveAndEnabled && c.IsRootCanvas) return c;
        return null;
    }

    internal static void ResetState()
    {
        canvases.Clear();
        defaultMaterial = null;
    }

    protected internal override void OnActivate()
    {
        if (!canvases.Contains(this)) canvases.Add(this);
        RefreshRegistration();
        UpdateSize();
    }

    protected internal override void OnDeactivate()
    {
        canvases.Remove(this);
        PointerSystem.RemoveRaycaster(this);
        RenderWorld.RemoveOverlay(this);
        if (drawer != null) drawer.Enabled = false;
    }

    void RefreshRegistration()
    {
        if (!IsActiveAndEnabled) return;
        PointerSystem.AddRaycaster(this);
        if (mode == CanvasMode.ScreenOverlay)
        {
            RenderWorld.AddOverlay(this);
            if (drawer != null) drawer.Enabled = false;
        }
        else
        {
            RenderWorld.RemoveOverlay(this);
            drawer ??= SceneObject.GetComponent<CanvasDrawer>() ?? SceneObject.AddComponent<CanvasDrawer>();
            drawer.Canvas = this;
            drawer.Enabled = true;
        }
    }

    // ---- sizing ----

    /// <summary>Sizes and places every root canvas from the screen or its camera.</summary>
    public static void UpdateCanvases()
    {
        // sizing can switch canvases on or off: walk a copy
        sizing.Clear();
        sizing.AddRange(canvases);
        foreach (var c in sizing) c.UpdateSize();
        sizing.Clear();
    }

    static readonly List<Canvas> sizing = new();

    (int W, int H) PixelSize()
    {
        if (mode == CanvasMode.Camera && Camera != null)
        {
            var (_, _, w, h) = Camera.PixelRect;
            return (w, h);
        }
        return UIUtility.ScreenSize;
    }

    void UpdateSize()
    {
        if (!IsRootCanvas || OverrideSorting && Transform.Parent != null) return;
        var (w, h) = PixelSize();
        if (w <= 0 || h <= 0) return;
        if (Scaling == CanvasScaling.ReferenceResolution && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0)
        {
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            ScaleFactor = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
        float scale = ScaleFactor > 0 ? ScaleFactor : 1;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(w / scale, h / scale);
        if (mode == CanvasMode.Camera && Camera != null)
        {
            var cam = Camera;
            float worldPerPixel = cam.Orthographic
                ? 2f * cam.OrthoSize / h
                : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
            var rotation = cam.Transform.Rotation;
            var position = cam.Transform.Position + cam.Transform.Forward * PlaneDistance;
            var s = worldPerPixel * scale;
            // set only on change: every write marks the whole tree under the canvas
            if (rt.Rotation != rotation) rt.Rotation = rotation;
            if (rt.Position != position) rt.Position = position;
            if (rt.LocalScale != new Vector3(s, s, s)) rt.LocalScale = new Vector3(s, s, s);
        }
        else
        {
            if (Transform.Parent != null) return;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            if (rt.LocalScale != new Vector3(scale, scale, 1)) rt.LocalScale = new Vector3(scale, scale, 1);
            var (x0, y0, _, _) = Letterbox.Screen;
            var centre = new Vector3(x0 + w * 0.5f, y0 + h * 0.5f, 0);
            if (rt.LocalPosition != centre) rt.LocalPosition = centre;
        }
    }

    // ---- gathering and batching ----

    sealed class Batch
    {
        public readonly Mesh Mesh = new("Canvas batch") { Dynamic = true };
        public Material Material = null!;
        public readonly List<Vector3> Positions = new();
        public readonly List<Color32> Colors = new();
        public readonly List<Vector2> Uv0 = new();
        public readonly List<Vector2> Uv1 = new();
        public readonly List<int> Indices = new();
        /// <summary>Vertices written or kept so far in this build; the lists beyond hold the last build's.</summary>
        public int Written;
        /// <summary>Whether this build changed anything in the lists.</summary>
        public bool Touched;
        public void Clear() { Positions.Clear(); Colors.Clear(); Uv0.Clear(); Uv1.Clear(); Indices.Clear(); }

        /// <summary>Drops what the last build had beyond the vertices written so far.</summary>
        public void Cut()
        {
            int n = Positions.Count - Written;
            if (n <= 0) return;
            Positions.RemoveRange(Written, n); Colors.RemoveRange(Written, n); Uv0.RemoveRange(Written, n);
            Uv1.RemoveRange(Written, n); Indices.RemoveRange(Written, n);
            Touched = true;
        }
    }

    /// <summary>
    /// One graphic's vertices in a batch at the last build, with what they were made from: a later build keeps
    /// them while none of it changed, rewrites them in place while their count stays, and rebuilds the batches
    /// from the first graphic that came, went, changed material or changed its vertex count.
    /// </summary>
    struct Run
    {
        public Graphic Graphic;
        public Material Material;
        public int Batch, Start, Count, Placed, Geometry;
        public float Alpha;
        public Rect? Clip;

        public readonly bool Same(Graphic g, Material material, int placed, int geometry, float alpha, Rect? clip) =>
            Placed == placed && Geometry == geometry && Alpha == alpha && Clip == clip && ReferenceEquals(Graphic, g) && ReferenceEquals(Material, material);
    }

    List<Run> runs = new();
    int runCursor;
    bool reusing;
    Batch scratch = new();

    private protected override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // a copy gathers and batches its own graphics
        drawOrder = new(); batches = new(); runs = new(); materials = new(); scratch = new();
        batchCount = 0;
        drawer = null;
        orderFrame = -1;
    }

    /// <summary>Vertices the last build wrote anew (kept ones not counted).</summary>
    public int RebuiltVertices { get; private set; }

    /// <summary>Number of draw batches at the last build.</summary>
    public int BatchCount => batchCount;
    public Mesh GetBatchMesh(int i) => batches[i].Mesh;
    public Material GetBatchMaterial(int i) => batches[i].Material;

    static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial == null)
            {
                var shader = Shaders.Find(BuiltinShaders.Prefix + "Default") ?? throw new InvalidOperationException("the default shader is missing");
                defaultMaterial = new Material(shader) { Name = "Interface" };
            }
            return defaultMaterial;
        }
    }

    Material MaterialFor(Graphic g)
    {
        if (g.Material != null) return g.Material;
        var tex = g.MainTexture;
        if (!materials.TryGetValue(tex, out var m))
        {
            m = new Material(DefaultMaterial) { Name = "Interface " + tex.Name };
            m.MainTexture = tex;
            materials[tex] = m;
        }
        return m;
    }

    /// <summary>Gathers, clips and batches the graphics under this canvas (in canvas space).</summary>
    public void Build()
    {
        foreach (var t in materials.Keys) if (t.IsDestroyed) staleTextures.Add(t);
        foreach (var t in staleTextures) materials.Remove(t);
        staleTextures.Clear();
        drawOrder.Clear();
        batchCount = 0;
        runCursor = 0;
        reusing = true;
        RebuiltVertices = 0;
        var toCanvas = Transform.WorldToLocal;
        Gather(Transform, toCanvas, null, 1f, ref batchCount, true);
        orderFrame = Time.FrameCount;
        // graphics gone from the end
        if (runCursor < runs.Count) runs.RemoveRange(runCursor, runs.Count - runCursor);
        for (int i = 0; i < batchCount; i++)
        {
            var b = batches[i];
            b.Cut();
            if (!b.Touched) continue;
            b.Touched = false;
            // refilled in place: the streams keep their arrays while the vertex count stays
            b.Mesh.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Positions));
            b.Mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Colors));
            b.Mesh.SetUv0(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Uv0));
            b.Mesh.SetUv1(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Uv1));
            b.Mesh.SetTriangles(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Indices));
        }
    }

    int orderFrame = -1;

    /// <summary>Refreshes the draw order (for ray hits) once per frame without building geometry.</summary>
    void EnsureOrder()
    {
        if (orderFrame == Time.FrameCount && drawOrder.Count > 0) return;
        drawOrder.Clear();
        int unused = 0;
        Gather(Transform, Transform.WorldToLocal, null, 1f, ref unused, false);
        orderFrame = Time.FrameCount;
    }

    void Gather(Transform t, in Matrix4x4 toCanvas, Rect? clip, float alpha, ref int count, bool geometry)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (t != Transform && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        // one group and one graphic per object (GetComponent does not allocate)
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var rc = obj.GetComponent<RectClip>();
        if (rc is { IsActiveAndEnabled: true } && t is UI.RectTransform crt)
        {
            var r = CanvasRect(crt, toCanvas, rc.Softness);
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && t is UI.RectTransform)
        {
            g.Depth = drawOrder.Count;
            drawOrder.Add(g);
            g.ClipRect = clip;
            if (alpha > 0 && geometry) Append(g, toCanvas, clip, alpha, ref count);
        }
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), toCanvas, clip, alpha, ref count, geometry);
    }

    static Rect CanvasRect(RectTransform rt, in Matrix4x4 toCanvas, Vector4 softness)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity); var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min - new Vector2(softness.X, softness.Y), max + new Vector2(softness.Z, softness.W));
    }

    void Append(Graphic g, in Matrix4x4 toCanvas, Rect? clip, float alpha, ref int count)
    {
        var vb = g.GetVertices();
        if (vb.Indices.Count == 0) return;
        var material = MaterialFor(g);
        Batch batch;
        if (count > 0 && batches[count - 1].Material == material) batch = batches[count - 1];
        else
        {
            if (count > 0) batches[count - 1].Cut();
            if (count == batches.Count) batches.Add(new Batch());
            batch = batches[count++];
            if (!ReferenceEquals(batch.Material, material)) { batch.Material = material; batch.Touched = true; }
            batch.Written = 0;
        }
        int placed = g.Transform.Changed, geometry = g.GeometryVersion;
        // the same graphic in the same place; a new material only where it opens its batch both times (a frame
        // animation swapping textures changes that batch's material, not the batches around it)
        if (reusing && runCursor < runs.Count && runs[runCursor] is var old
            && ReferenceEquals(old.Graphic, g) && old.Batch == count - 1 && old.Start == batch.Written
            && (ReferenceEquals(old.Material, material) || old.Start == 0))
        {
            if (old.Same(g, material, placed, geometry, alpha, clip))
            {
                batch.Written += old.Count;
                runCursor++;
                return;
            }
            scratch.Clear();
            Emit(vb, g.Transform.LocalToWorld * toCanvas, clip, alpha, scratch);
            int n = scratch.Positions.Count;
            RebuiltVertices += n;
            var run = new Run { Graphic = g, Material = material, Batch = count - 1, Start = batch.Written, Count = n, Placed = placed, Geometry = geometry, Alpha = alpha, Clip = clip };
            if (n == old.Count)
            {
                // the same count: rewritten where it was
                Overwrite(batch.Positions, batch.Written, scratch.Positions);
                Overwrite(batch.Colors, batch.Written, scratch.Colors);
                Overwrite(batch.Uv0, batch.Written, scratch.Uv0);
                Overwrite(batch.Uv1, batch.Written, scratch.Uv1);
                batch.Written += n;
                batch.Touched = true;
                runs[runCursor++] = run;
                return;
            }
            StopReusing();
            batch.Cut();
            batch.Positions.AddRange(scratch.Positions);
            batch.Colors.AddRange(scratch.Colors);
            batch.Uv0.AddRange(scratch.Uv0);
            batch.Uv1.AddRange(scratch.Uv1);
            for (int i = 0; i < n; i++) batch.Indices.Add(batch.Written + i);
            batch.Written += n;
            batch.Touched = true;
            runs.Add(run);
            runCursor++;
            return;
        }
        if (reusing) StopReusing();
        batch.Cut();
        int start = batch.Written;
        Emit(vb, g.Transform.LocalToWorld * toCanvas, clip, alpha, batch);
        int count2 = batch.Positions.Count - start;
        batch.Written += count2;
        batch.Touched = true;
        RebuiltVertices += count2;
        runs.Add(new Run { Graphic = g, Material = material, Batch = count - 1, Start = start, Count = count2, Placed = placed, Geometry = geometry, Alpha = alpha, Clip = clip });
        runCursor++;
    }

    /// <summary>From here on this build writes every graphic anew; the last build's later runs are dropped.</summary>
    void StopReusing()
    {
        reusing = false;
        if (runCursor < runs.Count) runs.RemoveRange(runCursor, runs.Count - runCursor);
    }

    static void Overwrite<T>(List<T> list, int at, List<T> from) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[at..]);

    static void Emit(VertexBuffer vb, in Matrix4x4 m, Rect? clip, float alpha, Batch batch)
    {
        var verts = vb.Vertices;
        Span<ClipVertex> tri = stackalloc ClipVertex[3];
        Span<ClipVertex> poly = stackalloc ClipVertex[9];
        Span<ClipVertex> tmp = stackalloc ClipVertex[9];
        Span<ClipVertex> quad = stackalloc ClipVertex[4];
        var idx = vb.Indices;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            if (clip is { } rect && i + 5 < idx.Count && ClipQuad(vb, i, m, alpha, rect, quad))
            {
                // a rectangle stays one rectangle of two triangles: the count holds while it slides out of view
                tri[0] = quad[0]; tri[1] = quad[1]; tri[2] = quad[2];
                AddTriangle(batch, tri);
                tri[0] = quad[2]; tri[1] = quad[3]; tri[2] = quad[0];
                AddTriangle(batch, tri);
                i += 3;
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                var v = verts[idx[i + k]];
                var c = v.Color;
                if (alpha < 1) c.a = (byte)MathF.Round(c.a * alpha);
                tri[k] = new ClipVertex(Vector3.Transform(v.Position, m), c, v.Uv0, v.Uv1);
            }
            if (clip is not { } r)
            {
                AddTriangle(batch, tri);
                continue;
            }
            int n = Clipping.ClipToRect(tri, r, poly, tmp);
            for (int k = 1; k + 1 < n; k++)
            {
                tri[0] = poly[0]; tri[1] = poly[k]; tri[2] = poly[k + 1];
                AddTriangle(batch, tri);
                tri[0] = poly[0];
            }
        }
    }

    /// <summary>
    /// Clips a quad laid out as <see cref="VertexBuffer.AddQuad"/> does (triangles a,a+1,a+2 and a+2,a+3,a), when it
    /// is a rectangle along the canvas axes of one colour with texture coordinates along its sides, by moving its
    /// corners onto the clip rectangle; one wholly outside shrinks to a line on its edge (drawn as nothing).
    /// </summary>
    static bool ClipQuad(VertexBuffer vb, int i, in Matrix4x4 m, float alpha, Rect r, Span<ClipVertex> q)
    {
        var idx = vb.Indices;
        int a = idx[i];
        if (idx[i + 1] != a + 1 || idx[i + 2] != a + 2 || idx[i + 3] != a + 2 || idx[i + 4] != a + 3 || idx[i + 5] != a) return false;
        var verts = vb.Vertices;
        if (a < 0 || a + 3 >= verts.Count) return false;
        UIVertex v0 = verts[a], v1 = verts[a + 1], v2 = verts[a + 2], v3 = verts[a + 3];
        if (v0.Color != v1.Color || v0.Color != v2.Color || v0.Color != v3.Color) return false;
        Vector3 p0 = Vector3.Transform(v0.Position, m), p1 = Vector3.Transform(v1.Position, m),
            p2 = Vector3.Transform(v2.Position, m), p3 = Vector3.Transform(v3.Position, m);
        // 0-1 and 2-3 are the vertical sides, 0-3 and 1-2 the horizontal ones; u follows x, v follows y
        if (p0.X != p1.X || p2.X != p3.X || p0.Y != p3.Y || p1.Y != p2.Y || p0.X == p3.X || p0.Y == p1.Y) return false;
        if (p0.Z != p1.Z || p0.Z != p2.Z || p0.Z != p3.Z) return false;
        if (!AlongSides(v0.Uv0, v1.Uv0, v2.Uv0, v3.Uv0) || !AlongSides(v0.Uv1, v1.Uv1, v2.Uv1, v3.Uv1)) return false;
        var c = v0.Color;
        if (alpha < 1) c.a = (byte)MathF.Round(c.a * alpha);
        float xA = p0.X, xB = p3.X, yA = p0.Y, yB = p1.Y;
        q[0] = Corner(p0, v0);
        q[1] = Corner(p1, v1);
        q[2] = Corner(p2, v2);
        q[3] = Corner(p3, v3);
        return true;

        ClipVertex Corner(Vector3 p, in UIVertex v)
        {
            var cv = new ClipVertex(p, c, v.Uv0, v.Uv1);
            float x = Math.Clamp(p.X, r.X, r.XMax), y = Math.Clamp(p.Y, r.Y, r.YMax);
            if (x != p.X)
            {
                float t = (x - xA) / (xB - xA);
                cv.Position.X = x;
                cv.Uv0.X = v0.Uv0.X + (v3.Uv0.X - v0.Uv0.X) * t;
                cv.Uv1.X = v0.Uv1.X + (v3.Uv1.X - v0.Uv1.X) * t;
            }
            if (y != p.Y)
            {
                float t = (y - yA) / (yB - yA);
                cv.Position.Y = y;
                cv.Uv0.Y = v0.Uv0.Y + (v1.Uv0.Y - v0.Uv0.Y) * t;
                cv.Uv1.Y = v0.Uv1.Y + (v1.Uv1.Y - v0.Uv1.Y) * t;
            }
            return cv;
        }
    }

    static bool AlongSides(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => a.X == b.X && c.X == d.X && a.Y == d.Y && b.Y == c.Y;

    static void AddTriangle(Batch b, ReadOnlySpan<ClipVertex> tri)
    {
        int baseIndex = b.Positions.Count;
        for (int k = 0; k < 3; k++)
        {
            b.Positions.Add(tri[k].Position);
            b.Colors.Add(tri[k].Color);
            b.Uv0.Add(tri[k].Uv0);
            b.Uv1.Add(tri[k].Uv1);
        }
        b.Indices.Add(baseIndex); b.Indices.Add(baseIndex + 1); b.Indices.Add(baseIndex + 2);
    }

    // ---- drawing ----

    int IScreenOverlay.OverlayOrder => SortingOrder;

    void IScreenOverlay.Submit(DrawList list, int screenWidth, int screenHeight)
    {
        if (mode != CanvasMode.ScreenOverlay) return;
        PrepareForDraw();
        Submit(list);
    }

    internal void PrepareForDraw()
    {
        UpdateSize();
        // inside a frame the layout phase has run: only what was marked since is rebuilt
        if (EngineRuntime.IsInFrame) LayoutRebuilder.RebuildMarked();
        else LayoutRebuilder.Update();
        Build();
    }

    internal void Submit(DrawList list)
    {
        var world = Transform.LocalToWorld;
        for (int i = 0; i < batchCount; i++)
            list.Add(batches[i].Mesh, 0, batches[i].Material, world, SortingOrder, this);
    }

    // ---- raycasting ----

    public Camera? EventCamera => mode == CanvasMode.Camera ? Camera : null;

    public RaycasterRank Rank => new(mode == CanvasMode.ScreenOverlay, Camera?.Depth ?? 0, SortingOrder);

    public void Raycast(PointerEvent e, List<RaycastResult> results)
    {
        if (!RaycastsEnabled || !IsRootCanvas) return;
        EnsureOrder();
        Ray ray = default;
        bool useRay = mode == CanvasMode.Camera && Camera != null;
        if (useRay) ray = Camera!.RayFromScreen(e.Position);
        var toCanvas = Transform.WorldToLocal;
        int first = results.Count;
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var g = drawOrder[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.SceneObject.IsDestroyed) continue;
            Vector3 world;
            float distance = 0;
            var normal = -g.Transform.Forward;
            if (useRay)
            {
                if (!Physics.Collisions.RayPlane(ray, g.Transform.Position, g.Transform.Forward, out distance)) continue;
                if (IgnoreReversedGraphics && Vector3.Dot(ray.Direction, g.Transform.Forward) <= 0) continue;
                world = ray.GetPoint(distance);
            }
            else world = new Vector3(e.Position, 0);
            var local3 = g.Transform.InverseTransformPoint(world);
            if (!g.HitTest(new Vector2(local3.X, local3.Y))) continue;
            if (g.ClipRect is { } clip)
            {
                var cp = Vector3.Transform(world, toCanvas);
                if (!clip.Contains(new Vector2(cp.X, cp.Y))) continue;
            }
            if (!CanvasGroup.Combined(g.SceneObject).BlocksRaycasts) continue;
            results.Add(new RaycastResult
            {
                Object = g.SceneObject, Module = this, Distance = distance, Index = results.Count,
                Depth = g.Depth, SortingOrder = SortingOrder, WorldPosition = world, WorldNormal = normal,
                ScreenPosition = e.Position,
            });
        }
        _ = first;
    }
}

/// <summary>Draws a camera canvas as part of the scene its camera sees.</summary>
public sealed class CanvasDrawer : Renderer
{
    public Canvas? Canvas { get; internal set; }
    public override Mesh? DrawMesh => Canvas is { BatchCount: > 0 } c ? c.GetBatchMesh(0) : null;

    protected internal override void Submit(DrawList list)
    {
        if (Canvas is not { IsActiveAndEnabled: true, Mode: CanvasMode.Camera } c) return;
        c.PrepareForDraw();
        c.Submit(list);
    }
}

/// <summary>
/// The part of the window that is safe from notches and rounded corners, in pixels from the bottom left. The
/// whole window on desktop; <see cref="Override"/> simulates insets.
/// </summary>
public static class SafeArea
{
    internal static void ResetState() => Override = null;

    /// <summary>Insets to simulate (left, bottom, right, top) in pixels; null for none.</summary>
    public static Vector4? Override { get; set; }

    public static Rect Rect
    {
        get
        {
            var (w, h) = UIUtility.ScreenSize;
            var i = Override ?? Vector4.Zero;
            return new Rect(i.X, i.Y, MathF.Max(0, w - i.X - i.Z), MathF.Max(0, h - i.Y - i.W));
        }
    }
}

/// <summary>Keeps its rectangle on the safe area: anchors follow the safe rectangle as fractions of the screen.</summary>
public sealed class SafeAreaFitter : Behaviour
{
    protected internal override void OnActivate() => Apply();
    protected internal override void OnFrame() => Apply();

    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var (w, h) = UIUtility.ScreenSize;
        if (w <= 0 || h <= 0) return;
        var safe = SafeArea.Rect;
        rt.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rt.AnchorMax = new Vector2(safe.XMax / w, safe.YMax / h);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
