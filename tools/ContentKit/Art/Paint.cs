/*
 * Makes the paints and colours the drawing code uses and adds canvas helpers for path builders.
 * The factories hand back a new SKPaint, which the caller must dispose. Lighter and Darker go
 * through Mix, and DrawTriangle draws through the DrawPath extension.
 */
namespace ContentKit.Art;

/// <summary>Small factories for the paints the pictures use. Every paint is anti-aliased.</summary>
public static class Paint
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width past a line's ends; a caller that needs flush ends must
    /// reset StrokeCap.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// A radius below 1 is raised to 1, so a zero size still gives a usable gradient.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, Math.Max(1, radius), new[] { inner, outer }, null, SKShaderTileMode.Clamp),
    };

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);

    /// <summary>
    /// Keep t within 0 (gives a) to 1 (gives b). Fractions are cut off and alpha is mixed too: 90
    /// towards 255 at 0.25 is 131.25, stored as 131.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Hex(string hex)
    {
        // Text that does not parse gives magenta instead of an exception.
        return SKColor.TryParse(hex, out var c) ? c : SKColors.Magenta;
    }
}

/// <summary>Drawing of path builders without keeping the built path around.</summary>
public static class CanvasExtensions
{
    public static void DrawPath(this SKCanvas c, SKPathBuilder b, SKPaint p)
    {
        // The snapshot leaves the builder intact, so DrawTriangle can draw it twice.
        using var path = b.Snapshot();
        c.DrawPath(path, p);
    }

    /// <summary>A closed triangle, filled with <paramref name="fill"/> and then, when given, drawn with <paramref name="outline"/>.</summary>
    public static void DrawTriangle(this SKCanvas c, float x0, float y0, float x1, float y1, float x2, float y2,
        SKPaint fill, SKPaint? outline = null)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x0, y0);
        b.LineTo(x1, y1);
        b.LineTo(x2, y2);
        b.Close();
        c.DrawPath(b, fill);
        if (outline != null) c.DrawPath(b, outline);
    }
}
