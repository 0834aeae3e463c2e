/*
 * Paints texture tiles with SkiaSharp and hands them back as raw pixels. Each tile method passes a
 * drawing callback to Draw, which makes the bitmap, runs the callback on a canvas and returns the
 * bytes. The callbacks first clear to a ground colour and then lay marks over it, so the order of
 * the drawing calls decides what stays visible. Where marks are scattered, a Random with a fixed
 * seed is created per call, so the same arguments repeat the same pattern; adding or reordering
 * its calls shifts the marks that follow.
 */
namespace ContentKit.Art;

/// <summary>
/// The surfaces of the 3D book and its room, drawn as tiles: book cloth, endpaper, the cloth of the spine, paper,
/// the edge of the page block, a wooden table top, a papered wall and a planked floor. Each returns RGBA pixels,
/// rows top-down.
/// </summary>
public static class BookArt3D
{
    public static byte[] Cloth(int size, SKColor colour) => Draw(size, size, c =>
    {
        c.Clear(colour);
        var rng = new Random(7);
        using var dark = Paint.Stroke(Paint.Darker(colour, 0.12f).WithAlpha(90), 1f);
        using var light = Paint.Stroke(Paint.Lighter(colour, 0.12f).WithAlpha(70), 1f);
        // the weave: fine threads both ways with a little unevenness
        for (int i = 0; i < size; i += 2)
        {
            // The two paints swap at each step: at i = 0 the horizontal thread is dark and the
            // vertical one light, at i = 2 the reverse. Each end gets its own offset of under a
            // pixel, which tilts the threads slightly.
            c.DrawLine(0, i + (float)rng.NextDouble(), size, i + (float)rng.NextDouble(), (i / 2) % 2 == 0 ? dark : light);
            c.DrawLine(i + (float)rng.NextDouble(), 0, i + (float)rng.NextDouble(), size, (i / 2) % 2 == 0 ? light : dark);
        }
        // a frame pressed into the cloth, as on a real cover
        using var frame = Paint.Stroke(Paint.Darker(colour, 0.25f).WithAlpha(160), size / 96f);
        // Margin, corner radius and stroke width all follow size, so the frame keeps its
        // proportions: size 960 gives a stroke of 10 and a margin of 57.6.
        float m = size * 0.06f;
        c.DrawRoundRect(m, m, size - 2 * m, size - 2 * m, size * 0.03f, size * 0.03f, frame);
        using var edge = Paint.Linear(new SKPoint(0, 0), new SKPoint(size, 0), SKColors.Black.WithAlpha(40), SKColors.Transparent, SKColors.Transparent, SKColors.Black.WithAlpha(40));
        c.DrawRect(0, 0, size, size, edge);
    });

    public static byte[] Endpaper(int size) => Draw(size, size, c =>
    {
        var ground = new SKColor(240, 226, 196);
        c.Clear(ground);
        using var dot = Paint.Fill(new SKColor(214, 150, 120, 120));
        using var star = Paint.Fill(new SKColor(120, 160, 200, 110));
        int step = size / 8;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Odd rows move right by half a step: with size 512 the step is 64, row 0 starts
                // at x = 32 and row 1 at x = 64.
                float cx = x * step + step / 2f + (y % 2) * step / 2f, cy = y * step + step / 2f;
                if ((x + y) % 3 == 0) c.DrawCircle(cx, cy, step * 0.12f, star);
                else c.DrawCircle(cx, cy, step * 0.07f, dot);
            }
    });

    public static byte[] Paper(int size) => Draw(size, size, c =>
    {
        c.Clear(new SKColor(251, 247, 236));
        var rng = new Random(11);
        using var fleck = Paint.Fill(new SKColor(200, 180, 150, 28));
        // The count grows with size but the area with its square, so larger tiles look plainer:
        // 256 gets one fleck per 128 pixels, 512 one per 256.
        for (int i = 0; i < size * 2; i++)
            c.DrawCircle((float)rng.NextDouble() * size, (float)rng.NextDouble() * size, 0.6f + (float)rng.NextDouble(), fleck);
    });

    /// <summary>The edge of the page block: many thin sheets seen side-on.</summary>
    public static byte[] PageEdge(int size) => Draw(size, size, c =>
    {
        c.Clear(new SKColor(246, 240, 226));
        using var line = Paint.Stroke(new SKColor(200, 188, 168, 150), 1f);
        // The spacing is fixed in pixels, so a larger tile shows more sheets, not thicker ones;
        // 256 gives 85 lines.
        for (int y = 1; y < size; y += 3) c.DrawLine(0, y, size, y, line);
    });

    public static byte[] Wood(int w, int h) => Draw(w, h, c => DrawWood(c, w, h));

    /// <summary>Six wooden boards across a w × h area.</summary>
    public static void DrawWood(SKCanvas c, int w, int h)
    {
        var baseColour = new SKColor(164, 110, 66);
        // Clear fills the canvas's whole clip, not just w × h, so this has to run before anything
        // else is drawn on a shared canvas.
        c.Clear(baseColour);
        var rng = new Random(3);
        int planks = 6;
        // Kept as a float so that the six boards fill h without a leftover strip when it does not
        // divide by 6.
        float ph = h / (float)planks;
        SKColor[] tones = { new(172, 116, 70), new(156, 102, 60), new(180, 124, 78), new(150, 98, 58), new(168, 112, 68), new(160, 106, 64) };
        for (int p = 0; p < planks; p++)
        {
            var tone = tones[p % tones.Length];
            using (var fill = Paint.Linear(new SKPoint(0, p * ph), new SKPoint(0, (p + 1) * ph), Paint.Lighter(tone, 0.06f), tone, Paint.Darker(tone, 0.05f)))
                c.DrawRect(0, p * ph, w, ph, fill);
            // grain: fine, nearly straight lines along the plank, a few darker
            for (int g = 0; g < 34; g++)
            {
                // Starts the line at least 2 pixels inside its board, which needs boards more than
                // 4 pixels high, so h above 24.
                float y0 = p * ph + 2 + (float)rng.NextDouble() * (ph - 4);
                // The frequency is in radians per pixel, from 0.004 to 0.014, so one wave is
                // roughly 450 to 1570 pixels long and the 8-pixel segments below look smooth.
                float amp = 0.6f + (float)rng.NextDouble() * 1.6f, freq = 0.004f + (float)rng.NextDouble() * 0.01f, phase = (float)rng.NextDouble() * 6f;
                byte alpha = (byte)(35 + rng.Next(55));
                using var grain = Paint.Stroke(Paint.Darker(tone, 0.22f).WithAlpha(alpha), 0.6f + (float)rng.NextDouble() * 0.9f);
                using var path = new SKPathBuilder();
                path.MoveTo(0, y0);
                for (int x = 8; x <= w; x += 8)
                    path.LineTo(x, y0 + MathF.Sin(x * freq + phase) * amp);
                c.DrawPath(path, grain);
            }
            // now and then a small knot with the grain flowing round it
            if (rng.NextDouble() < 0.6)
            {
                // Keeps the centre 40 pixels from both ends, which needs w of at least 80, and
                // within the middle 30 to 70 % of the board's height.
                float kx = 40 + (float)rng.NextDouble() * (w - 80), ky = p * ph + ph * (0.3f + 0.4f * (float)rng.NextDouble());
                for (int ring = 0; ring < 4; ring++)
                {
                    // Rings fade outwards, with alpha 120, 95, 70 and 45.
                    using var knot = Paint.Stroke(Paint.Darker(tone, 0.3f).WithAlpha((byte)(120 - ring * 25)), 1.2f);
                    c.DrawOval(kx, ky, ph * (0.06f + ring * 0.035f), ph * (0.025f + ring * 0.02f), knot);
                }
            }
            // the gap between two boards
            using var seam = Paint.Stroke(Paint.Darker(baseColour, 0.5f).WithAlpha(200), 2f);
            // Drawn after the grain, which would otherwise cross the gap. Only the top edge of a
            // board gets a seam, so tiles stacked vertically show one line at the join, not two.
            c.DrawLine(0, p * ph + 1, w, p * ph + 1, seam);
            using var lit = Paint.Stroke(Paint.Lighter(tone, 0.2f).WithAlpha(90), 1f);
            c.DrawLine(0, p * ph + 3, w, p * ph + 3, lit);
        }
    }

    public static byte[] Wallpaper(int size) => Draw(size, size, c =>
    {
        var ground = new SKColor(226, 210, 178);
        c.Clear(ground);
        using var stripe = Paint.Fill(new SKColor(210, 190, 156));
        // The step is an integer division, so size has to be at least 4 for x to advance. Size 256
        // paints stripes at 0–32, 64–96 and so on.
        for (int x = 0; x < size; x += size / 4) c.DrawRect(x, 0, size / 8f, size, stripe);
        using var flower = Paint.Fill(new SKColor(196, 120, 110, 150));
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                // Centres the flower in the bare strip between two stripes: with size 256, x = 48
                // lies midway between 32 and 64. Odd columns drop by an eighth of size.
                float cx = x * size / 4f + size / 16f * 3, cy = y * size / 4f + (x % 2) * size / 8f + size / 8f;
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.PI * 2 / 5;
                    c.DrawCircle(cx + MathF.Cos(a) * size / 64f, cy + MathF.Sin(a) * size / 64f, size / 80f, flower);
                }
            }
    });

    public static byte[] Floor(int size) => Draw(size, size, c =>
    {
        c.Clear(new SKColor(118, 82, 58));
        using var seam = Paint.Stroke(new SKColor(80, 54, 38), 2f);
        // Needs size of at least 6 for y to advance; a multiple of 6 gives equal boards, such as
        // seams 40 apart for 240.
        for (int y = 0; y < size; y += size / 6) c.DrawLine(0, y, size, y, seam);
        var rng = new Random(5);
        using var grain = Paint.Stroke(new SKColor(96, 66, 46, 120), 1f);
        for (int i = 0; i < 40; i++)
        {
            float y = (float)rng.NextDouble() * size;
            c.DrawLine(0, y, size, y + (float)rng.NextDouble() * 4 - 2, grain);
        }
    });

    /// <summary>Draws into a w × h bitmap and returns its pixels (RGBA, rows top-down, opaque).</summary>
    public static byte[] Draw(int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the pixels are read, so the drawing is finished by then.
        using (var c = new SKCanvas(bmp)) draw(c);
        return bmp.Bytes;
    }
}
