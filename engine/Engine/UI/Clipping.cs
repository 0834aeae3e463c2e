/*
 * Cuts a coloured, double-textured triangle down to the part inside an upright rectangle.
 * ClipToRect first compares the triangle's bounds with the rectangle, so a triangle wholly inside
 * is copied and one wholly outside yields 0. Otherwise four ClipEdge passes cut against left,
 * right, bottom and top in turn, each reading the polygon the previous pass wrote. ClipVertex.Lerp
 * supplies the new corners where an edge crosses a bound.
 */
using System.Numerics;

namespace Engine.UI;

internal struct ClipVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0, Uv1;

    public ClipVertex(Vector3 p, Color32 c, Vector2 uv0, Vector2 uv1) { Position = p; Color = c; Uv0 = uv0; Uv1 = uv1; }

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        new Color32(L(a.Color.r, b.Color.r, t), L(a.Color.g, b.Color.g, t), L(a.Color.b, b.Color.b, t), L(a.Color.a, b.Color.a, t)),
        Vector2.Lerp(a.Uv0, b.Uv0, t), Vector2.Lerp(a.Uv1, b.Uv1, t));

    /// <summary>
    /// Subtraction happens in int, so falling channels work too; with t in 0..1 the result stays
    /// within a and b, so the cast cannot overflow.
    /// </summary>
    static byte L(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}

internal static class Clipping
{
    /// <summary>Clips a triangle to an axis-aligned rectangle (x and y); returns the polygon's vertex count (0..9) in output.</summary>
    public static int ClipToRect(ReadOnlySpan<ClipVertex> triangle, Rect r, Span<ClipVertex> output, Span<ClipVertex> scratch)
    {
        bool inside = true, outside = false;
        // quick accept or reject
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in triangle)
        {
            minX = MathF.Min(minX, v.Position.X); maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y); maxY = MathF.Max(maxY, v.Position.Y);
        }
        if (minX >= r.X && maxX <= r.XMax && minY >= r.Y && maxY <= r.YMax) { triangle.CopyTo(output); return 3; }
        // Equality counts as outside, so a triangle that only touches an edge is dropped, unless
        // the accept test above already took it.
        if (maxX <= r.X || minX >= r.XMax || maxY <= r.Y || minY >= r.YMax) outside = true;
        if (outside) return 0;
        _ = inside;
        triangle.CopyTo(output);
        int n = 3;
        // Passes swap the two buffers, so they must not overlap, and the even number of passes
        // leaves the result in output.
        n = ClipEdge(output, n, scratch, 0, r.X, true);
        n = ClipEdge(scratch, n, output, 0, r.XMax, false);
        n = ClipEdge(output, n, scratch, 1, r.Y, true);
        n = ClipEdge(scratch, n, output, 1, r.YMax, false);
        return n;
    }

    static int ClipEdge(Span<ClipVertex> input, int count, Span<ClipVertex> output, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            float da = (axis == 0 ? a.Position.X : a.Position.Y) - bound;
            float db = (axis == 0 ? b.Position.X : b.Position.Y) - bound;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina) output[n++] = a;
            // The signs differ here, so the divisor is never zero. With bound 10, a at 4 and b at
            // 16, da = -6 and db = 6 give t = 0.5, placing the new vertex at 10.
            if (ina != inb) output[n++] = ClipVertex.Lerp(a, b, da / (da - db));
        }
        return n;
    }
}
