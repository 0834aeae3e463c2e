using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The particles demo book in the real window: a tap on the magic star bursts sparkles that are drawn around it and
/// fade away again, the snow page's flakes are drawn and keep moving, and the ribbon page's glitter stays on its
/// ribbon while the page camera zooms in close.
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
            int farCore = farRibbon.Count(c => c);

            var at = DesignToWindow(EffectBooks.CatAt.X, EffectBooks.CatAt.Y, W, H);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            RunTool("xdotool", "mouseup", "1");
            // the close-up has come in when the ribbon's core is drawn thicker and holds still
            (int Width, int Height, byte[] Rgba) close = default;
            Assert.True(Until(8, () =>
            {
                close = Grab(window, shots[0]);
                int n = Core(close).Count(c => c);
                if (n < farCore * 3 / 2) return false;
                Thread.Sleep(150);
                int m = Core(Grab(window, shots[1])).Count(c => c);
                return Math.Abs(m - n) < n / 30;
            }), "the camera did not zoom in and hold");
            var (_, closeNear) = GlitterOnRibbon(window, shots, close);
            var (_, oldNear) = GlitterOnRibbon(window, shots, close, farRibbon);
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
    /// share of them within 30 pixels of the ribbon's core (of <paramref name="ribbon"/>, else of the grab itself).
    /// </summary>
    static (bool[] Ribbon, double Near) GlitterOnRibbon(string window, string[] shots, (int Width, int Height, byte[] Rgba) a, bool[]? ribbon = null)
    {
        var core = Core(a);
        ribbon ??= core;
        Thread.Sleep(300);
        var b = Grab(window, shots[1]);
        int w = a.Width, h = a.Height, changed = 0, near = 0;
        var (_, top) = DesignToWindow(0, 200, w, h); // below the text panel
        const int R = 30;
        for (int y = top; y < h; y += 2)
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
