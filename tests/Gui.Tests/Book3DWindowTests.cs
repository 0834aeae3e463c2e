using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The 3D demo book in a real window: the closed book opens by itself on page 1, a real drag from the right
/// page's corner turns the page (with the bent page and its shadow drawn half way), and the arrows turn pages too.
/// </summary>
[Collection("gallery")]
public class Book3DWindowTests
{
    readonly ITestOutputHelper output;
    public Book3DWindowTests(ITestOutputHelper output) { this.output = output; }

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll");

    static string? SkipReason()
    {
        if (!HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) return tool + " is not installed";
        return null;
    }

    void Keep(string file, string name)
    {
        var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(file)) File.Copy(file, Path.Combine(keep, name), true);
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pixels of a window rectangle (fractions of the window) that differ clearly between two grabs.</summary>
    static int ChangedIn((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (int x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 48 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 48 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 48) n++;
            }
        return n;
    }

    /// <summary>Pixels of a rectangle that are clearly darker than the same pixels of another grab (a shadow fell there).</summary>
    static int DarkerIn((int Width, int Height, byte[] Rgba) now, (int Width, int Height, byte[] Rgba) before, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * now.Height); y < (int)(y1 * now.Height); y++)
            for (int x = (int)(x0 * now.Width); x < (int)(x1 * now.Width); x++)
            {
                int i = (y * now.Width + x) * 4;
                int a = now.Rgba[i] + now.Rgba[i + 1] + now.Rgba[i + 2], b = before.Rgba[i] + before.Rgba[i + 1] + before.Rgba[i + 2];
                if (b - a > 45) n++;
            }
        return n;
    }

    /// <summary>Strongly coloured pixels of a rectangle (the pinwheel's blades against the wall) and their mean position.</summary>
    static (int Count, float X, float Y) Bright((int Width, int Height, byte[] Rgba) png, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        long sx = 0, sy = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                int i = (y * png.Width + x) * 4;
                int r = png.Rgba[i], g = png.Rgba[i + 1], b = png.Rgba[i + 2];
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 110) { n++; sx += x; sy += y; }
            }
        return (n, n == 0 ? 0 : sx / (float)n / png.Width, n == 0 ? 0 : sy / (float)n / png.Height);
    }

    /// <summary>Pixels of a rectangle that are sky blue or grass green (a meadow page, not the wooden table or the cover's edge).</summary>
    static int SkyOrGrass((int Width, int Height, byte[] Rgba) png, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                int i = (y * png.Width + x) * 4;
                int r = png.Rgba[i], g = png.Rgba[i + 1], b = png.Rgba[i + 2];
                if (b > r + 30 || g > r + 30) n++;
            }
        return n;
    }

    /// <summary>Pixels of a rectangle in the karaoke colour (orange over the dark ink).</summary>
    static int Highlighted((int Width, int Height, byte[] Rgba) png, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                int i = (y * png.Width + x) * 4;
                int r = png.Rgba[i], g = png.Rgba[i + 1], b = png.Rgba[i + 2];
                if (r > 170 && r - g > 70 && g > 50 && b < 90) n++;
            }
        return n;
    }

    [Fact]
    public void The_3D_book_opens_turns_by_a_finger_drag_and_by_the_arrows()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        const int W = 1024, H = 768;
        var folder = Path.Combine(Path.GetTempPath(), $"pb-book3d-{Guid.NewGuid():N}");
        var source = DemoBooks.Books.First(b => b.Id == Book3D.ID);
        BookWriter.WriteFolder(BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache()), folder);
        var shots = Enumerable.Range(0, 5).Select(i => Path.Combine(Path.GetTempPath(), $"pb-3d-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            using var app = new BookApp("--book", folder, "--size", $"{W}x{H}");
            // nobody touches the book: its cover opens by itself on page 1, and page 1's meadow fills the left page
            Assert.True(app.WaitFor("FlipBook: cover open on page 1"), string.Join("\n", app.Lines));
            string window = WindowOf(app.Process.Id);
            RunTool("xdotool", "windowfocus", window);
            void Move(int x, int y) => RunTool("xdotool", "mousemove", "--window", window, S(x), S(y));
            void Click()
            {
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(120);
                RunTool("xdotool", "mouseup", "1");
            }
            var open = Settled(window, shots[1]);
            Keep(shots[1], "book3d-open.png");
            int meadow = SkyOrGrass(open, 0.15f, 0.17f, 0.46f, 0.6f);
            output.WriteLine($"open by itself: {meadow} sky or grass pixels on the left page");
            Assert.True(meadow > 40_000, "the cover did not open onto page 1: " + meadow);
            Assert.DoesNotContain(app.Lines, l => l.Contains("FlipBook: turned to page", StringComparison.Ordinal));

            // a real drag from the lower corner of the right page toward the left, held half way
            int y = H * 74 / 100;
            Move(W * 81 / 100, y);
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            for (int x = W * 81 / 100; x >= W * 55 / 100; x -= 12)
            {
                Move(x, y);
                Thread.Sleep(25);
            }
            Thread.Sleep(400);
            var mid = Grab(window, shots[2]);
            Keep(shots[2], "book3d-mid-turn.png");
            // the page is held still: what moves above the text panels is the sparkles at the turning page's edge
            Thread.Sleep(120);
            int sparkling = ChangedIn(mid, Grab(window, shots[3]), 0.3f, 0.1f, 0.85f, 0.58f);
            output.WriteLine($"sparkles: {sparkling} pixels changed while the page was held");
            Assert.True(sparkling > 60, "no sparkles moved at the held page (" + sparkling + " pixels changed)");
            for (int x = W * 55 / 100; x >= W * 18 / 100; x -= 24)
            {
                Move(x, y);
                Thread.Sleep(20);
            }
            RunTool("xdotool", "mouseup", "1");
            Assert.True(app.WaitFor("FlipBook: turned by hand to page 2"), string.Join("\n", app.Lines));
            // the new page's narration lights its words up on the page itself (the text sits on the right page):
            // the karaoke colour in the text panel changes as the reading moves from phrase to phrase and ends
            int most = 0, least = int.MaxValue;
            Until(16, () =>
            {
                var now = Grab(window, shots[3]);
                int lit = Highlighted(now, 0.52f, 0.58f, 0.86f, 0.85f);
                most = Math.Max(most, lit);
                least = Math.Min(least, lit);
                return most - least > 400;
            });
            var turned = Settled(window, shots[3]);
            output.WriteLine($"karaoke colour on page 2: from {least} to {most} pixels while it was read");
            Assert.True(most - least > 400, "the words of page 2 did not light up in turn while it was read");
            Keep(shots[3], "book3d-page2.png");

            // half way the bent page stands over both pages and its shadow darkens the pages beside it
            int midChanged = ChangedIn(open, mid, 0.15f, 0.12f, 0.85f, 0.88f);
            int shadow = DarkerIn(mid, open, 0.15f, 0.12f, 0.85f, 0.88f);
            output.WriteLine($"mid-turn: {midChanged} pixels changed, {shadow} darker");
            Assert.True(midChanged > 30_000, "no bent page half way: " + midChanged);
            Assert.True(shadow > 5_000, "no shadow half way: " + shadow);
            // the next page's picture is drawn on both pages
            int leftNew = ChangedIn(open, turned, 0.17f, 0.15f, 0.48f, 0.85f), rightNew = ChangedIn(open, turned, 0.52f, 0.15f, 0.83f, 0.85f);
            output.WriteLine($"after the drag: left {leftNew}, right {rightNew} pixels changed");
            Assert.True(leftNew > 20_000 && rightNew > 20_000, "the next page's pictures are not drawn");
            Assert.True(ChangedIn(mid, turned, 0.15f, 0.12f, 0.85f, 0.88f) > 20_000, "the page did not settle");

            // the next arrow of the HUD turns the page by the book's own turn
            var next = DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, W, H, anchored: true);
            Move(next.X, next.Y);
            Thread.Sleep(150);
            Click();
            Assert.True(app.WaitFor("FlipBook: turned to page 3"), string.Join("\n", app.Lines));
            var third = Settled(window, shots[4]);
            Keep(shots[4], "book3d-page3.png");
            Assert.True(ChangedIn(turned, third, 0.17f, 0.15f, 0.83f, 0.85f) > 20_000, "the arrow did not turn the page");
            Assert.DoesNotContain(app.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Pixels of a rectangle in the pop-up kite's yellow, and their mean x (fractions of the window).</summary>
    static (int Count, float MeanX) KiteYellow((int Width, int Height, byte[] Rgba) png, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        long sx = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                int i = (y * png.Width + x) * 4;
                int r = png.Rgba[i], g = png.Rgba[i + 1], b = png.Rgba[i + 2];
                if (r > 220 && g > 150 && g < 225 && b < 120) { n++; sx += x; }
            }
        return (n, n == 0 ? 0 : sx / (float)n / png.Width);
    }

    [Theory]
    [InlineData(1280, 720, "ru", 0.348f, 0.58f)]
    [InlineData(1024, 768, "en", 0.381f, 0.56f)]
    public void The_arrow_to_the_3D_page_brings_the_front_view_with_its_pop_ups_and_a_drag_turns_the_view(int W, int H, string lang, float bunnyX, float bunnyY)
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = Path.Combine(Path.GetTempPath(), $"pb-book3d-{Guid.NewGuid():N}");
        var source = DemoBooks.Books.First(b => b.Id == Book3D.ID);
        int page3d = source.Pages.ToList().FindIndex(p => p.Scene3D) + 1;
        Assert.True(page3d > 2, "the 3D demo book has no 3D page after its second");
        var built = BookBuilder.Build(source, lang, PackageVariant.Low, new MediaCache());
        BookWriter.WriteFolder(built, folder);
        // with a speech engine the bunny says its word in the book's language, heard on the sink when there is one
        string said = Book3D.SpokenKey("PopBunny") + ".wav";
        using var recorder = built.Files.ContainsKey(said) && SinkRecorder.Unavailable() == null ? SinkRecorder.Start() : null;
        var shots = Enumerable.Range(0, 4).Select(i => Path.Combine(Path.GetTempPath(), $"pb-3dp-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            // the scripted run turns from page 1 to the page before the 3D page; the reader's click does the rest
            using var app = new BookApp("--book", folder, "--size", $"{W}x{H}", "--book-next", S(page3d - 2));
            Assert.True(app.WaitFor("FlipBook: turned to page " + (page3d - 1), 90_000), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            void Move(int x, int y) => RunTool("xdotool", "mousemove", "--window", window, S(x), S(y));
            void Click()
            {
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(120);
                RunTool("xdotool", "mouseup", "1");
            }
            var top = Settled(window, shots[0]);
            Keep(shots[0], $"book3d-before-3d-page-{W}x{H}-{lang}.png");
            Assert.Equal(0, KiteYellow(top, 0.42f, 0.2f, 0.62f, 0.5f).Count);

            var next = DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, W, H, anchored: true);
            Move(next.X, next.Y);
            Thread.Sleep(150);
            Click();
            Assert.True(app.WaitFor("FlipBook: turned to page " + page3d), string.Join("\n", app.Lines));
            Assert.True(app.WaitFor("FlipBook: camera in the Front view"), string.Join("\n", app.Lines));
            // the book is seen across the table, and the kite stands up above the far edge of the pages
            var front = UntilPicture(window, shots[1], 10, g => KiteYellow(g, 0.42f, 0.2f, 0.62f, 0.5f).Count > 800);
            front = Settled(window, shots[1]);
            Keep(shots[1], $"book3d-front-view-{W}x{H}-{lang}.png");
            var kite = KiteYellow(front, 0.42f, 0.2f, 0.62f, 0.5f);
            output.WriteLine($"front view: {Changed(top, front)} pixels changed, kite {kite.Count} pixels at x {kite.MeanX:0.000}");
            Assert.True(Changed(top, front) > 100_000, "the view did not change");
            Assert.True(kite.Count > 800, "the pop-up kite is not drawn: " + kite.Count);

            // a tap on the bunny standing on the page squashes it and floats its word over it
            if (recorder != null) Assert.True(Until(40, () => recorder.SilentFor(10)), "the 3D page's reading did not end");
            int tapAt = recorder?.Count ?? 0;
            Move((int)(bunnyX * W), (int)(bunnyY * H));
            Thread.Sleep(150);
            Click();
            int tapped = 0;
            Until(5, () => (tapped = ChangedIn(front, Grab(window, shots[2]), bunnyX - 0.08f, bunnyY - 0.16f, bunnyX + 0.08f, bunnyY + 0.1f)) > 600);
            output.WriteLine($"tap on the bunny: {tapped} pixels changed around it");
            Assert.True(tapped > 600, "the tap on the pop-up bunny did nothing: " + tapped);
            if (recorder != null)
            {
                var word = SoundMatch.Recording(built, said);
                Assert.True(Until(10, () => recorder.Count > tapAt + word.Length + SinkRecorder.Rate), "the sink stopped recording");
                double match = SoundMatch.Found(word, recorder.Snapshot(), tapAt, recorder.Count);
                output.WriteLine($"the bunny's spoken word: match {match:0.00}");
                Assert.True(match > 0.6, $"the bunny did not say its word in {lang} (match {match:0.00})");
            }
            else output.WriteLine("The spoken word was not checked: no speech engine or no sink.");
            Assert.DoesNotContain(app.Lines, l => l.Contains("FlipBook: turning the view by hand", StringComparison.Ordinal));
            front = Settled(window, shots[1]);

            // a finger spinning the pinwheel half a turn round its hub turns the wheel, not the view
            var hub = Bright(front, 0.62f, 0.08f, 0.88f, 0.45f);
            output.WriteLine($"pinwheel: {hub.Count} bright pixels about ({hub.X:0.000}, {hub.Y:0.000})");
            Assert.True(hub.Count > 400, "no pinwheel on the 3D page: " + hub.Count);
            int hx = (int)(hub.X * W), hy = (int)(hub.Y * H), r = W / 30;
            Move(hx + r, hy);
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            for (int i = 1; i <= 12; i++)
            {
                double a = Math.PI * i / 12;
                Move(hx + (int)(r * Math.Cos(a)), hy - (int)(r * Math.Sin(a)));
                Thread.Sleep(25);
            }
            Thread.Sleep(200);
            var spun = Grab(window, shots[2]);
            RunTool("xdotool", "mouseup", "1");
            Keep(shots[2], $"book3d-pinwheel-spun-{W}x{H}-{lang}.png");
            int wheel = ChangedIn(front, spun, hub.X - 0.06f, hub.Y - 0.1f, hub.X + 0.06f, hub.Y + 0.1f);
            int rest = ChangedIn(front, spun, 0.1f, 0.5f, 0.5f, 0.9f);
            output.WriteLine($"pinwheel spin: {wheel} pixels changed at the wheel, {rest} on the left page");
            Assert.True(wheel > 300, "the pinwheel did not turn: " + wheel);
            Assert.True(rest < 200, "the view moved while the pinwheel was spun: " + rest);
            Assert.DoesNotContain(app.Lines, l => l.Contains("FlipBook: turning the view by hand", StringComparison.Ordinal));
            front = Settled(window, shots[1]);

            // a real drag across the table turns the view, and the kite turns with the book
            int y = H * 62 / 100;
            Move(W / 2, y);
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            for (int x = W / 2; x <= W * 80 / 100; x += 16)
            {
                Move(x, y);
                Thread.Sleep(25);
            }
            Assert.True(app.WaitFor("FlipBook: turning the view by hand"), string.Join("\n", app.Lines));
            Thread.Sleep(600);
            var turned = Grab(window, shots[2]);
            Keep(shots[2], $"book3d-front-view-turned-{W}x{H}-{lang}.png");
            RunTool("xdotool", "mouseup", "1");
            var moved = KiteYellow(turned, 0.3f, 0.15f, 0.75f, 0.55f);
            output.WriteLine($"turned by hand: {Changed(front, turned)} pixels changed, kite {moved.Count} pixels at x {moved.MeanX:0.000}");
            Assert.True(Changed(front, turned) > 20_000, "the drag did not turn the view");
            Assert.True(moved.Count > 800 && MathF.Abs(moved.MeanX - kite.MeanX) > 0.01f, "the kite did not turn with the book");

            // the next page goes back to the view from above
            int topViews = app.Lines.Count(l => l.Contains("FlipBook: camera in the Top view", StringComparison.Ordinal));
            Move(next.X, next.Y);
            Thread.Sleep(150);
            Click();
            Assert.True(app.WaitFor("FlipBook: turned to page " + (page3d + 1)), string.Join("\n", app.Lines));
            Assert.True(Until(20, () => app.Lines.Count(l => l.Contains("FlipBook: camera in the Top view", StringComparison.Ordinal)) > topViews),
                string.Join("\n", app.Lines));
            var after = Settled(window, shots[3]);
            Keep(shots[3], $"book3d-after-3d-page-{W}x{H}-{lang}.png");
            Assert.True(Changed(front, after) > 100_000, "the view from above did not come back");
            Assert.DoesNotContain(app.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }
}
