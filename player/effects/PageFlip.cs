using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.UI;

/// <summary>
/// A texture on a grid of 20 × 20 points, bent like a sheet of paper being turned by one progress value
/// (<see cref="Time"/>: 0 flat, 1 curled away). A shadow transform, when set, follows the fold.
/// </summary>
public class PageFlip : Graphic
{
    public const int COLUMNS = 20;
    public const int ROWS = 20;
    const int POINTS = COLUMNS * ROWS;
    const float RAD_TO_DEG = 57.29578f;

    static readonly Color32 FrontColor = new(255, 255, 0, 255);
    static readonly Color32 BackColor = new(255, 255, 204, 51);

    /// <summary>Bent positions of the grid points, row r and column c at r × 20 + c, from the last rebuild.</summary>
    public Vector3[] vertices = new Vector3[POINTS];
    /// <summary>Normals of the grid points, same indexing.</summary>
    public Vector3[] normals = new Vector3[POINTS];
    /// <summary>Flat positions of the grid points from the last rebuild.</summary>
    readonly Vector2[] flat = new Vector2[POINTS];

    Texture? m_Texture;
    Rect m_UVRect = new(0, 0, 1, 1);
    /// <summary>The shadow's transform; it is placed along the fold.</summary>
    public Transform? shadowTransform;
    float time;

    /// <summary>Curl progress 0..1; a change moves the shadow and marks the mesh.</summary>
    public float Time
    {
        get => time;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == time) return;
            time = value;
            if (shadowTransform != null)
            {
                float a = Lerp(-6.25f, -4.5f, time);
                shadowTransform.LocalEulerAngles = new Vector3(0, 0, a * RAD_TO_DEG - 95f);
                shadowTransform.LocalPosition = new Vector3(Lerp(1000f, -1700f, time), Lerp(-1000f, 900f, time), 1f);
            }
            SetVerticesDirty();
        }
    }

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value) return;
            m_Texture = value;
            UpdateMaterial();
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => m_Texture ?? Texture2D.White;

    /// <summary>A material of the graphic's own draws the main texture; the canvas's shared ones pick it themselves.</summary>
    public void UpdateMaterial()
    {
        if (Material != null) Material.MainTexture = MainTexture;
    }

    /// <summary>Sizes the rectangle to the texture's pixels times the UV rectangle.</summary>
    public void SetNativeSize()
    {
        if (m_Texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(m_UVRect.Width * m_Texture.Width), MathF.Round(m_UVRect.Height * m_Texture.Height));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Bends the grid for the current <see cref="Time"/> into <see cref="vertices"/> and <see cref="normals"/>,
    /// places the shadow and returns the number of bent points.</summary>
    public int Bend()
    {
        if (vertices.Length != POINTS) vertices = new Vector3[POINTS];
        if (normals.Length != POINTS) normals = new Vector3[POINTS];
        var r = RectTransform.Rect;
        float w = r.Width, h = r.Height;
        var pivot = RectTransform.Pivot;
        float a = Lerp(-6.25f, -4.5f, time);
        var d = Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        var p = new Vector2(Lerp(0f, -500f, time) - 0.6f * w, -0.75f * h);
        float sumX = 0, sumY = 0;
        int bent = 0;
        for (int row = 0; row < ROWS; row++)
        {
            for (int col = 0; col < COLUMNS; col++)
            {
                int i = row * COLUMNS + col;
                var v = new Vector2(-pivot.X * w + col * w / (COLUMNS - 1), -pivot.Y * h + row * h / (ROWS - 1));
                flat[i] = v;
                var q = p + d * Vector2.Dot(v - p, d);
                var n = q - v;
                if (n.X >= 0)
                {
                    vertices[i] = new Vector3(v, 0);
                    normals[i] = new Vector3(0, 0, -1);
                    continue;
                }
                float dist = n.Length();
                float radius = (q - p).Length() / 10f + 10f;
                float arc = MathF.Min(dist, MathF.PI * radius);
                float theta = arc / radius;
                var unit = n / dist;
                float sin = MathF.Sin(theta);
                var c = new Vector3(q.X - unit.X * radius * sin, q.Y - unit.Y * radius * sin, radius * MathF.Cos(theta) - radius);
                var b = c + new Vector3(unit * (dist - arc), 0);
                float grow = 1f - b.Z / 3000f;
                vertices[i] = new Vector3(b.X * grow, b.Y * grow, b.Z);
                normals[i] = -Vector3.Normalize(c - new Vector3(q.X, q.Y, -radius));
                sumX += q.X;
                sumY += q.Y;
                bent++;
            }
        }
        if (shadowTransform != null)
        {
            var s = bent > 0 ? new Vector2(sumX / bent, sumY / bent) : Vector2.Zero;
            shadowTransform.LocalEulerAngles = new Vector3(0, 0, a * RAD_TO_DEG - 97f);
            shadowTransform.LocalPosition = new Vector3(s.X + 200f * d.Y, s.Y - 200f * d.X, 1f);
        }
        return bent;
    }

    /// <summary>Bends the grid, then emits every cell twice, front then back (wound the other way), from the top
    /// row down; paint order is emission order. The interface vertex carries no normal: the page's shader
    /// shades from the bent positions.</summary>
    protected override void Populate(VertexBuffer vb)
    {
        Bend();
        for (int row = ROWS - 2; row >= 0; row--)
        {
            for (int col = 0; col < COLUMNS - 1; col++)
            {
                int a = row * COLUMNS + col, b = (row + 1) * COLUMNS + col, c = b + 1, d = a + 1;
                Face(vb, a, b, c, d, FrontColor);
                Face(vb, a, d, c, b, BackColor);
            }
        }
    }

    void Face(VertexBuffer vb, int p0, int p1, int p2, int p3, Color32 color)
    {
        int first = vb.VertexCount;
        Point(vb, p0, color);
        Point(vb, p1, color);
        Point(vb, p2, color);
        Point(vb, p3, color);
        vb.AddTriangle(first, first + 1, first + 2);
        vb.AddTriangle(first + 2, first + 3, first);
    }

    void Point(VertexBuffer vb, int i, Color32 color)
    {
        int row = i / COLUMNS, col = i % COLUMNS;
        vb.AddVertex(vertices[i], color, new Vector2(col / (float)(COLUMNS - 1), row / (float)(ROWS - 1)), flat[i]);
    }
}
