namespace ContentKit.Art;

/// <summary>A character placed in a picture (design units).</summary>
public sealed record Figure(Hero Hero, float X, float Y, float Size, bool FacingLeft = false, float Tilt = 0);

/// <summary>A prop placed in a picture (design units).</summary>
public sealed record PropSpot(Prop Prop, float X, float Y, float Size, string? Tint = null);

/// <summary>What one picture shows: a landscape, props, then characters, drawn in that order.</summary>
public sealed record PictureSpec(Backdrop Backdrop, int Seed, IReadOnlyList<PropSpot> Props, IReadOnlyList<Figure> Figures)
{
    public static PictureSpec Of(Backdrop b, int seed, params object[] items) => new(b, seed,
        items.OfType<PropSpot>().ToArray(), items.OfType<Figure>().ToArray());
}

public enum ImageKind
{
    Png,
    Jpeg,
    Webp,
}

public static class Pictures
{
    /// <summary>Width and height of the design space of a page: a 1024 × 768 box with side bleed for wide screens.</summary>
    public const float PAGE_W = 1366, PAGE_H = 768;

    public static SKBitmap Render(PictureSpec spec, int width, int height, float designW = PAGE_W, float designH = PAGE_H)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        c.Scale(width / designW, height / designH);
        Paint(c, spec, designW, designH);
        c.Flush();
        return bmp;
    }

    public static void Paint(SKCanvas c, PictureSpec spec, float w, float h)
    {
        Scenery.DrawBackdrop(c, spec.Backdrop, w, h, spec.Seed);
        int i = 0;
        foreach (var p in spec.Props)
        {
            c.Save();
            // A rainbow stands behind the far hills: cut it off where the ground begins.
            if (p.Prop == Prop.Rainbow) c.ClipRect(new SKRect(0, 0, w, h * 0.57f));
            Props.Draw(c, p.Prop, p.X, p.Y, p.Size, spec.Seed * 31 + i++, p.Tint == null ? null : Art.Paint.Hex(p.Tint));
            c.Restore();
        }
        foreach (var f in spec.Figures.OrderBy(f => f.Y))
        {
            Characters.Draw(c, f.Hero, f.X, f.Y, f.Size, f.FacingLeft, f.Tilt);
        }
    }

    /// <summary>Side of a cut-out's design square; figures drawn at size 200 fit inside with their ears and tails.</summary>
    public const float SPRITE_BOX = 320;

    /// <summary>A cut-out on a transparent background: draw is called in a design square of <see cref="SPRITE_BOX"/> units centred on the origin.</summary>
    public static SKBitmap Sprite(int pixels, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(pixels / SPRITE_BOX);
        c.Translate(SPRITE_BOX / 2, SPRITE_BOX / 2);
        draw(c);
        c.Flush();
        return bmp;
    }

    public static SKBitmap Resize(SKBitmap source, int width, int height) =>
        source.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul),
            new SKSamplingOptions(SKCubicResampler.Mitchell)) ?? throw new InvalidOperationException("resize failed");

    public static byte[] Encode(SKBitmap bmp, ImageKind kind, int quality = 88)
    {
        using var image = SKImage.FromBitmap(bmp);
        var format = kind switch
        {
            ImageKind.Png => SKEncodedImageFormat.Png,
            ImageKind.Jpeg => SKEncodedImageFormat.Jpeg,
            _ => SKEncodedImageFormat.Webp,
        };
        if (kind == ImageKind.Jpeg && bmp.AlphaType != SKAlphaType.Opaque)
        {
            // JPEG has no alpha: flatten over white first.
            using var flat = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(flat))
            {
                c.Clear(SKColors.White);
                using var src = SKImage.FromBitmap(bmp);
                c.DrawImage(src, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
            }
            using var flatImage = SKImage.FromBitmap(flat);
            using var jd = flatImage.Encode(format, quality);
            return jd.ToArray();
        }
        using var data = image.Encode(format, quality) ?? throw new InvalidOperationException("encoding failed: " + kind);
        return data.ToArray();
    }
}
