/*
 * Paints a bush alone and over a backdrop, then compares pixels from a window in its middle.
 * Render makes each picture, and Diff turns two colours into one distance that both checks use.
 */
using ContentKit.Art;
using SkiaSharp;

namespace Tools.Tests;

/// <summary>The props painted into page pictures read as solid things against the ground they stand on.</summary>
public sealed class PropArtTests
{
    /// <summary>
    /// The caller owns the returned bitmap and disposes it; only the canvas is closed here.
    /// </summary>
    private static SKBitmap Render(Action<SKCanvas> draw, SKColor clear)
    {
        var bmp = new SKBitmap(new SKImageInfo((int)Pictures.PAGE_W, (int)Pictures.PAGE_H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(clear);
        draw(c);
        return bmp;
    }

    /// <summary>
    /// Runs from 0 for equal colours to 765 for black against white; alpha is left out.
    /// </summary>
    private static int Diff(SKColor p, SKColor q) => Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);

    [Theory]
    [InlineData(Backdrop.Meadow, 1180f, 620f, 180f)]
    [InlineData(Backdrop.Garden, 1180f, 640f, 160f)]
    [InlineData(Backdrop.Garden, 400f, 600f, 220f)]
    public void ABushIsOpaqueAndClearlyDarkerThanTheGrassBehindIt(Backdrop backdrop, float x, float y, float size)
    {
        // An opaque pixel looks the same over white and over black, while a see-through one lets
        // the ground change it.
        using var onWhite = Render(c => Props.Draw(c, Prop.Bush, x, y, size, 7), SKColors.White);
        using var onBlack = Render(c => Props.Draw(c, Prop.Bush, x, y, size, 7), SKColors.Black);
        using var ground = Render(c => Scenery.DrawBackdrop(c, backdrop, Pictures.PAGE_W, Pictures.PAGE_H, 7), SKColors.White);
        using var bush = Render(c =>
        {
            Scenery.DrawBackdrop(c, backdrop, Pictures.PAGE_W, Pictures.PAGE_H, 7);
            Props.Draw(c, Prop.Bush, x, y, size, 7);
        }, SKColors.White);
        // the middle of the bush (inside its three lobes)
        int n = 0, seeThrough = 0;
        long contrast = 0;
        // The bush rises from y, so the window lies above it: for y 620 and size 180 it covers
        // rows 512 to 584.
        for (int py = (int)(y - size * 0.6f); py < (int)(y - size * 0.2f); py++)
            for (int px = (int)(x - size * 0.35f); px < (int)(x + size * 0.35f); px++)
            {
                n++;
                // Distances up to 6 count as equal.
                if (Diff(onWhite.GetPixel(px, py), onBlack.GetPixel(px, py)) > 6) seeThrough++;
                contrast += Diff(bush.GetPixel(px, py), ground.GetPixel(px, py));
            }
        Assert.Equal(0, seeThrough);
        // This is whole-number division, so the mean must reach 71 to pass.
        Assert.True(contrast / n > 70, $"the bush is hardly told from the grass: a mean difference of {contrast / n}");
    }
}
