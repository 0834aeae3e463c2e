namespace ContentKit.Art;

/// <summary>Covers, screenshots and brand pictures of the store.</summary>
public static class StoreArt
{
    /// <summary>
    /// Page heights (design units, from the top) between which a cover's characters stand: below the title ribbon and
    /// above the store tile's marks and buttons (new mark, favourite, download) and the title page's read buttons.
    /// </summary>
    public const float FIGURES_TOP = 215, FIGURES_BOTTOM = 560;

    /// <summary>The cover picture with every character moved (and if need be made smaller) into the clear band.</summary>
    public static PictureSpec ClearOfControls(PictureSpec art)
    {
        // a character's box is its size high around its centre; its shadow reaches a little lower
        const float band = FIGURES_BOTTOM - FIGURES_TOP, above = 0.5f, below = 0.56f;
        var figures = art.Figures.Select(f =>
        {
            float size = Math.Min(f.Size, band / (above + below));
            float y = Math.Clamp(f.Y, FIGURES_TOP + size * above, FIGURES_BOTTOM - size * below);
            return f with { Y = y, Size = size };
        }).ToArray();
        return art with { Figures = figures };
    }

    /// <summary>A book cover: the book's picture in a square with a title ribbon and a frame in the brand colour.</summary>
    public static SKBitmap Cover(PictureSpec art, string title, SKColor brand, int width, int height)
    {
        art = ClearOfControls(art);
        const float D = 600;
        float dh = D * height / width;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        c.Scale(width / D, height / dh);
        // The page picture is wider than the cover: paint it so its centre shows.
        c.Save();
        float scale = dh / Pictures.PAGE_H;
        c.Translate(D / 2 - Pictures.PAGE_W * scale / 2, 0);
        c.Scale(scale);
        Pictures.Paint(c, art, Pictures.PAGE_W, Pictures.PAGE_H);
        c.Restore();

        var ribbon = new SKRect(D * 0.06f, dh * 0.04f, D * 0.94f, dh * 0.27f);
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 50)))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(ribbon.Left + 4, ribbon.Top + 6, ribbon.Right + 4, ribbon.Bottom + 6), 28), shadow);
        }
        using (var fill = Paint.Linear(new SKPoint(0, ribbon.Top), new SKPoint(0, ribbon.Bottom), Paint.Lighter(brand, 0.3f), brand))
        {
            c.DrawRoundRect(new SKRoundRect(ribbon, 28), fill);
        }
        using (var edge = Paint.Stroke(SKColors.White, 5))
        {
            c.DrawRoundRect(new SKRoundRect(ribbon, 28), edge);
        }
        var inner = new SKRect(ribbon.Left + 18, ribbon.Top + 8, ribbon.Right - 18, ribbon.Bottom - 8);
        TextArt.DrawCentred(c, title, inner, 54, SKColors.White, Paint.Darker(brand, 0.45f));
        using (var frame = Paint.Stroke(brand, 18))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(9, 9, D - 9, dh - 9), 30), frame);
        }
        using (var frame2 = Paint.Stroke(SKColors.White, 5))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(20, 20, D - 20, dh - 20), 22), frame2);
        }
        c.Flush();
        return bmp;
    }

    /// <summary>A screenshot: the page picture at the screenshot's aspect, with the page's text in a rounded panel.</summary>
    public static SKBitmap Screenshot(PictureSpec art, string text, int width, int height)
    {
        float dh = Pictures.PAGE_H, dw = dh * width / height;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        c.Scale(width / dw, height / dh);
        c.Save();
        c.Translate(dw / 2 - Pictures.PAGE_W / 2, 0);
        Pictures.Paint(c, art, Pictures.PAGE_W, Pictures.PAGE_H);
        c.Restore();
        if (text.Length > 0)
        {
            var panel = new SKRect(dw / 2 - 380, 24, dw / 2 + 380, 176);
            using var bg = Paint.Fill(new SKColor(255, 255, 255, 215));
            c.DrawRoundRect(new SKRoundRect(panel, 24), bg);
            TextArt.DrawBlock(c, text, new SKRect(panel.Left + 26, panel.Top + 14, panel.Right - 26, panel.Bottom - 10), 30, new SKColor(60, 45, 70));
        }
        c.Flush();
        return bmp;
    }

    /// <summary>A screenshot drawn by <paramref name="draw"/> on a 1366 × 768 design page, cut to the screenshot's aspect round its middle.</summary>
    public static SKBitmap Screenshot(Action<SKCanvas> draw, int width, int height)
    {
        float dh = Pictures.PAGE_H, dw = dh * width / height;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        c.Scale(width / dw, height / dh);
        c.Translate(dw / 2 - Pictures.PAGE_W / 2, 0);
        draw(c);
        c.Flush();
        return bmp;
    }

    /// <summary>
    /// A 3D book's screenshot as the player shows it from above: the book lying open on the wooden table, the page
    /// picture across its spread (the middle 1024 × 768 of the picture) with the gutter's shade, the page block's
    /// edges and the cover's cloth at the spine, and the page text in its panel on one page.
    /// </summary>
    public static SKBitmap BookOnTable(PictureSpec art, string text, bool textOnRight, int width, int height)
    {
        const float SW = Books.ReadPages.SPREAD_W, SH = Books.ReadPages.SPREAD_H;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Save();
        c.Scale(width / 1280f, height / 1280f * 1.5f);
        BookArt3D.DrawWood(c, 1280, 1280);
        c.Restore();

        // the spread takes about 71% of the height, as the open book does in the player's view from above
        float k = height * 0.71f / SH, sw = SW * k, sh = SH * k;
        var spread = SKRect.Create((width - sw) / 2, (height - sh) / 2 - height * 0.01f, sw, sh);
        using (var shadow = new SKPaint { Color = new SKColor(30, 16, 8, 150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sh * 0.04f) })
            c.DrawRoundRect(new SKRoundRect(SKRect.Create(spread.Left - sw * 0.01f, spread.Top + sh * 0.03f, sw * 1.02f, sh * 1.02f), sh * 0.02f), shadow);
        using (var cloth = Paint.Fill(new SKColor(176, 58, 52)))
            c.DrawRoundRect(new SKRoundRect(SKRect.Inflate(spread, sw * 0.012f, sh * 0.012f), sh * 0.01f), cloth);
        // the page block's edges below the open pages
        using (var edge = Paint.Fill(new SKColor(238, 228, 206)))
            c.DrawRect(spread.Left - sw * 0.008f, spread.Top - sh * 0.004f, sw * 1.016f, sh * 1.012f, edge);
        using (var sheets = Paint.Stroke(new SKColor(200, 186, 160), Math.Max(0.5f, sh * 0.0015f)))
            for (int i = 1; i <= 3; i++)
            {
                float d = sw * 0.002f * i;
                c.DrawLine(spread.Left - d, spread.Top, spread.Left - d, spread.Bottom + d, sheets);
                c.DrawLine(spread.Right + d, spread.Top, spread.Right + d, spread.Bottom + d, sheets);
                c.DrawLine(spread.Left, spread.Bottom + d, spread.Right, spread.Bottom + d, sheets);
            }
        using (var spine = Paint.Fill(new SKColor(140, 44, 40)))
            c.DrawRect(spread.MidX - sw * 0.03f, spread.Top - sh * 0.012f, sw * 0.06f, sh * 1.024f, spine);

        c.Save();
        c.ClipRect(spread);
        c.Translate(spread.Left, spread.Top);
        c.Scale(k);
        c.Save();
        c.Translate(-(Pictures.PAGE_W - SW) / 2, 0);
        Pictures.Paint(c, art, Pictures.PAGE_W, Pictures.PAGE_H);
        c.Restore();
        // the pages bend down into the gutter: a shade toward the spine, a little light on the far side of it
        using (var gutter = Paint.Linear(new SKPoint(SW / 2 - 60, 0), new SKPoint(SW / 2 + 60, 0),
            SKColors.Transparent, new SKColor(40, 30, 20, 45), new SKColor(20, 14, 8, 130), new SKColor(40, 30, 20, 40), SKColors.Transparent))
            c.DrawRect(SW / 2 - 60, 0, 120, SH, gutter);
        using (var light = Paint.Linear(new SKPoint(0, 0), new SKPoint(SW, 0), new SKColor(0, 0, 0, 25), SKColors.Transparent, new SKColor(255, 255, 255, 20), SKColors.Transparent, new SKColor(0, 0, 0, 25)))
            c.DrawRect(0, 0, SW, SH, light);
        if (text.Length > 0)
        {
            var panel = Books.ReadPages.TextPanel(textOnRight);
            using (var bg = Paint.Fill(new SKColor(255, 252, 242, 200))) c.DrawRoundRect(new SKRoundRect(panel, 22), bg);
            // the same lettering as the page's text layer (its word positions are not kept)
            using var words = new WordMap(width, height);
            ReadAlongArt.DrawText(c, words, Books.ReadPages.TEXT_BLOCK, Books.ReadPages.Phrases(text), SKRect.Inflate(panel, -22, -18), 34, new SKColor(60, 45, 70));
        }
        c.Restore();
        c.Flush();
        return bmp;
    }

    /// <summary>A brand label: a round badge with the brand's mascot and name.</summary>
    public static SKBitmap BrandLabel(string name, SKColor colour, Hero mascot, int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(size / 400f);
        using (var disc = Paint.Radial(new SKPoint(160, 140), 260, Paint.Lighter(colour, 0.45f), colour))
        {
            c.DrawCircle(200, 200, 190, disc);
        }
        using (var ring = Paint.Stroke(SKColors.White, 12))
        {
            c.DrawCircle(200, 200, 182, ring);
        }
        Characters.Draw(c, mascot, 200, 165, 200);
        // inside the ring's chord at the text's lower edge, so a long name keeps clear of the rim
        TextArt.DrawCentred(c, name, new SKRect(92, 268, 308, 342), 52, SKColors.White, Paint.Darker(colour, 0.45f));
        c.Flush();
        return bmp;
    }

    /// <summary>A brand banner: a wide strip with the name and a row of the brand's characters.</summary>
    public static SKBitmap BrandBanner(string name, SKColor colour, IReadOnlyList<Hero> heroes, int width, int height, int seed)
    {
        float dw = 1200, dh = dw * height / width;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Scale(width / dw, height / dh);
        using (var bg = Paint.Linear(new SKPoint(0, 0), new SKPoint(0, dh), Paint.Lighter(colour, 0.55f), colour))
        {
            c.DrawRect(0, 0, dw, dh, bg);
        }
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            Props.Star(c, (float)rng.NextDouble() * dw, (float)rng.NextDouble() * dh, 18 + (float)rng.NextDouble() * 20, SKColors.White.WithAlpha(160));
        }
        Scenery.Clouds(c, dw, dh * 0.6f, 3, rng, SKColors.White.WithAlpha(150));
        for (int i = 0; i < heroes.Count; i++)
        {
            float x = dw * 0.55f + i * (dw * 0.42f / Math.Max(1, heroes.Count));
            Characters.Draw(c, heroes[i], x + dw * 0.05f, dh * 0.52f, dh * 0.75f, i % 2 == 1);
        }
        TextArt.DrawCentred(c, name, new SKRect(30, dh * 0.15f, dw * 0.52f, dh * 0.85f), dh * 0.32f, SKColors.White, Paint.Darker(colour, 0.45f));
        c.Flush();
        return bmp;
    }

    /// <summary>A frame of the main menu's waving bunny: frame 1 to count lean from left to right.</summary>
    public static SKBitmap DecorFrame(int frame, int count, int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(size / 400f);
        float k = count <= 1 ? 0.5f : (frame - 1f) / (count - 1f);
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 40)))
            c.DrawOval(200, 370, 110, 18, shadow);
        Characters.Draw(c, Hero.Bunny, 200, 215 - 12 * MathF.Sin(k * MathF.PI), 300, false, -12 + 24 * k);
        c.Flush();
        return bmp;
    }

    /// <summary>A frame of the twinkling star: it grows and dims through the frames.</summary>
    public static SKBitmap SparkleFrame(int frame, int count, int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(size / 200f);
        float k = count <= 1 ? 0f : (frame - 1f) / count;
        float pulse = 0.75f + 0.25f * MathF.Cos(k * 2 * MathF.PI);
        Props.Star(c, 100, 100, 80 * pulse, new SKColor(255, 214, 90), true);
        c.Flush();
        return bmp;
    }
}
