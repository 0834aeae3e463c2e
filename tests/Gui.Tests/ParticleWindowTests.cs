using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The particles demo book in the real window: a tap on the magic star bursts sparkles that are drawn around it and
/// fade away again, the snow page's flakes are drawn and keep moving, the ribbon page's glitter stays on its
/// ribbon while the page camera zooms in close, and that close-up frames the whole cat that was tapped.
/// </summary>
[Collection("gallery")]
public class ParticleWindowTests
{
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public ParticleWindowTests(ITestOutputHelper output) { this.output = output; }

    static string BuildBook() => WriteBook(DemoBooks.Books.First(b => b.Id == EffectBooks.BOOK_ID), "particles");


    /// <summary>Bright pixels (sparkles add their light to the night sky) in a box of design units below and beside the star.</summary>
    static int SparklesAround((int Width, int Height, byte[] Rgba) png)
    {
        var star = EffectBooks.StarAt;
        var (x0, y0) = DesignToWindow(star.X - 330, star.Y - 60, png.Width, png.Height);
        var (x1, y1) = DesignToWindow(star.X + 330, star.Y + 280, png.Width, png.Height);
        var (sx0, sy0) = DesignToWindow(star.X - 110, star.Y - 110, png.Width, png.Height);
        var (sx1, sy1) = DesignToWindow(star.X + 110, star.Y + 110, png.Width, png.Height);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                if (x >= sx0 && x < sx1 && y >= sy0 && y < sy1) continue; // the star itself bounces
                var (r, g, b) = PixelAt(png, x, y);
                if (r + g + b > 560) n++;
            }
        return n;
    }

    [Fact]
    public void A_tap_on_the_star_bursts_sparkles_that_are_drawn_and_then_fade()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-sparkle-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "2", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 2"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            var still = Settled(window, shot);
            int before = SparklesAround(still);
            output.WriteLine($"before the tap: {before} sparkle pixels");

            var at = DesignToWindow(EffectBooks.StarAt.X, EffectBooks.StarAt.Y, W, H);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            RunTool("xdotool", "mouseup", "1");
            int most = 0;
            Assert.True(Until(4, () =>
            {
                var now = Grab(window, shot);
                return (most = Math.Max(most, SparklesAround(now))) > before + 400;
            }),
                $"no sparkles were drawn after the tap ({most} pixels at most, {before} before)");
            output.WriteLine($"after the tap: {most} sparkle pixels");

            // each lives at most 1.7 s: the burst is gone again
            int after = 0;
            Assert.True(Until(6, () => (after = SparklesAround(Grab(window, shot))) < before + 100),
                $"the sparkles did not fade ({after} pixels)");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_snow_page_keeps_drawing_its_falling_flakes()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shots = new[] { Path.Combine(Path.GetTempPath(), $"pb-snow-a-{Guid.NewGuid():N}.png"), Path.Combine(Path.GetTempPath(), $"pb-snow-b-{Guid.NewGuid():N}.png") };
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            // the page has come in when the text panel shows; from then on only the snow moves
            int moved = 0;
            Assert.True(Until(10, () =>
            {
                var a = Grab(window, shots[0]);
                Thread.Sleep(400);
                var b = Grab(window, shots[1]);
                moved = FlakesMoved(a, b);
                return moved > 150;
            }), $"the flakes did not move ({moved} pixels changed)");
            output.WriteLine($"{moved} flake pixels changed in 0.4 s");
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_glitter_follows_the_camera_when_it_zooms_close_to_the_ribbon()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shots = new[] { Path.Combine(Path.GetTempPath(), $"pb-zoom-a-{Guid.NewGuid():N}.png"), Path.Combine(Path.GetTempPath(), $"pb-zoom-b-{Guid.NewGuid():N}.png") };
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "3", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 3"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            // the page has come in once its glitter lies along its ribbon
            (int Width, int Height, byte[] Rgba) far = default;
            bool[] farRibbon = [];
            double farNear = 0;
            Assert.True(Until(20, () =>
            {
                far = Grab(window, shots[0]);
                (farRibbon, farNear) = GlitterOnRibbon(window, shots, far);
                return farNear > 0.7;
            }), $"the glitter is not drawn along the ribbon ({farNear:P0} on it)");

            var at = DesignToWindow(EffectBooks.CatAt.X, EffectBooks.CatAt.Y, W, H);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            RunTool("xdotool", "mouseup", "1");
            // the close-up has come in when the cat is drawn larger and holds still
            var close = CloseUpOnCat(window, shots[0], CatFur(far).Count);
            // the glitter is measured above the tapped cat, whose squash and floating word move too
            float viewTop = EffectBooks.CloseUp.Y - 384 * EffectBooks.CLOSE_ZOOM;
            int above = (int)((EffectBooks.CatAt.Y - 90 - viewTop) / (768 * EffectBooks.CLOSE_ZOOM) * close.Height) - close.Height / 8;
            var (_, closeNear) = GlitterOnRibbon(window, shots, close, bottom: above);
            var (_, oldNear) = GlitterOnRibbon(window, shots, close, farRibbon, above);
            output.WriteLine($"zoomed: {closeNear:P0} of the glitter on the ribbon as drawn now, {oldNear:P0} on where it was before");
            Assert.True(closeNear > 0.7, "the glitter did not follow the camera's zoom");
            Assert.True(oldNear < closeNear - 0.2, "the zoom did not move the ribbon far enough to tell");
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cat's grey fur in the middle three fifths of the window (the HUD buttons stay out): how many pixels, the
    /// first and last rows holding at least 8 of them (window pixels) and their mean x.
    /// </summary>
    static (int Count, int Top, int Bottom, float MeanX) CatFur((int Width, int Height, byte[] Rgba) png)
    {
        int n = 0, top = png.Height, bottom = -1;
        long sx = 0;
        for (int y = 0; y < png.Height; y++)
        {
            int row = 0;
            for (int x = png.Width / 5; x < png.Width * 4 / 5; x++)
            {
                var (r, g, b) = PixelAt(png, x, y);
                if (r < 90 || r > 200 || Math.Abs(r - g) > 4 || b - r < 6 || b - r > 16) continue;
                row++;
                sx += x;
            }
            n += row;
            if (row < 8) continue;
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y);
        }
        return (n, top, bottom, n == 0 ? 0 : sx / (float)n);
    }

    /// <summary>Waits for the close-up after a tap on the cat: its fur drawn at least twice as large, holding still; that grab.</summary>
    static (int Width, int Height, byte[] Rgba) CloseUpOnCat(string window, string shot, int farFur)
    {
        (int Width, int Height, byte[] Rgba) close = default;
        int n = 0;
        Assert.True(Until(8, () =>
        {
            close = Grab(window, shot);
            n = CatFur(close).Count;
            if (n < farFur * 2) return false;
            Thread.Sleep(150);
            return Math.Abs(CatFur(Grab(window, shot)).Count - n) < n / 40;
        }), $"the camera did not come close to the cat and hold: {n} fur pixels, {farFur} before");
        return close;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_tap_on_the_cat_brings_the_whole_cat_close(int w, int h)
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-cat-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "3", "--size", $"{w}x{h}");
            Assert.True(app.WaitFor("showing Page 3"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            // the page has come in once its glitter lies along its ribbon
            var far = Grab(window, shot);
            Assert.True(Until(20, () => GlitterOnRibbon(window, [shot, shot + ".b.png"], far = Grab(window, shot)).Near > 0.7), "the ribbon page did not come in");
            File.Delete(shot + ".b.png");
            var before = CatFur(far);
            var at = DesignToWindow(EffectBooks.CatAt.X, EffectBooks.CatAt.Y, w, h);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            // the page may still be coming in (touches wait for the switch to end): tap until the camera starts to move
            Assert.True(Until(15, () =>
            {
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(120);
                RunTool("xdotool", "mouseup", "1");
                return Until(3, () => CatFur(Grab(window, shot)).Count > before.Count * 3 / 2);
            }), "a tap on the cat did not start the close-up");
            var close = CatFur(CloseUpOnCat(window, shot, before.Count));
            output.WriteLine($"cat fur: {before.Count} far, {close.Count} close, rows {close.Top}..{close.Bottom} of {h}, mean x {close.MeanX:0} of {w}");
            // the whole cat is in the window, in the middle, its ears below the top and its feet above the bottom
            Assert.True(close.Bottom < h - 8, $"the cat is cut at the bottom edge (fur down to row {close.Bottom} of {h})");
            Assert.True(close.Top > 8, $"the cat is cut at the top edge (fur from row {close.Top})");
            Assert.InRange(close.MeanX, w * 0.4f, w * 0.6f);
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The cream core of the drawn ribbon (the glitter adds light: its brightest pixels are white).</summary>
    static bool[] Core((int Width, int Height, byte[] Rgba) png)
    {
        var mask = new bool[png.Width * png.Height];
        for (int i = 0; i < mask.Length; i++)
        {
            int r = png.Rgba[i * 4], g = png.Rgba[i * 4 + 1], b = png.Rgba[i * 4 + 2];
            mask[i] = r > 225 && g > 220 && b > 150 && b < 238 && r - b > 12;
        }
        return mask;
    }

    /// <summary>
    /// The pixels that change between two grabs 0.3 s apart while the picture holds still (the glitter), and the
    /// share of them within 30 pixels of the ribbon's core (of <paramref name="ribbon"/>, else of the grab itself);
    /// rows from below the text panel down to <paramref name="bottom"/> (the window's bottom when not given).
    /// </summary>
    static (bool[] Ribbon, double Near) GlitterOnRibbon(string window, string[] shots, (int Width, int Height, byte[] Rgba) a, bool[]? ribbon = null,
        int? bottom = null)
    {
        var core = Core(a);
        ribbon ??= core;
        Thread.Sleep(300);
        var b = Grab(window, shots[1]);
        int w = a.Width, h = a.Height, changed = 0, near = 0;
        var (_, top) = DesignToWindow(0, 200, w, h); // below the text panel
        const int R = 30;
        for (int y = top; y < Math.Min(h, bottom ?? h); y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var p = PixelAt(a, x, y);
                var q = PixelAt(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) <= 90) continue;
                changed++;
                bool found = false;
                for (int yy = Math.Max(0, y - R); yy < Math.Min(h, y + R) && !found; yy += 2)
                    for (int xx = Math.Max(0, x - R); xx < Math.Min(w, x + R); xx += 2)
                        if (ribbon[yy * w + xx]) { found = true; break; }
                if (found) near++;
            }
        return (core, changed == 0 ? 0 : near / (double)changed);
    }

    /// <summary>Pixels in the middle band of the page (trees and sky, below the text panel) that changed clearly.</summary>
    static int FlakesMoved((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        var (x0, y0) = DesignToWindow(100, 230, a.Width, a.Height);
        var (x1, y1) = DesignToWindow(1266, 480, a.Width, a.Height);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = PixelAt(a, x, y);
                var q = PixelAt(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }
}
