namespace ContentKit.Art;

/// <summary>Round head portraits of the speakers of a dialogue, and their mouth frames, in the 300-unit sprite box.</summary>
public static class Portraits
{
    /// <summary>Where the mouth sits in the box, and the size of the patch its frames cover.</summary>
    public static readonly SKPoint MouthAt = new(0, 62);
    public const float MOUTH_PATCH = 46;

    private static readonly SKColor Ink = new(60, 45, 70);

    private static (SKColor Face, SKColor Inner) Colours(Hero hero) => hero switch
    {
        Hero.Fox => (new SKColor(240, 140, 60), new SKColor(255, 236, 214)),
        Hero.Bear => (new SKColor(170, 115, 75), new SKColor(225, 190, 150)),
        _ => (new SKColor(245, 240, 240), new SKColor(255, 205, 215)),
    };

    /// <summary>The head with the mouth closed, on a soft round backing.</summary>
    public static void Draw(SKCanvas c, Hero hero)
    {
        var (face, inner) = Colours(hero);
        using var backing = Paint.Fill(new SKColor(255, 238, 190));
        using var ring = Paint.Stroke(Ink, 6);
        c.DrawCircle(0, 0, 140, backing);
        c.DrawCircle(0, 0, 140, ring);
        using var facePaint = Paint.Fill(face);
        using var innerPaint = Paint.Fill(inner);
        using var outline = Paint.Stroke(Ink, 5);
        if (hero == Hero.Fox)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                c.DrawTriangle(side * 40, -60, side * 100, -135, side * 105, -30, facePaint, outline);
            }
        }
        else
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var ear = SKRect.Create(side * 45 - 22, -145, 44, 120);
                c.DrawOval(ear, facePaint);
                c.DrawOval(ear, outline);
                c.DrawOval(SKRect.Inflate(ear, -12, -20), innerPaint);
            }
        }
        c.DrawOval(new SKRect(-95, -70, 95, 105), facePaint);
        c.DrawOval(new SKRect(-95, -70, 95, 105), outline);
        if (hero == Hero.Fox) c.DrawOval(new SKRect(-55, 20, 55, 100), innerPaint);
        using var eye = Paint.Fill(Ink);
        c.DrawCircle(-35, 0, 11, eye);
        c.DrawCircle(35, 0, 11, eye);
        using var nose = Paint.Fill(hero == Hero.Fox ? Ink : new SKColor(240, 120, 150));
        c.DrawOval(new SKRect(-12, 28, 12, 44), nose);
        DrawMouth(c, 1);
    }

    /// <summary>Mouth frame 1 (closed), 2 (half open) or 3 (open), on a patch of the face's colour that hides the drawn mouth.</summary>
    public static void Mouth(SKCanvas c, Hero hero, int frame)
    {
        var (face, inner) = Colours(hero);
        using var patch = Paint.Fill(hero == Hero.Fox ? inner : face);
        c.DrawOval(SKRect.Create(MouthAt.X - MOUTH_PATCH, MouthAt.Y - MOUTH_PATCH * 0.55f, MOUTH_PATCH * 2, MOUTH_PATCH * 1.3f), patch);
        DrawMouth(c, frame);
    }

    private static void DrawMouth(SKCanvas c, int frame)
    {
        using var line = Paint.Stroke(Ink, 5);
        if (frame <= 1)
        {
            var smile = new SKPathBuilder();
            smile.MoveTo(MouthAt.X - 22, MouthAt.Y - 4);
            smile.QuadTo(MouthAt.X, MouthAt.Y + 12, MouthAt.X + 22, MouthAt.Y - 4);
            c.DrawPath(smile, line);
            return;
        }
        float open = frame == 2 ? 12 : 24;
        using var mouth = Paint.Fill(new SKColor(150, 40, 60));
        var shape = SKRect.Create(MouthAt.X - 18, MouthAt.Y - open / 2, 36, open);
        c.DrawOval(shape, mouth);
        c.DrawOval(shape, line);
    }
}
