using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A picture element that draws a mesh flattened into its rectangle: the mesh is scaled to the rectangle's size
/// and centred on the pivot, with blend-shape weights applied first.
/// </summary>
public class AnimatedRawImage : Graphic
{
    /// <summary>A blend-shape weight: a delta is added with this factor, so 1 applies the full shape.</summary>
    [Serializable]
    public class ShapeValue
    {
        public string name = "";
        public float value;

        public ShapeValue() { }
        public ShapeValue(string name, float value) { this.name = name; this.value = value; }
    }

    Texture? texture_;
    Rect uvRect_ = new(0, 0, 1, 1);
    /// <summary>The shape to draw: vertices, texture coordinates, triangles and optional blend shapes.</summary>
    public Mesh? mesh;
    /// <summary>Blend-shape weights, applied in order.</summary>
    public ShapeValue[]? shapes;
    /// <summary>Reused buffer of blend-shape deltas.</summary>
    public Vector3[]? dv;

    public override Texture MainTexture => texture_ ?? Texture2D.White;

    public Texture? texture
    {
        get => texture_;
        set
        {
            if (ReferenceEquals(texture_, value)) return;
            texture_ = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture rectangle; only <see cref="SetNativeSize"/> uses it.</summary>
    public Rect uvRect
    {
        get => uvRect_;
        set
        {
            if (uvRect_ == value) return;
            uvRect_ = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sizes the element to the texture's pixels times the texture rectangle.</summary>
    public void SetNativeSize()
    {
        if (texture_ == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(texture_.Width * uvRect_.Width), MathF.Round(texture_.Height * uvRect_.Height));
    }

    protected override void Populate(VertexBuffer vb)
    {
        vb.Clear();
        var m = mesh;
        if (m == null) return;
        Color32 color = Color;
        int n = m.VertexCount;
        var vertices = m.Positions.ToArray();
        var uv = m.HasUv0 ? m.Uv0 : default;

        if (shapes != null)
        {
            if (dv == null || dv.Length != n) dv = new Vector3[n];
            foreach (var s in shapes)
            {
                if (s == null) continue;
                int index = m.GetBlendShapeIndex(s.name);
                if (index < 0 || !m.GetBlendShapeFrameVertices(index, 0, dv)) continue;
                for (int i = 0; i < n; i++) vertices[i] += dv[i] * s.value;
            }
        }

        var r = RectTransform.Rect;
        var b = m.Bounds;
        // a mesh flat on an axis collapses onto the pivot on that axis
        float sx = b.Size.X > 0 ? r.Width / b.Size.X : 0;
        float sy = b.Size.Y > 0 ? r.Height / b.Size.Y : 0;
        for (int i = 0; i < n; i++)
        {
            var p = vertices[i] - b.Center;
            vb.AddVertex(new Vector3(p.X * sx, p.Y * sy, p.Z), color, uv.Length == n ? uv[i] : default);
        }

        for (int sub = 0; sub < m.SubMeshCount; sub++)
        {
            var t = m.GetTriangles(sub);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)n || (uint)t[i + 1] >= (uint)n || (uint)t[i + 2] >= (uint)n) continue;
                // the mesh's winding is reversed: its first two indices swap
                vb.AddTriangle(t[i + 1], t[i], t[i + 2]);
            }
        }
    }
}

/// <summary>A label showing the packed file "version.txt" followed by <see cref="Suffix"/>.</summary>
public class BuildDate : Label
{
    /// <summary>Where the packed read-only files are looked for; null for the application's folder (tests set it).</summary>
    internal static string? FolderOverride;

    string _text = "";
    string _suffix = "";

    public string Suffix
    {
        get => _suffix;
        set
        {
            value ??= "";
            if (value == _suffix) return;
            _suffix = value;
            Text = _text + _suffix;
        }
    }

    protected override void OnFirstFrame() => StartRoutine(Load());

    IEnumerator Load()
    {
        string path = (FolderOverride ?? AppPaths.StreamingAssetsPath) + "/version.txt";
        if (path.StartsWith('/') || (path.Length > 1 && path[1] == ':')) path = "file://" + path;
        var request = NetRequest.Get(path).Send();
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            if (request.Succeeded)
            {
                _text = request.Text;
                Text = _text + _suffix;
            }
            else Log.Warning("Build date not read: " + (request.TransportError ?? "status " + request.StatusCode));
        }
        finally { request.Dispose(); }
    }
}

/// <summary>An element that draws nothing while it occupies its rectangle (and may take pointer hits).</summary>
public class NonDrawingGraphic : Graphic
{
    protected override void Populate(VertexBuffer vb) => vb.Clear();
}
