/*
 * Paints whole background landscapes onto a Skia canvas out of simple layers. DrawBackdrop picks a
 * recipe by Backdrop and calls the helpers roughly from far to near, sky first, so that later
 * layers cover what lies behind them. One Random built from the seed runs through the helpers that
 * vary, and each value taken from it shifts those that follow. Adding, removing or reordering a
 * random draw therefore changes the pictures of existing seeds. Clouds is public because
 * StoreArt's banner uses it too, with its own Random.
 */
namespace ContentKit.Art;

/// <summary>Landscapes behind the characters.</summary>
public enum Backdrop
{
    Meadow,
    Forest,
    Night,
    Sea,
    Snow,
    Garden,
    Sunset,
    Rainy,
}

/// <summary>Things placed in a picture besides the characters.</summary>
public enum Prop
{
    Tree,
    Pine,
    Flower,
    Mushroom,
    House,
    Star,
    Balloon,
    Rainbow,
    Butterfly,
    Apple,
    Boat,
    Kite,
    Cloud,
    Bush,
    Lantern,
}

/// <summary>
/// Most measures are fractions of h, so a scene keeps its look at other canvas sizes. The
/// exceptions are the bend of Ground and the radii in Stars and Snowflakes, which are plain canvas
/// units and look smaller on a larger canvas.
/// </summary>
public static class Scenery
{
    /// <summary>Fills the whole w × h canvas with the landscape. Deterministic for a given seed.</summary>
    public static void DrawBackdrop(SKCanvas c, Backdrop kind, float w, float h, int seed)
    {
        var rng = new Random(seed);
        // The hill, ground and grass lines are offsets from this height; a positive offset lies
        // lower on the canvas and so nearer to the viewer. Sea sets its own lines instead.
        float horizon = h * 0.62f;
        // There is no default branch: a Backdrop member without a case would leave the canvas as
        // it was, with no error.
        switch (kind)
        {
            // Both names run the same recipe, so a given seed yields the same picture for either.
            case Backdrop.Meadow:
            case Backdrop.Garden:
                Sky(c, w, h, new SKColor(120, 195, 250), new SKColor(215, 240, 255));
                Sun(c, w * 0.85f, h * 0.25f, h * 0.085f, new SKColor(255, 220, 80));
                Clouds(c, w, h * 0.3f, 4, rng, SKColors.White);
                Hills(c, w, h, horizon - h * 0.08f, new SKColor(140, 210, 120), new SKColor(100, 180, 90), rng, 0.09f);
                Hills(c, w, h, horizon + h * 0.04f, new SKColor(110, 195, 95), new SKColor(70, 160, 70), rng, 0.06f);
                Grass(c, w, h, horizon + h * 0.1f, new SKColor(80, 170, 70), rng, 60);
                for (int i = 0; i < 18; i++)
                {
                    // Arguments are evaluated left to right, so each flower takes its x, its y and
                    // then its own seed from rng. Flowers fall between 0.74h and 0.96h.
                    Props.Draw(c, Prop.Flower, (float)rng.NextDouble() * w, horizon + h * (0.12f + 0.22f * (float)rng.NextDouble()), h * 0.035f, rng.Next());
                }
                break;
            case Backdrop.Forest:
                Sky(c, w, h, new SKColor(150, 210, 200), new SKColor(230, 245, 220));
                Sun(c, w * 0.17f, h * 0.27f, h * 0.07f, new SKColor(255, 235, 140));
                // Three rows of nine trees, back to front: each row is lower by 0.04h, larger
                // (0.32h, 0.38h, 0.44h) and darker, as layer / 2f gives mix steps 0, 0.5 and 1.
                // The middle row uses Tree, the others Pine.
                for (int layer = 0; layer < 3; layer++)
                {
                    var col = Paint.Mix(new SKColor(70, 130, 90), new SKColor(40, 100, 60), layer / 2f);
                    for (int i = 0; i < 9; i++)
                    {
                        // Dividing by 8.5 rather than 9 spreads the row over the full width: the
                        // last tree (i = 8) lands between 0.94w and 1.01w.
                        float x = (i + (float)rng.NextDouble() * 0.6f) * w / 8.5f;
                        Props.Draw(c, layer == 1 ? Prop.Tree : Prop.Pine, x, horizon + layer * h * 0.04f, h * (0.32f + 0.06f * layer), rng.Next(), col);
                    }
                }
                // Painted after the trees, so the ground hides whatever part of them reaches below
                // its edge.
                Ground(c, w, h, horizon + h * 0.08f, new SKColor(120, 170, 80), new SKColor(90, 140, 60));
                for (int i = 0; i < 7; i++)
                {
                    Props.Draw(c, Prop.Mushroom, (float)rng.NextDouble() * w, horizon + h * (0.15f + 0.2f * (float)rng.NextDouble()), h * 0.05f, rng.Next());
                }
                break;
            case Backdrop.Night:
                Sky(c, w, h, new SKColor(20, 30, 80), new SKColor(70, 70, 140));
                // Stars are scattered down to the horizon; the hills painted next cover the lowest
                // ones.
                Stars(c, w, horizon, rng, 90);
                Moon(c, w * 0.84f, h * 0.3f, h * 0.075f);
                Hills(c, w, h, horizon - h * 0.05f, new SKColor(70, 70, 130), new SKColor(50, 50, 100), rng, 0.08f);
                Hills(c, w, h, horizon + h * 0.06f, new SKColor(50, 90, 90), new SKColor(30, 60, 70), rng, 0.05f);
                Grass(c, w, h, horizon + h * 0.12f, new SKColor(40, 80, 70), rng, 40);
                break;
            case Backdrop.Sea:
                Sky(c, w, h, new SKColor(110, 190, 245), new SKColor(220, 240, 255));
                Sun(c, w * 0.16f, h * 0.26f, h * 0.075f, new SKColor(255, 225, 90));
                Clouds(c, w, h * 0.28f, 3, rng, SKColors.White);
                // Water and Sand take no rng, so in this scene the seed alters the clouds alone.
                Water(c, w, h, h * 0.5f);
                Sand(c, w, h, h * 0.82f);
                break;
            case Backdrop.Snow:
                Sky(c, w, h, new SKColor(170, 200, 235), new SKColor(235, 245, 255));
                Clouds(c, w, h * 0.25f, 3, rng, new SKColor(250, 250, 255));
                Hills(c, w, h, horizon - h * 0.06f, new SKColor(235, 240, 250), new SKColor(205, 215, 235), rng, 0.09f);
                // The pines go between the two ridges, so that the nearer white ridge overlaps
                // anything of them below its line.
                for (int i = 0; i < 8; i++)
                {
                    Props.Draw(c, Prop.Pine, (float)rng.NextDouble() * w, horizon + h * 0.02f, h * 0.22f, rng.Next(), new SKColor(60, 120, 100));
                }
                Hills(c, w, h, horizon + h * 0.08f, SKColors.White, new SKColor(220, 228, 245), rng, 0.04f);
                Snowflakes(c, w, h, rng, 120);
                break;
            case Backdrop.Sunset:
                Sky(c, w, h, new SKColor(255, 140, 110), new SKColor(255, 220, 150));
                // The disc reaches from 0.14h above the horizon to 0.10h below it; the hills that
                // follow cover its lower part, which makes the sun look half set.
                Sun(c, w * 0.5f, horizon - h * 0.02f, h * 0.12f, new SKColor(255, 190, 90));
                Clouds(c, w, h * 0.25f, 3, rng, new SKColor(255, 200, 200));
                Hills(c, w, h, horizon, new SKColor(200, 120, 120), new SKColor(160, 90, 110), rng, 0.06f);
                Hills(c, w, h, horizon + h * 0.08f, new SKColor(130, 140, 90), new SKColor(90, 110, 70), rng, 0.05f);
                break;
            case Backdrop.Rainy:
                Sky(c, w, h, new SKColor(150, 165, 190), new SKColor(215, 225, 235));
                Clouds(c, w, h * 0.25f, 5, rng, new SKColor(200, 205, 220));
                Hills(c, w, h, horizon, new SKColor(120, 180, 120), new SKColor(90, 150, 100), rng, 0.07f);
                Grass(c, w, h, horizon + h * 0.1f, new SKColor(80, 150, 80), rng, 50);
                Rain(c, w, h, rng);
                break;
        }
    }

    private static void Sky(SKCanvas c, float w, float h, SKColor top, SKColor bottom)
    {
        // The colour change is spread over the upper 70% of the height, while the rectangle below
        // fills the entire canvas.
        using var p = Paint.Linear(new SKPoint(0, 0), new SKPoint(0, h * 0.7f), top, bottom);
        c.DrawRect(0, 0, w, h, p);
    }

    private static void Sun(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // The glow fades to alpha 0 of the same colour exactly at the circle's edge, so no rim
        // shows.
        using var glow = Paint.Radial(new SKPoint(x, y), r * 2.6f, col.WithAlpha(120), col.WithAlpha(0));
        c.DrawCircle(x, y, r * 2.6f, glow);
        using var rays = Paint.Stroke(col, r * 0.12f);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart, run from 1.25r to 1.6r, which leaves a gap between
            // them and the disc.
            double a = i * Math.PI / 6;
            c.DrawLine(x + (float)Math.Cos(a) * r * 1.25f, y + (float)Math.Sin(a) * r * 1.25f,
                x + (float)Math.Cos(a) * r * 1.6f, y + (float)Math.Sin(a) * r * 1.6f, rays);
        }
        // The gradient's centre sits up and to the left of the disc's, giving a highlight on that
        // side.
        using var disc = Paint.Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f, Paint.Lighter(col, 0.5f), col);
        c.DrawCircle(x, y, r, disc);
    }

    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        using var glow = Paint.Radial(new SKPoint(x, y), r * 3, new SKColor(255, 250, 200, 90), new SKColor(255, 250, 200, 0));
        c.DrawCircle(x, y, r * 3, glow);
        using var disc = Paint.Fill(new SKColor(255, 245, 190));
        c.DrawCircle(x, y, r, disc);
        using var crater = Paint.Fill(new SKColor(240, 225, 160));
        c.DrawCircle(x - r * 0.3f, y - r * 0.2f, r * 0.18f, crater);
        c.DrawCircle(x + r * 0.25f, y + r * 0.3f, r * 0.12f, crater);
    }

    /// <summary>
    /// Spreads n clouds over the width, one per slot of w / n, jittered within the middle 60% of
    /// the slot so they don't bunch up. With w = 1200 and n = 3, cloud 1 lands between 480 and 720.
    /// Heights lie between 0.35 and 0.95 of band, and sizes follow band as well. The caller's rng
    /// is advanced by four values per cloud.
    /// </summary>
    public static void Clouds(SKCanvas c, float w, float band, int n, Random rng, SKColor col)
    {
        for (int i = 0; i < n; i++)
        {
            float x = (i + 0.2f + (float)rng.NextDouble() * 0.6f) * w / n;
            float y = band * (0.35f + 0.6f * (float)rng.NextDouble());
            Props.Draw(c, Prop.Cloud, x, y, band * (0.5f + 0.3f * (float)rng.NextDouble()), rng.Next(), col);
        }
    }

    /// <summary>
    /// Fills a ridge of 4 to 6 humps from its wavy top edge down to the canvas bottom. baseY is the
    /// line the humps rise from and amp their height as a fraction of h.
    /// </summary>
    private static void Hills(SKCanvas c, float w, float h, float baseY, SKColor top, SKColor bottom, Random rng, float amp)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(0, h);
        path.LineTo(0, baseY);
        int n = 4 + rng.Next(3);
        float step = w / n;
        for (int i = 0; i < n; i++)
        {
            float x0 = i * step;
            // This is the curve's control point, not its crest: a quadratic curve gets only about
            // halfway there. With h = 768 and amp = 0.09 the control point is 35 to 104 above
            // baseY, the crest roughly 17 to 52.
            float peak = baseY - h * amp * (0.5f + (float)rng.NextDouble());
            // Each hump starts where the last one ended, so the small random shift of the end
            // point (up to 0.1 of the amplitude either way) leaves no gap.
            path.QuadTo(x0 + step / 2, peak, x0 + step, baseY + h * amp * 0.2f * ((float)rng.NextDouble() - 0.5f));
        }
        path.LineTo(w, h);
        path.Close();
        using var p = Paint.Linear(new SKPoint(0, baseY - h * amp), new SKPoint(0, h), top, bottom);
        c.DrawPath(path, p);
    }

    private static void Ground(SKCanvas c, float w, float h, float y, SKColor top, SKColor bottom)
    {
        using var p = Paint.Linear(new SKPoint(0, y), new SKPoint(0, h), top, bottom);
        using var path = new SKPathBuilder();
        // A single shallow mound: the sides start at y + 20 and the curve peaks at y - 5 in the
        // middle, since it goes only halfway to its control point at y - 30.
        path.MoveTo(0, y + 20);
        path.QuadTo(w / 2, y - 30, w, y + 20);
        path.LineTo(w, h);
        path.LineTo(0, h);
        path.Close();
        c.DrawPath(path, p);
    }

    private static void Grass(SKCanvas c, float w, float h, float y, SKColor col, Random rng, int n)
    {
        using var p = Paint.Stroke(col, h * 0.004f);
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * w;
            // Tufts root in the upper 80% of the strip between y and the canvas bottom. Each is
            // two strokes from one root, leaning left and right.
            float yy = y + (float)rng.NextDouble() * (h - y) * 0.8f;
            float len = h * 0.02f;
            c.DrawLine(x, yy, x - len * 0.3f, yy - len, p);
            c.DrawLine(x, yy, x + len * 0.3f, yy - len, p);
        }
    }

    private static void Stars(SKCanvas c, float w, float band, Random rng, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * band;
            float r = 1 + (float)rng.NextDouble() * 2.5f;
            // Alpha differs per star (120 to 254), hence a paint for each one.
            using var p = Paint.Fill(new SKColor(255, 255, 220, (byte)(120 + rng.Next(135))));
            c.DrawCircle(x, y, r, p);
        }
    }

    private static void Water(SKCanvas c, float w, float h, float y)
    {
        using var p = Paint.Linear(new SKPoint(0, y), new SKPoint(0, h), new SKColor(70, 170, 220), new SKColor(30, 100, 170));
        c.DrawRect(0, y, w, h - y, p);
        using var wave = Paint.Stroke(new SKColor(255, 255, 255, 120), h * 0.006f);
        for (int row = 0; row < 6; row++)
        {
            // Six rows, from 0.04h to 0.29h below the surface. In the Sea scene the last is at
            // 0.79h, just above the base line of the sand at 0.82h.
            float yy = y + h * 0.04f + row * h * 0.05f;
            using var path = new SKPathBuilder();
            path.MoveTo(0, yy);
            // Each pass adds one crest and one trough, 0.1h wide together, and the last may run
            // past the right edge. The step comes from h, so h must be above zero for the loop to
            // end.
            for (float x = 0; x < w; x += h * 0.1f)
            {
                path.QuadTo(x + h * 0.025f, yy - h * 0.012f, x + h * 0.05f, yy);
                path.QuadTo(x + h * 0.075f, yy + h * 0.012f, x + h * 0.1f, yy);
            }
            c.DrawPath(path, wave);
        }
    }

    private static void Sand(SKCanvas c, float w, float h, float y)
    {
        using var p = Paint.Linear(new SKPoint(0, y), new SKPoint(0, h), new SKColor(250, 225, 160), new SKColor(230, 195, 130));
        using var path = new SKPathBuilder();
        path.MoveTo(0, y);
        // The shore swells by about 0.025h on the left, dips after 0.6w and ends 0.02h higher at
        // the right edge.
        path.QuadTo(w * 0.3f, y - h * 0.05f, w * 0.6f, y);
        path.QuadTo(w * 0.85f, y + h * 0.03f, w, y - h * 0.02f);
        path.LineTo(w, h);
        path.LineTo(0, h);
        path.Close();
        c.DrawPath(path, p);
    }

    private static void Snowflakes(SKCanvas c, float w, float h, Random rng, int n)
    {
        using var p = Paint.Fill(new SKColor(255, 255, 255, 220));
        for (int i = 0; i < n; i++)
        {
            // Flakes cover the full canvas, ground included, so this has to come after the hills.
            c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 1.5f + (float)rng.NextDouble() * 4, p);
        }
    }

    private static void Rain(SKCanvas c, float w, float h, Random rng)
    {
        using var p = Paint.Stroke(new SKColor(255, 255, 255, 130), h * 0.003f);
        for (int i = 0; i < 150; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h;
            // All streaks share one length and lean, down and slightly left, so they read as one
            // wind direction.
            c.DrawLine(x, y, x - h * 0.01f, y + h * 0.035f, p);
        }
    }
}
