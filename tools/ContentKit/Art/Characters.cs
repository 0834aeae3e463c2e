/*
 * Draws cartoon animals from ovals, triangles and curves on a SkiaSharp canvas. Draw moves, turns,
 * mirrors and scales the canvas so that the chosen animal's method can work in fixed units around
 * the origin, with y growing downwards, and then restores the caller's transform. The animal
 * methods share helpers for eyes, cheeks, mouth, whiskers and body. Nothing is kept between calls;
 * what matters is the order of the drawing calls, since a later shape covers an earlier one and
 * many joins are hidden that way.
 */
namespace ContentKit.Art;

/// <summary>The animal characters of the demo books, drawn from shapes at a centre and a size (height in design units).</summary>
public enum Hero
{
    Bunny,
    Bear,
    Fox,
    Owl,
    Cat,
    Hedgehog,
    Fish,
    Bird,
}

public static class Characters
{
    /// <summary>
    /// The point x, y is where the animal's origin lands, and size 200 means one unit per canvas
    /// unit. The size is nominal, not a bounding box: the bunny's ears reach about 148 units above
    /// the origin and its feet 106 below, so at size 100 it spans about 74 above y and 53 below.
    /// </summary>
    public static void Draw(SKCanvas c, Hero hero, float x, float y, float size, bool facingLeft = false, float tilt = 0)
    {
        c.Save();
        // Skia applies the latest transform to the shapes first: they are scaled, mirrored, turned
        // about their own origin and then moved. Because mirroring comes before the turn, a
        // positive tilt is clockwise on the canvas for mirrored animals too.
        c.Translate(x, y);
        c.RotateDegrees(tilt);
        if (facingLeft) c.Scale(-1, 1);
        float s = size / 200f; // characters are drawn in a 200-unit box centred on the origin
        // Stroke widths scale along with the shapes, so an outline of 3 units is 1.5 wide at size
        // 100.
        c.Scale(s, s);
        // Drawn first to lie behind the feet, and inside the transform, so it tilts with the
        // animal. The fish and the bird go without.
        if (hero != Hero.Fish && hero != Hero.Bird) Shadow(c);
        // A value with no case here would leave just a shadow, so a new Hero needs its own case.
        switch (hero)
        {
            case Hero.Bunny: Bunny(c); break;
            case Hero.Bear: Bear(c); break;
            case Hero.Fox: Fox(c); break;
            case Hero.Owl: Owl(c); break;
            case Hero.Cat: Cat(c); break;
            case Hero.Hedgehog: Hedgehog(c); break;
            case Hero.Fish: Fish(c); break;
            case Hero.Bird: Bird(c); break;
        }
        c.Restore();
    }

    private static void Shadow(SKCanvas c)
    {
        using var p = Paint.Fill(new SKColor(0, 0, 0, 40));
        c.DrawOval(0, 98, 62, 10, p);
    }

    /// <summary>
    /// The eyes are centred at x1 and x2, and r is half the width of the white. Without an iris
    /// colour the pupil is a dark brown.
    /// </summary>
    private static void Eyes(SKCanvas c, float x1, float x2, float y, float r, SKColor? iris = null)
    {
        using var white = Paint.Fill(SKColors.White);
        using var dark = Paint.Fill(iris ?? new SKColor(40, 30, 40));
        using var shine = Paint.Fill(SKColors.White);
        using var line = Paint.Stroke(new SKColor(60, 40, 40), 2.5f);
        foreach (float x in new[] { x1, x2 })
        {
            c.DrawOval(x, y, r, r * 1.15f, white);
            c.DrawOval(x, y, r, r * 1.15f, line);
            // Both pupils shift towards positive x and down, which gives a shared gaze. With r =
            // 10 the pupil has radius 6.2 and sits 1.5 off centre each way, still inside the
            // white; the highlight stays inside the pupil.
            c.DrawCircle(x + r * 0.15f, y + r * 0.15f, r * 0.62f, dark);
            c.DrawCircle(x + r * 0.35f, y - r * 0.15f, r * 0.22f, shine);
        }
    }

    /// <summary>
    /// The colour is translucent, so passing the same x twice stacks two ovals and gives a stronger
    /// cheek.
    /// </summary>
    private static void Blush(SKCanvas c, float x1, float x2, float y, float r)
    {
        using var p = Paint.Fill(new SKColor(255, 120, 140, 110));
        c.DrawOval(x1, y, r, r * 0.6f, p);
        c.DrawOval(x2, y, r, r * 0.6f, p);
    }

    /// <summary>
    /// Here x is the middle of the mouth and w half its width. Two curves meet in a point at x, y,
    /// and each sags by half its control offset: w = 8 gives a dip of 2.8 units.
    /// </summary>
    private static void Smile(SKCanvas c, float x, float y, float w)
    {
        using var p = Paint.Stroke(new SKColor(70, 40, 40), 3.5f);
        using var path = new SKPathBuilder();
        path.MoveTo(x - w, y);
        path.QuadTo(x - w / 2, y + w * 0.7f, x, y);
        path.QuadTo(x + w / 2, y + w * 0.7f, x + w, y);
        c.DrawPath(path, p);
    }

    /// <summary>Two whiskers a side from x ±10 at heights <paramref name="upper"/> and <paramref name="lower"/> out to ±<paramref name="reach"/>, left side first.</summary>
    private static void Whiskers(SKCanvas c, SKColor color, float upper, float lower, float reach, float upperEnd, float lowerEnd)
    {
        using var whisk = Paint.Stroke(color, 1.5f);
        foreach (float d in new[] { -1f, 1f })
        {
            // The end heights differ from the start heights so that the pair fans out: the bunny's
            // upper whisker rises from -26 to -30 and its lower one falls from -24 to -20.
            c.DrawLine(d * 10, upper, d * reach, upperEnd, whisk);
            c.DrawLine(d * 10, lower, d * reach, lowerEnd, whisk);
        }
    }

    /// <summary>
    /// Paints an outlined oval, lit from the upper left, with a belly patch at 60 % of its size.
    /// The patch sits lower by a fifth of ry and so ends at 0.8 of ry below the centre, which keeps
    /// it off the outline drawn before it.
    /// </summary>
    private static void Body(SKCanvas c, SKColor fill, SKColor belly, float cx, float cy, float rx, float ry)
    {
        using var f = Paint.Radial(new SKPoint(cx - rx * 0.3f, cy - ry * 0.3f), Math.Max(rx, ry) * 1.4f, Paint.Lighter(fill, 0.25f), fill);
        using var o = Paint.Stroke(Paint.Darker(fill, 0.35f), 3);
        c.DrawOval(cx, cy, rx, ry, f);
        c.DrawOval(cx, cy, rx, ry, o);
        using var b = Paint.Fill(belly);
        c.DrawOval(cx, cy + ry * 0.2f, rx * 0.6f, ry * 0.6f, b);
    }

    private static void Bunny(SKCanvas c)
    {
        var fur = new SKColor(245, 240, 235);
        var inner = new SKColor(255, 182, 193);
        using var earFill = Paint.Fill(fur);
        using var earIn = Paint.Fill(inner);
        using var outline = Paint.Stroke(new SKColor(190, 170, 165), 3);
        foreach (var (ex, rot) in new[] { (-22f, -12f), (22f, 14f) })
        {
            c.Save();
            // Moves the origin to the ear's root, so the rotation swings the ear about its base.
            // That root is 41 units from the head's centre, inside its radius of 45, so the head
            // drawn later hides the joint. Save and Restore keep one ear's turn from adding to the
            // next.
            c.Translate(ex, -70);
            c.RotateDegrees(rot);
            c.DrawOval(0, -38, 15, 42, earFill);
            c.DrawOval(0, -38, 15, 42, outline);
            c.DrawOval(0, -34, 7, 30, earIn);
            c.Restore();
        }
        using var tail = Paint.Fill(SKColors.White);
        // Comes before Body, which covers the inner part of the tail.
        c.DrawCircle(-55, 60, 16, tail);
        c.DrawCircle(-55, 60, 16, outline);
        Body(c, fur, new SKColor(255, 250, 245), 0, 45, 52, 55);
        // feet
        c.DrawOval(-28, 96, 22, 10, earFill);
        c.DrawOval(28, 96, 22, 10, earFill);
        c.DrawOval(-28, 96, 22, 10, outline);
        c.DrawOval(28, 96, 22, 10, outline);
        // head
        using var head = Paint.Radial(new SKPoint(-12, -45), 70, SKColors.White, fur);
        c.DrawCircle(0, -35, 45, head);
        c.DrawCircle(0, -35, 45, outline);
        Eyes(c, -16, 16, -42, 9);
        Blush(c, -28, 28, -22, 9);
        using var nose = Paint.Fill(new SKColor(255, 120, 150));
        c.DrawOval(0, -27, 6, 4.5f, nose);
        Smile(c, 0, -20, 8);
        Whiskers(c, new SKColor(150, 130, 130), -26, -24, 38, -30, -20);
    }

    private static void Bear(SKCanvas c)
    {
        var fur = new SKColor(170, 110, 70);
        var light = new SKColor(225, 185, 140);
        using var ear = Paint.Fill(fur);
        using var earIn = Paint.Fill(light);
        using var outline = Paint.Stroke(Paint.Darker(fur, 0.4f), 3);
        // The ears go in before the head, which then overlaps their lower inner part.
        foreach (float ex in new[] { -36f, 36f })
        {
            c.DrawCircle(ex, -72, 17, ear);
            c.DrawCircle(ex, -72, 17, outline);
            c.DrawCircle(ex, -72, 9, earIn);
        }
        Body(c, fur, light, 0, 45, 60, 58);
        c.DrawOval(-30, 97, 24, 11, ear);
        c.DrawOval(30, 97, 24, 11, ear);
        // arms
        c.DrawOval(-55, 40, 16, 26, ear);
        c.DrawOval(55, 40, 16, 26, ear);
        using var head = Paint.Radial(new SKPoint(-12, -45), 75, Paint.Lighter(fur, 0.25f), fur);
        c.DrawCircle(0, -35, 48, head);
        c.DrawCircle(0, -35, 48, outline);
        using var muzzle = Paint.Fill(light);
        // The muzzle has to precede the nose and the mouth, which both lie on it.
        c.DrawOval(0, -18, 22, 16, muzzle);
        Eyes(c, -18, 18, -45, 8);
        Blush(c, -32, 32, -24, 8);
        using var nose = Paint.Fill(new SKColor(60, 35, 30));
        c.DrawOval(0, -26, 8, 6, nose);
        Smile(c, 0, -15, 7);
    }

    private static void Fox(SKCanvas c)
    {
        var fur = new SKColor(240, 130, 50);
        var white = new SKColor(255, 245, 235);
        using var outline = Paint.Stroke(Paint.Darker(fur, 0.4f), 3);
        // tail
        using var tailPath = new SKPathBuilder();
        // The tail starts and ends at points inside the body oval, so Body, drawn afterwards,
        // hides where it is attached.
        tailPath.MoveTo(-30, 70);
        tailPath.CubicTo(-110, 80, -120, 0, -80, -10);
        tailPath.CubicTo(-70, 30, -50, 50, -20, 50);
        tailPath.Close();
        // This paint also fills the ears below, and tip also fills the cheeks, so changing either
        // colour changes both parts.
        using var tailFill = Paint.Fill(fur);
        c.DrawPath(tailPath, tailFill);
        c.DrawPath(tailPath, outline);
        using var tip = Paint.Fill(white);
        c.DrawCircle(-84, -4, 12, tip);
        Body(c, fur, white, 0, 48, 48, 52);
        using var feet = Paint.Fill(new SKColor(90, 50, 40));
        c.DrawOval(-24, 97, 18, 9, feet);
        c.DrawOval(24, 97, 18, 9, feet);
        // ears
        using var earIn = Paint.Fill(new SKColor(90, 50, 40));
        // The factor d mirrors each ear: multiplying x by -1 or 1 gives the left and the right one
        // from the same numbers.
        foreach (float d in new[] { -1f, 1f })
        {
            c.DrawTriangle(d * 14, -68, d * 44, -108, d * 48, -52, tailFill, outline);
            c.DrawTriangle(d * 24, -70, d * 42, -96, d * 43, -62, earIn);
        }
        using var head = Paint.Radial(new SKPoint(-10, -45), 70, Paint.Lighter(fur, 0.2f), fur);
        c.DrawCircle(0, -38, 44, head);
        c.DrawCircle(0, -38, 44, outline);
        using var cheeks = new SKPathBuilder();
        // Traces a crescent from the left side of the head down to the chin and up to the right,
        // then back along a lower edge. It is 6 units deep in the middle, and its lowest point at
        // y = 8 hangs 2 below the head circle, covering the outline there.
        cheeks.MoveTo(-44, -30);
        cheeks.QuadTo(-20, -20, 0, 2);
        cheeks.QuadTo(20, -20, 44, -30);
        cheeks.QuadTo(30, 0, 0, 8);
        cheeks.QuadTo(-30, 0, -44, -30);
        c.DrawPath(cheeks, tip);
        Eyes(c, -16, 16, -46, 8, new SKColor(80, 50, 20));
        using var nose = Paint.Fill(new SKColor(40, 30, 30));
        c.DrawOval(0, -8, 7, 5, nose);
        Smile(c, 0, -2, 6);
    }

    private static void Owl(SKCanvas c)
    {
        var fur = new SKColor(150, 110, 80);
        using var outline = Paint.Stroke(Paint.Darker(fur, 0.4f), 3);
        // One tall oval serves as both head and body, from y = -75 to 95, so no head circle
        // follows.
        Body(c, fur, new SKColor(235, 215, 180), 0, 10, 62, 85);
        using var wing = Paint.Fill(Paint.Darker(fur, 0.15f));
        c.DrawOval(-58, 20, 18, 45, wing);
        c.DrawOval(58, 20, 18, 45, wing);
        using var tuft = Paint.Fill(fur);
        foreach (float d in new[] { -1f, 1f })
        {
            c.DrawTriangle(d * 20, -66, d * 50, -96, d * 54, -56, tuft, outline);
        }
        using var ring = Paint.Fill(new SKColor(250, 235, 200));
        // With radius 24 at x = ±24 the two rings just touch in the middle. They come before Eyes,
        // or they would cover the eyes.
        c.DrawCircle(-24, -40, 24, ring);
        c.DrawCircle(24, -40, 24, ring);
        Eyes(c, -24, 24, -40, 14, new SKColor(30, 30, 60));
        using var beak = Paint.Fill(new SKColor(250, 180, 40));
        c.DrawTriangle(-8, -18, 8, -18, 0, -2, beak);
        using var feet = Paint.Fill(new SKColor(250, 180, 40));
        c.DrawOval(-20, 95, 14, 7, feet);
        c.DrawOval(20, 95, 14, 7, feet);
        using var chest = Paint.Stroke(Paint.Darker(fur, 0.2f), 2.5f);
        for (int i = 0; i < 3; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                // A sweep of 180 degrees from 0 runs clockwise from the right end, so it traces
                // the lower half of the oval: a small U, left open because the centre is not
                // joined. Nine of them form a grid, with columns at x = -18, 0 and 18 and rows
                // starting at y = 25, 41 and 57.
                c.DrawArc(new SKRect(j * 18 - 7, 25 + i * 16, j * 18 + 7, 35 + i * 16), 0, 180, false, chest);
            }
        }
    }

    private static void Cat(SKCanvas c)
    {
        var fur = new SKColor(150, 150, 165);
        using var outline = Paint.Stroke(Paint.Darker(fur, 0.4f), 3);
        // The tail is a single thick stroke along a curve, not a filled shape, so it has no
        // outline. Body comes next and overlaps its root.
        using var tailP = Paint.Stroke(fur, 16);
        using var tail = new SKPathBuilder();
        tail.MoveTo(40, 80);
        tail.CubicTo(110, 80, 100, 0, 80, -10);
        c.DrawPath(tail, tailP);
        Body(c, fur, new SKColor(230, 230, 235), 0, 48, 50, 52);
        using var f = Paint.Fill(fur);
        c.DrawOval(-24, 97, 18, 9, f);
        c.DrawOval(24, 97, 18, 9, f);
        using var earIn = Paint.Fill(new SKColor(255, 190, 200));
        foreach (float d in new[] { -1f, 1f })
        {
            c.DrawTriangle(d * 12, -70, d * 38, -102, d * 46, -56, f, outline);
            c.DrawTriangle(d * 22, -70, d * 37, -90, d * 41, -64, earIn);
        }
        using var head = Paint.Radial(new SKPoint(-10, -45), 70, Paint.Lighter(fur, 0.25f), fur);
        c.DrawCircle(0, -38, 44, head);
        c.DrawCircle(0, -38, 44, outline);
        using var stripe = Paint.Stroke(Paint.Darker(fur, 0.25f), 4);
        // The stripes must follow the head and its fill; they start at y = -80, just under the
        // head's top edge at -82.
        c.DrawLine(0, -80, 0, -66, stripe);
        c.DrawLine(-12, -78, -9, -66, stripe);
        c.DrawLine(12, -78, 9, -66, stripe);
        Eyes(c, -17, 17, -44, 9, new SKColor(60, 130, 60));
        Blush(c, -28, 28, -24, 8);
        using var nose = Paint.Fill(new SKColor(255, 140, 160));
        c.DrawOval(0, -28, 5, 4, nose);
        Smile(c, 0, -22, 7);
        Whiskers(c, new SKColor(90, 90, 100), -27, -24, 44, -32, -20);
    }

    private static void Hedgehog(SKCanvas c)
    {
        var spikes = new SKColor(120, 85, 60);
        using var sp = Paint.Fill(spikes);
        using var spOut = Paint.Stroke(Paint.Darker(spikes, 0.4f), 2.5f);
        using var path = new SKPathBuilder();
        // The inclusive loop gives 15 points, and as n is even the first and the last are both
        // spike tips.
        const int n = 14;
        for (int i = 0; i <= n; i++)
        {
            // Sweeps from 0.95π to 2.05π in steps of about 14 degrees. With y pointing down these
            // angles run over the top of the animal, ending slightly below the horizontal on both
            // sides.
            double a = Math.PI * (0.95 + 1.1 * i / n);
            // Even points are tips at radius 92, odd ones notches at 70. The first lands near
            // (-100, 54) after x is stretched by 1.1 and y lowered by 40.
            float r = i % 2 == 0 ? 92 : 70;
            float px = (float)Math.Cos(a) * r * 1.1f, py = (float)Math.Sin(a) * r + 40;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        // Two points at y = 90 give the spiky outline a flat base before it closes.
        path.LineTo(60, 90);
        path.LineTo(-70, 90);
        path.Close();
        c.DrawPath(path, sp);
        c.DrawPath(path, spOut);
        using var face = Paint.Fill(new SKColor(240, 215, 180));
        using var f = new SKPathBuilder();
        // The face is laid over the right part of the spikes and tapers to a snout at x = 118,
        // where the nose is placed.
        f.MoveTo(30, -10);
        f.QuadTo(110, 10, 118, 50);
        f.QuadTo(90, 90, 30, 90);
        f.Close();
        c.DrawPath(f, face);
        c.DrawPath(f, spOut);
        using var nose = Paint.Fill(new SKColor(40, 30, 30));
        c.DrawCircle(116, 48, 8, nose);
        using var eye = Paint.Fill(new SKColor(40, 30, 30));
        c.DrawCircle(70, 30, 7, eye);
        using var shine = Paint.Fill(SKColors.White);
        c.DrawCircle(72, 28, 2.5f, shine);
        // Seen from the side there is one cheek, so both positions are the same and the two
        // translucent ovals deepen it.
        Blush(c, 75, 75, 55, 9);
        using var feet = Paint.Fill(new SKColor(200, 170, 140));
        c.DrawOval(-30, 93, 16, 8, feet);
        c.DrawOval(40, 93, 16, 8, feet);
    }

    private static void Fish(SKCanvas c)
    {
        var fill = new SKColor(255, 160, 60);
        using var body = Paint.Radial(new SKPoint(-10, -10), 80, new SKColor(255, 210, 120), fill);
        using var outline = Paint.Stroke(Paint.Darker(fill, 0.4f), 3);
        // The fin's inner point at x = 40 lies inside the body oval, which reaches 55, so the body
        // drawn next hides the joint.
        c.DrawTriangle(40, 0, 85, -35, 85, 35, body, outline);
        c.DrawOval(0, 0, 55, 35, body);
        c.DrawOval(0, 0, 55, 35, outline);
        using var stripe = Paint.Stroke(SKColors.White, 6);
        // Runs from -60 to 60 degrees, the right side of its oval, so the stripe bulges to x = 25
        // and its ends stay inside the body.
        c.DrawArc(new SKRect(-5, -30, 25, 30), -60, 120, false, stripe);
        // Equal positions draw one eye over itself, which leaves a single eye for the side view.
        Eyes(c, -30, -30, -8, 8);
        Smile(c, -45, 10, 5);
    }

    private static void Bird(SKCanvas c)
    {
        var fill = new SKColor(90, 170, 240);
        using var body = Paint.Radial(new SKPoint(-10, -10), 70, new SKColor(160, 210, 255), fill);
        using var outline = Paint.Stroke(Paint.Darker(fill, 0.4f), 3);
        // The tail's point at x = -35 falls inside the body circle and is covered by it.
        c.DrawTriangle(-35, 10, -75, -10, -70, 25, body);
        c.DrawCircle(0, 10, 42, body);
        c.DrawCircle(0, 10, 42, outline);
        using var wing = Paint.Fill(Paint.Darker(fill, 0.2f));
        c.DrawOval(-8, 18, 24, 15, wing);
        using var belly = Paint.Fill(new SKColor(255, 240, 200));
        c.DrawOval(12, 28, 20, 16, belly);
        Eyes(c, 14, 14, -4, 8);
        using var beak = Paint.Fill(new SKColor(255, 190, 40));
        // The beak's base at x = 36 overlaps the body's edge at 42, so no gap shows between them.
        c.DrawTriangle(36, 2, 58, 10, 36, 18, beak);
        using var legs = Paint.Stroke(new SKColor(230, 150, 40), 3);
        // The legs start at y = 50, just inside the body's lower edge, so they join it.
        c.DrawLine(-6, 50, -8, 66, legs);
        c.DrawLine(8, 50, 10, 66, legs);
    }
}
