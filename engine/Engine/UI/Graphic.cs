using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One vertex of interface geometry.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position; Color = color; Uv0 = uv0; Uv1 = uv1;
    }
}

/// <summary>Vertices and triangle indices a graphic produces, in its rectangle's space.</summary>
public sealed class VertexBuffer
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;

    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    public void AddVertex(in UIVertex v) => Vertices.Add(v);
    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => Vertices.Add(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>A quad from its lower-left and upper-right corners with UVs from uvMin to uvMax.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        Vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        Vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        Vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>
/// Something drawn on a canvas. It fills a <see cref="VertexBuffer"/> in its rectangle's space when marked dirty;
/// the canvas gathers, clips and batches the results in hierarchy order (later siblings on top).
/// </summary>
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    VertexBuffer vertices = new();
    bool dirty = true;
    int builtRectVersion = -1;

    public Color Color { get => color; set { if (color != value) { color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer rays can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material of its own; null draws with the canvas's default material and <see cref="MainTexture"/>.</summary>
    public Material? Material { get => material; set { if (ReferenceEquals(material, value)) return; material = value; FrameChanges.MarkChanged(); } }
    Material? material;

    public virtual Texture MainTexture => Texture2D.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: interface objects need a RectTransform");

    /// <summary>The canvas that draws this graphic.</summary>
    public Canvas? Canvas => Canvas.Find(this);

    /// <summary>Draw order within its canvas at the last batch build (higher is on top).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The clip rectangle in canvas space at the last batch build, if any.</summary>
    public Rect? ClipRect { get; internal set; }

    public void SetVerticesDirty()
    {
        dirty = true;
        FrameChanges.MarkChanged();
    }

    /// <summary>Subclasses report geometry that went stale for reasons of their own (a rebuilt font atlas).</summary>
    protected virtual bool IsOutOfDate => false;

    /// <summary>Bumped whenever <see cref="GetVertices"/> rebuilt the geometry.</summary>
    public int GeometryVersion { get; private set; }

    /// <summary>The geometry, rebuilt first when it is out of date.</summary>
    public VertexBuffer GetVertices()
    {
        var rt = RectTransform;
        if (dirty || builtRectVersion != rt.RectVersion || IsOutOfDate)
        {
            GeometryVersion++;
            vertices.Clear();
            try { Populate(vertices); }
            catch (Exception e) { Faults.Report($"{SceneObject.Name}: building the graphic failed", e); vertices.Clear(); }
            dirty = false;
            builtRectVersion = rt.RectVersion;
        }
        return vertices;
    }

    /// <summary>Fills the buffer; the default is a quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void Populate(VertexBuffer vb)
    {
        var r = RectTransform.Rect;
        vb.AddQuad(r.Min, r.Max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a point in the rectangle's space hits the graphic.</summary>
    public virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);

    protected internal override void OnActivate() => SetVerticesDirty();

    private protected override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // a copy builds its own geometry instead of sharing the original's buffer
        vertices = new VertexBuffer();
        dirty = true;
        builtRectVersion = -1;
    }
}

/// <summary>A rectangle of one colour.</summary>
public sealed class SolidGraphic : Graphic { }

/// <summary>A texture stretched over the rectangle, optionally sliced into nine parts by a border in pixels.</summary>
public class Image : Graphic, ILayoutSource
{
    Texture? texture;
    Vector4 border;
    bool preserveAspect;

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }
    /// <summary>Left, bottom, right, top in texture pixels; the corners keep their size.</summary>
    public Vector4 Border { get => border; set { border = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Texture pixels per interface unit for the border.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public override Texture MainTexture => texture ?? Texture2D.White;

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width / PixelsPerUnit, texture.Height / PixelsPerUnit);
    }

    protected override void Populate(VertexBuffer vb)
    {
        var r = RectTransform.Rect;
        var min = r.Min; var max = r.Max;
        if (preserveAspect && texture != null && texture.Height > 0 && r.Height > 0)
        {
            float aspect = texture.Width / (float)texture.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                min.X = r.X + (r.Width - w) * RectTransform.Pivot.X; max.X = min.X + w;
            }
            else
            {
                float h = r.Width / aspect;
                min.Y = r.Y + (r.Height - h) * RectTransform.Pivot.Y; max.Y = min.Y + h;
            }
        }
        if (border == Vector4.Zero || texture == null)
        {
            vb.AddQuad(min, max, Color, Vector2.Zero, Vector2.One);
            return;
        }
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        var b = border / PixelsPerUnit;
        float sx = MathF.Min(1, (max.X - min.X) / MathF.Max(1e-5f, b.X + b.Z));
        float sy = MathF.Min(1, (max.Y - min.Y) / MathF.Max(1e-5f, b.Y + b.W));
        xs[0] = min.X; xs[1] = min.X + b.X * sx; xs[2] = max.X - b.Z * sx; xs[3] = max.X;
        ys[0] = min.Y; ys[1] = min.Y + b.Y * sy; ys[2] = max.Y - b.W * sy; ys[3] = max.Y;
        us[0] = 0; us[1] = border.X / texture.Width; us[2] = 1 - border.Z / texture.Width; us[3] = 1;
        vs[0] = 0; vs[1] = border.Y / texture.Height; vs[2] = 1 - border.W / texture.Height; vs[3] = 1;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                vb.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
    }

    public void ComputeInputHorizontal() { }
    public void ComputeInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => texture?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => texture?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A texture over the rectangle showing the part <see cref="UvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }
    public Rect UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }
    public override Texture MainTexture => texture ?? Texture2D.White;

    /// <summary>Sizes the rectangle to the texture's pixels (times the UV rectangle's size).</summary>
    public void SetNativeSize()
    {
        if (texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width * MathF.Abs(uvRect.Width), texture.Height * MathF.Abs(uvRect.Height));
    }

    protected override void Populate(VertexBuffer vb)
    {
        var r = RectTransform.Rect;
        vb.AddQuad(r.Min, r.Max, Color, uvRect.Min, uvRect.Max);
    }
}

/// <summary>Geometry given as arrays: positions in the rectangle's space, uv0, uv1, colours and triangles.</summary>
public sealed class MeshGraphic : Graphic
{
    Vector3[] positions = [];
    Vector2[]? uv0, uv1;
    Color32[]? colors;
    int[] triangles = [];
    Texture? texture;

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }
    public override Texture MainTexture => texture ?? Texture2D.White;

    /// <summary>Replaces the geometry; missing streams default to zero UVs and white (times <see cref="Graphic.Color"/>).</summary>
    public void SetMesh(Vector3[] positions, int[] triangles, Vector2[]? uv0 = null, Vector2[]? uv1 = null, Color32[]? colors = null)
    {
        foreach (int i in triangles)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("a triangle index is out of range", nameof(triangles));
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes", nameof(triangles));
        if ((uv0 != null && uv0.Length != positions.Length) || (uv1 != null && uv1.Length != positions.Length) || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException("every stream needs one entry per position");
        this.positions = positions; this.triangles = triangles; this.uv0 = uv0; this.uv1 = uv1; this.colors = colors;
        SetVerticesDirty();
    }

    protected override void Populate(VertexBuffer vb)
    {
        Color tint = Color;
        for (int i = 0; i < positions.Length; i++)
        {
            Color c = colors != null ? (Color)colors[i] * tint : tint;
            vb.AddVertex(positions[i], c, uv0 != null ? uv0[i] : default, uv1 != null ? uv1[i] : default);
        }
        vb.Indices.AddRange(triangles);
    }
}
