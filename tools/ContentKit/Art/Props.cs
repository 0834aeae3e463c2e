/*
 * Draws the props of a picture as flat vector shapes, with offsets and stroke widths scaled by the
 * prop's size. Draw seeds a random generator, settles the colour and hands over to one method per
 * prop; the same arguments give the same drawing. The canvas has y down, so a standing prop such
 * as the house has its foot at y and rises to y - size, while a floating one such as the butterfly
 * is laid out around the point. Shapes are painted back to front, so the order of the draw calls
 * decides what covers what. Pinwheel stands apart from Draw and works round the origin, so its
 * caller must move the canvas first.
 */
namespace ContentKit.Art;

public static class Props
{
    /// <summary>A four-vaned pinwheel round the origin, its vanes reaching <paramref name="radius"/>, with a white pin.</summary>
    public static void Pinwheel(SKCanvas c, float radius)
    {
        SKColor[] colours = { new(240, 80, 90), new(250, 200, 60), new(80, 170, 230), new(110, 200, 110) };
        for (int i = 0; i < 4; i++)
        {
            // Save and Restore keep the turns from adding up, since i * 90 is already the full
            // angle of the vane.
            c.Save();
            c.RotateDegrees(i * 90);
            using var p = new SKPathBuilder();
            p.MoveTo(0, 0);
            p.LineTo(0, -radius);
            // This corner lies on the straight line from the vane's tip (0, -radius) to the next
            // vane's tip (radius, 0), because 0.575 + 0.425 = 1.
            p.LineTo(0.575f * radius, -0.425f * radius);
            p.Close();
            using var fill = Paint.Fill(colours[i]);
            c.DrawPath(p, fill);
            c.Restore();
        }
        using var pin = Paint.Fill(new SKColor(250, 250, 250));
        c.DrawCircle(0, 0, 0.1f * radius, pin);
    }

    /// <summary>
    /// Palette for flowers, and for balloons and butterflies without a tint. Reordering it or
    /// changing its length gives existing seeds other colours.
    /// </summary>
    private static readonly SKColor[] FlowerColors =
    {
        new(255, 120, 150), new(255, 210, 70), new(180, 130, 255), new(255, 255, 255), new(255, 150, 80), new(120, 180, 255),
    };

    /// <summary>Draws a prop standing (or floating) at x, y; size is roughly its height in design units.
    /// Cut-outs pass glow false: a halo would be cut off at the picture's edge.</summary>
    public static void Draw(SKCanvas c, Prop prop, float x, float y, float size, int seed, SKColor? tint = null, bool glow = true)
    {
        // A new generator for each call keeps a prop independent of what was drawn before it.
        var rng = new Random(seed);
        // A tint replaces the default colour only in the cases that pass it on; the flower, for
        // one, takes its colour from the seed alone. The random pick after ?? runs only when there
        // is no tint. A value without a case draws nothing.
        switch (prop)
        {
            case Prop.Tree: Tree(c, x, y, size, tint ?? new SKColor(90, 170, 80), rng); break;
            case Prop.Pine: Pine(c, x, y, size, tint ?? new SKColor(50, 120, 80)); break;
            case Prop.Flower: Flower(c, x, y, size, FlowerColors[rng.Next(FlowerColors.Length)]); break;
            case Prop.Mushroom: Mushroom(c, x, y, size); break;
            case Prop.House: House(c, x, y, size, tint); break;
            case Prop.Star: Star(c, x, y, size, tint ?? new SKColor(255, 215, 60), glow); break;
            case Prop.Balloon: Balloon(c, x, y, size, tint ?? FlowerColors[rng.Next(FlowerColors.Length)]); break;
            case Prop.Rainbow: Rainbow(c, x, y, size); break;
            case Prop.Butterfly: Butterfly(c, x, y, size, tint ?? FlowerColors[rng.Next(FlowerColors.Length)]); break;
            case Prop.Apple: Apple(c, x, y, size); break;
            case Prop.Boat: Boat(c, x, y, size); break;
            case Prop.Kite: Kite(c, x, y, size, tint ?? new SKColor(255, 90, 90)); break;
            case Prop.Cloud: Cloud(c, x, y, size, tint ?? SKColors.White); break;
            case Prop.Bush: Bush(c, x, y, size, tint ?? new SKColor(52, 128, 58)); break;
            case Prop.Lantern: Lantern(c, x, y, size, glow); break;
        }
    }

    private static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf, Random rng)
    {
        using var trunk = Paint.Linear(new SKPoint(x - s * 0.05f, 0), new SKPoint(x + s * 0.05f, 0), new SKColor(140, 90, 50), new SKColor(110, 70, 40));
        c.DrawRoundRect(x - s * 0.06f, y - s * 0.5f, s * 0.12f, s * 0.5f, s * 0.03f, s * 0.03f, trunk);
        // Five overlapping balls make the crown. Their centres lie within 0.2 s of x and between
        // 0.7 s and 0.45 s above y, and the radius is 0.2 s to 0.28 s, so the crown stays below y
        // - 0.98 s. The order of the random calls is part of the result: swapping them reshapes
        // the tree of every seed.
        for (int i = 0; i < 5; i++)
        {
            float ox = (float)(rng.NextDouble() - 0.5) * s * 0.4f, oy = (float)rng.NextDouble() * s * 0.25f;
            float r = s * (0.2f + 0.08f * (float)rng.NextDouble());
            // The light spot sits up and left of the ball's centre by about 0.42 r, so the far rim
            // is 1.42 r away and the 1.5 r gradient has nearly reached the plain leaf colour
            // there.
            using var p = Paint.Radial(new SKPoint(x + ox - r * 0.3f, y - s * 0.7f + oy - r * 0.3f), r * 1.5f, Paint.Lighter(leaf, 0.25f), leaf);
            c.DrawCircle(x + ox, y - s * 0.7f + oy, r, p);
        }
    }

    private static void Pine(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var trunk = Paint.Fill(new SKColor(110, 75, 45));
        c.DrawRect(x - s * 0.04f, y - s * 0.15f, s * 0.08f, s * 0.15f, trunk);
        // Tiers go from the lowest and widest to the top, each overlapping the one below. Tier 0
        // spans 0.1 s to 0.45 s above y and tier 1 starts at 0.32 s, so no gap shows; tier 2 ends
        // at 0.95 s.
        for (int i = 0; i < 3; i++)
        {
            float top = y - s * (0.45f + 0.25f * i), bottom = y - s * (0.1f + 0.22f * i), half = s * (0.3f - 0.07f * i);
            using var path = new SKPathBuilder();
            path.MoveTo(x, top);
            path.LineTo(x + half, bottom);
            path.LineTo(x - half, bottom);
            path.Close();
            using var p = Paint.Linear(new SKPoint(x - half, 0), new SKPoint(x + half, 0), Paint.Lighter(col, 0.15f), Paint.Darker(col, 0.15f));
            c.DrawPath(path, p);
        }
    }

    private static void Flower(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var stem = Paint.Stroke(new SKColor(70, 150, 60), s * 0.1f);
        // The stem's end is the centre of the head, not its top: the petals reach about 0.44 s
        // higher, so a flower needs more room than its size.
        c.DrawLine(x, y, x, y - s, stem);
        using var petal = Paint.Fill(col);
        // Petals stand 72 degrees apart, and the centre painted after them hides where they meet.
        for (int i = 0; i < 5; i++)
        {
            double a = i * Math.PI * 2 / 5;
            c.DrawCircle(x + (float)Math.Cos(a) * s * 0.25f, y - s + (float)Math.Sin(a) * s * 0.25f, s * 0.2f, petal);
        }
        using var centre = Paint.Fill(new SKColor(255, 200, 40));
        c.DrawCircle(x, y - s, s * 0.15f, centre);
    }

    private static void Mushroom(SKCanvas c, float x, float y, float s)
    {
        using var stem = Paint.Fill(new SKColor(250, 240, 220));
        c.DrawRoundRect(x - s * 0.15f, y - s * 0.7f, s * 0.3f, s * 0.7f, s * 0.1f, s * 0.1f, stem);
        using var cap = Paint.Radial(new SKPoint(x - s * 0.15f, y - s * 0.75f), s * 0.7f, new SKColor(255, 110, 100), new SKColor(210, 50, 50));
        // A sweep of 180 degrees from 180 gives the upper half of the oval, whose flat edge is at
        // y - 0.6 s. The stem rises to y - 0.7 s, so the cap has to be painted after it to hide
        // its top.
        c.DrawArc(new SKRect(x - s * 0.5f, y - s, x + s * 0.5f, y - s * 0.2f), 180, 180, true, cap);
        using var dot = Paint.Fill(SKColors.White);
        c.DrawCircle(x - s * 0.2f, y - s * 0.75f, s * 0.07f, dot);
        c.DrawCircle(x + s * 0.15f, y - s * 0.82f, s * 0.06f, dot);
        c.DrawCircle(x + s * 0.3f, y - s * 0.66f, s * 0.05f, dot);
    }

    /// <summary>A house; a tint gives its walls that colour and its roof a darker one.</summary>
    private static void House(SKCanvas c, float x, float y, float s, SKColor? tint)
    {
        var top = tint ?? new SKColor(255, 230, 180);
        // The lower wall and the roof are derived from the tint, so the parameter stays nullable
        // down to here instead of getting a default in Draw.
        var bottom = tint is { } t ? Shade(t, 0.88f) : new SKColor(240, 200, 150);
        using var wall = Paint.Linear(new SKPoint(x, y - s * 0.6f), new SKPoint(x, y), top, bottom);
        c.DrawRect(x - s * 0.4f, y - s * 0.6f, s * 0.8f, s * 0.6f, wall);
        using var roof = Paint.Fill(tint is { } r0 ? Shade(r0, 0.55f) : new SKColor(210, 80, 70));
        // The eaves hang 0.1 s past the walls and start 0.02 s below their top edge, which leaves
        // no seam between wall and roof.
        c.DrawTriangle(x - s * 0.5f, y - s * 0.58f, x, y - s, x + s * 0.5f, y - s * 0.58f, roof);
        using var door = Paint.Fill(new SKColor(140, 90, 60));
        c.DrawRoundRect(x - s * 0.09f, y - s * 0.3f, s * 0.18f, s * 0.3f, s * 0.05f, s * 0.05f, door);
        using var glass = Paint.Fill(new SKColor(150, 210, 255));
        using var frame = Paint.Stroke(SKColors.White, s * 0.015f);
        // The offsets are left edges. With a width of 0.12 the windows span -0.28 to -0.16 and
        // 0.16 to 0.28, mirrored about the door.
        foreach (float wx in new[] { -0.28f, 0.16f })
        {
            c.DrawRect(x + s * wx, y - s * 0.48f, s * 0.12f, s * 0.12f, glass);
            c.DrawRect(x + s * wx, y - s * 0.48f, s * 0.12f, s * 0.12f, frame);
        }
        using var chimney = Paint.Fill(new SKColor(170, 90, 80));
        // The roof's slope is 0.83 s above y at the chimney's left side and 0.76 s at its right.
        // The base at 0.72 s is below both, so the chimney does not float.
        c.DrawRect(x + s * 0.2f, y - s * 0.92f, s * 0.09f, s * 0.2f, chimney);
    }

    /// <summary>
    /// Scales each channel by k, which must lie within 0 to 1, and cuts off the fraction: 210 at
    /// 0.55 is 115.5, stored as 115. The result is opaque whatever the alpha of c.
    /// </summary>
    private static SKColor Shade(SKColor c, float k) => new((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k));

    public static void Star(SKCanvas c, float x, float y, float s, SKColor col, bool glow = true)
    {
        if (glow)
        {
            // Both stops share one colour and differ only in alpha, so the halo fades out without
            // a change of hue. It reaches 1.1 s from the centre, well past the star's own 0.5 s.
            using var halo = Paint.Radial(new SKPoint(x, y), s * 1.1f, col.WithAlpha(130), col.WithAlpha(0));
            c.DrawCircle(x, y, s * 1.1f, halo);
        }
        using var path = new SKPathBuilder();
        // Ten corners 36 degrees apart, starting straight up, alternate between the tip radius 0.5
        // s and the notch radius 0.22 s, which gives five points.
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? s * 0.5f : s * 0.22f;
            float px = x + (float)Math.Cos(a) * r, py = y + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        using var fill = Paint.Radial(new SKPoint(x - s * 0.1f, y - s * 0.1f), s * 0.6f, Paint.Lighter(col, 0.6f), col);
        c.DrawPath(path, fill);
        using var line = Paint.Stroke(Paint.Darker(col, 0.25f), s * 0.025f);
        c.DrawPath(path, line);
        using var eye = Paint.Fill(new SKColor(90, 60, 30));
        c.DrawCircle(x - s * 0.08f, y - s * 0.02f, s * 0.03f, eye);
        c.DrawCircle(x + s * 0.08f, y - s * 0.02f, s * 0.03f, eye);
        using var smile = Paint.Stroke(new SKColor(90, 60, 30), s * 0.02f);
        // With y down, angles run clockwise, so 20 to 160 degrees is the lower part of the oval
        // and the mouth curves up at its ends.
        c.DrawArc(new SKRect(x - s * 0.07f, y - s * 0.02f, x + s * 0.07f, y + s * 0.1f), 20, 140, false, smile);
    }

    private static void Balloon(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var str = Paint.Stroke(new SKColor(90, 90, 90), s * 0.01f);
        // The string starts 0.01 s inside the balloon, whose lowest point is y - 0.44 s, and is
        // painted first so that the balloon covers its end.
        c.DrawLine(x, y - s * 0.45f, x + s * 0.05f, y, str);
        using var b = Paint.Radial(new SKPoint(x - s * 0.1f, y - s * 0.8f), s * 0.45f, Paint.Lighter(col, 0.5f), col);
        c.DrawOval(x, y - s * 0.72f, s * 0.22f, s * 0.28f, b);
    }

    private static void Rainbow(SKCanvas c, float x, float y, float s)
    {
        SKColor[] bands = { new(240, 80, 80), new(250, 160, 60), new(250, 225, 80), new(110, 200, 100), new(90, 160, 240), new(150, 110, 220) };
        for (int i = 0; i < bands.Length; i++)
        {
            // The radius shrinks by exactly one band width a step, so neighbouring bands meet
            // without gap or overlap. The six radii run from s down to 0.7 s.
            float r = s - i * s * 0.06f;
            using var p = Paint.Stroke(bands[i].WithAlpha(220), s * 0.06f);
            // Paint.Stroke sets round caps, which would push the ends 0.03 s below y; butt caps
            // end the bands level at the baseline.
            p.StrokeCap = SKStrokeCap.Butt;
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180, false, p);
        }
    }

    private static void Butterfly(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var wing = Paint.Fill(col);
        using var dots = Paint.Fill(SKColors.White.WithAlpha(200));
        c.DrawOval(x - s * 0.25f, y - s * 0.15f, s * 0.25f, s * 0.2f, wing);
        c.DrawOval(x + s * 0.25f, y - s * 0.15f, s * 0.25f, s * 0.2f, wing);
        c.DrawOval(x - s * 0.2f, y + s * 0.12f, s * 0.17f, s * 0.14f, wing);
        c.DrawOval(x + s * 0.2f, y + s * 0.12f, s * 0.17f, s * 0.14f, wing);
        c.DrawCircle(x - s * 0.25f, y - s * 0.15f, s * 0.07f, dots);
        c.DrawCircle(x + s * 0.25f, y - s * 0.15f, s * 0.07f, dots);
        using var body = Paint.Fill(new SKColor(60, 40, 40));
        // DrawOval takes a centre and radii here. The lower wings stop 0.03 s short of the middle,
        // and the body, painted last, bridges that gap.
        c.DrawOval(x, y, s * 0.05f, s * 0.25f, body);
    }

    private static void Apple(SKCanvas c, float x, float y, float s)
    {
        using var a = Paint.Radial(new SKPoint(x - s * 0.15f, y - s * 0.15f), s * 0.6f, new SKColor(255, 120, 110), new SKColor(200, 30, 40));
        c.DrawCircle(x, y, s * 0.4f, a);
        using var stem = Paint.Stroke(new SKColor(110, 70, 40), s * 0.06f);
        // The stem begins 0.05 s inside the fruit's upper edge, so it looks rooted in the apple.
        c.DrawLine(x, y - s * 0.35f, x + s * 0.05f, y - s * 0.55f, stem);
        using var leaf = Paint.Fill(new SKColor(90, 180, 70));
        c.DrawOval(x + s * 0.17f, y - s * 0.5f, s * 0.14f, s * 0.06f, leaf);
    }

    private static void Boat(SKCanvas c, float x, float y, float s)
    {
        using var hull = Paint.Fill(new SKColor(200, 80, 60));
        using var h = new SKPathBuilder();
        // The deck is 1.0 s wide and the keel 0.7 s; y is the keel line, so the hull takes the
        // lowest 0.2 s of the height.
        h.MoveTo(x - s * 0.5f, y - s * 0.2f);
        h.LineTo(x + s * 0.5f, y - s * 0.2f);
        h.LineTo(x + s * 0.35f, y);
        h.LineTo(x - s * 0.35f, y);
        h.Close();
        c.DrawPath(h, hull);
        using var mast = Paint.Stroke(new SKColor(110, 70, 40), s * 0.03f);
        c.DrawLine(x, y - s * 0.2f, x, y - s, mast);
        using var sail = Paint.Fill(SKColors.White);
        c.DrawTriangle(x + s * 0.02f, y - s * 0.95f, x + s * 0.4f, y - s * 0.3f, x + s * 0.02f, y - s * 0.3f, sail);
    }

    private static void Kite(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var p = Paint.Fill(col);
        using var k = new SKPathBuilder();
        k.MoveTo(x, y - s * 0.5f);
        k.LineTo(x + s * 0.3f, y - s * 0.1f);
        k.LineTo(x, y + s * 0.3f);
        k.LineTo(x - s * 0.3f, y - s * 0.1f);
        k.Close();
        c.DrawPath(k, p);
        using var cross = Paint.Stroke(Paint.Lighter(col, 0.5f), s * 0.02f);
        // The cross lines join opposite corners of the diamond, so they must change along with the
        // corners above.
        c.DrawLine(x, y - s * 0.5f, x, y + s * 0.3f, cross);
        c.DrawLine(x - s * 0.3f, y - s * 0.1f, x + s * 0.3f, y - s * 0.1f, cross);
        using var tail = Paint.Stroke(new SKColor(90, 90, 90), s * 0.012f);
        using var t = new SKPathBuilder();
        t.MoveTo(x, y + s * 0.3f);
        // The tail ends 1.1 s below y, while the sail itself spans only y - 0.5 s to y + 0.3 s;
        // leave that room when placing a kite.
        t.CubicTo(x - s * 0.2f, y + s * 0.6f, x + s * 0.2f, y + s * 0.8f, x - s * 0.1f, y + s * 1.1f);
        c.DrawPath(t, tail);
    }

    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor col)
    {
        // This alpha replaces the tint's own. As the paint is slightly see-through, places where
        // the shapes overlap come out a little denser.
        using var p = Paint.Fill(col.WithAlpha(235));
        c.DrawCircle(x - s * 0.35f, y, s * 0.28f, p);
        c.DrawCircle(x, y - s * 0.15f, s * 0.38f, p);
        c.DrawCircle(x + s * 0.38f, y, s * 0.3f, p);
        c.DrawRoundRect(x - s * 0.6f, y - s * 0.05f, s * 1.25f, s * 0.32f, s * 0.16f, s * 0.16f, p);
    }

    private static void Bush(SKCanvas c, float x, float y, float s, SKColor col)
    {
        // three leafy lobes in a deeper green than the grass, outlined, so the bush reads as solid on any meadow
        (float dx, float dy, float r)[] lobes = { (-0.3f, -0.3f, 0.32f), (0.3f, -0.3f, 0.3f), (0f, -0.5f, 0.4f) };
        // All outlines go down before any fill. The fills then cover the strokes inside
        // neighbouring lobes and leave just the outer half along the silhouette; filling lobe by
        // lobe would leave lines across the bush. The floor of 1.5 keeps the edge visible when
        // small: at size 40 the formula gives only 1.4.
        using (var edge = Paint.Stroke(Paint.Darker(col, 0.5f), Math.Max(1.5f, s * 0.035f)))
            foreach (var (dx, dy, r) in lobes) c.DrawCircle(x + s * dx, y + s * dy, s * r, edge);
        // One gradient placed on the bush, not on a lobe, lights the three lobes as a single body.
        using (var shade = Paint.Radial(new SKPoint(x - s * 0.2f, y - s * 0.65f), s * 0.9f, Paint.Lighter(col, 0.15f), Paint.Darker(col, 0.3f)))
            foreach (var (dx, dy, r) in lobes) c.DrawCircle(x + s * dx, y + s * dy, s * r, shade);
        using var leaf = Paint.Fill(Paint.Lighter(col, 0.3f));
        (float dx, float dy)[] leaves = { (-0.32f, -0.38f), (0.05f, -0.7f), (0.28f, -0.42f), (-0.08f, -0.42f) };
        foreach (var (dx, dy) in leaves) c.DrawOval(x + s * dx, y + s * dy, s * 0.07f, s * 0.045f, leaf);
    }

    private static void Lantern(SKCanvas c, float x, float y, float s, bool glow)
    {
        if (glow)
        {
            // The halo's radius is the full size, so it spreads 0.5 s above the nominal top and
            // below the foot.
            using var halo = Paint.Radial(new SKPoint(x, y - s * 0.5f), s, new SKColor(255, 220, 120, 160), new SKColor(255, 220, 120, 0));
            c.DrawCircle(x, y - s * 0.5f, s, halo);
        }
        using var frame = Paint.Fill(new SKColor(80, 60, 50));
        c.DrawRect(x - s * 0.2f, y - s * 0.8f, s * 0.4f, s * 0.08f, frame);
        c.DrawRect(x - s * 0.2f, y - s * 0.1f, s * 0.4f, s * 0.08f, frame);
        using var light = Paint.Fill(new SKColor(255, 230, 140));
        // The pane runs from y - 0.72 s to y - 0.1 s, exactly between the two bars, so a change to
        // either bar must be matched here.
        c.DrawRect(x - s * 0.16f, y - s * 0.72f, s * 0.32f, s * 0.62f, light);
    }
}
