/*
 * Builds a mesh of three vertex rows, bottom, middle and top, joined by two quads, so the vertex
 * colours blend between neighbouring rows. Each property setter marks the vertices dirty, so that
 * Populate runs again with the new values.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>A rectangle shaded top to bottom through three colours; the middle colour sits at <see cref="Middle"/> (0 bottom, 1 top).</summary>
public sealed class GradientGraphic : Graphic
{
    Color top = Color.White, mid = Color.White, bottom = Color.White;
    float middle = 0.5f;

    public Color Top { get => top; set { top = value; SetVerticesDirty(); } }
    public Color Mid { get => mid; set { mid = value; SetVerticesDirty(); } }
    public Color Bottom { get => bottom; set { bottom = value; SetVerticesDirty(); } }
    public float Middle { get => middle; set { middle = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    protected override void Populate(VertexBuffer vb)
    {
        var r = RectTransform.Rect;
        // For r.Y 0, height 200 and middle 0.25 the row lies at 50.
        float ym = r.Y + r.Height * middle;
        // The inherited Color tints the whole gradient.
        Color32 C(Color c) => (Color32)(c * Color);
        var rows = new (float y, Color c)[] { (r.Y, bottom), (ym, mid), (r.YMax, top) };
        for (int i = 0; i < rows.Length; i++)
        {
            vb.AddVertex(new Vector3(r.X, rows[i].y, 0), C(rows[i].c), new Vector2(0, i / 2f));
            vb.AddVertex(new Vector3(r.XMax, rows[i].y, 0), C(rows[i].c), new Vector2(1, i / 2f));
        }
        for (int i = 0; i < 2; i++)
        {
            // Each row added a left and then a right vertex, so the second quad starts at 2 and
            // uses vertices 2 to 5.
            int b = i * 2;
            vb.AddTriangle(b, b + 2, b + 3);
            vb.AddTriangle(b, b + 3, b + 1);
        }
    }
}
