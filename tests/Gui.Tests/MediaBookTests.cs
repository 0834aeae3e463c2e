using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The media demo book in the real window: a tap on a thumbnail of the HUD's page strip opens that page, and the
/// page's movie is drawn: at its end the window shows the movie's last frame where the still showed the sky.
/// </summary>
[Collection("gallery")]
public class MediaBookTests
{
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public MediaBookTests(ITestOutputHelper output) { this.output = output; }

    static string BuildBook() => WriteBook(DemoBooks.Books.First(b => b.Id == MediaBooks.BOOK_ID), "media");


    [Fact]
    public void A_tap_on_a_thumbnail_of_the_strip_opens_its_page()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            var thumb = MediaBooks.ThumbnailCentre(2);
            var (x, y) = DesignToWindow(thumb.X, thumb.Y, W, H);
            var shot = Path.Combine(Path.GetTempPath(), $"pb-strip-{Guid.NewGuid():N}.png");
            try
            {
                Assert.True(Until(10, () => Lit(Grab(window, shot), 0) && !Lit(Grab(window, shot), 2)), "the first page's thumbnail is not lit");
                RunTool("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                // the page may still be coming in (touches wait for the switch to end): tap until the third page's thumbnail lights up
                bool opened = Until(20, () =>
                {
                    // a press the window sees: down and up in different frames, well inside a tap's quarter second
                    RunTool("xdotool", "mousedown", "1");
                    Thread.Sleep(80);
                    RunTool("xdotool", "mouseup", "1");
                    return Until(2, () => { var png = Grab(window, shot); return Lit(png, 2) && !Lit(png, 0); });
                });
                Assert.True(opened, "the tapped thumbnail's page did not open\n" + string.Join("\n", app.Lines));
            }
            finally
            {
                File.Delete(shot);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_page_arrows_beside_the_strip_turn_pages_for_short_and_long_presses()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-arrows-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            Assert.True(Until(10, () => Lit(StripStill(window, shot), 0)), "the first page's thumbnail is not lit");
            // arrow, how long the button is held, the page whose thumbnail lights up then
            var steps = new (bool Next, int HoldMs, int Page)[] { (true, 30, 1), (false, 150, 0), (true, 120, 1), (false, 30, 0), (true, 150, 1) };
            foreach (var (next, hold, page) in steps)
            {
                var arrow = next ? HudLayout.Next : HudLayout.Previous;
                var (x, y) = DesignToWindow(arrow.X, arrow.Y, W, H, anchored: true);
                RunTool("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(hold);
                RunTool("xdotool", "mouseup", "1");
                bool turned = Until(10, () => { var png = Grab(window, shot); return Lit(png, page) && !Lit(png, next ? page - 1 : page + 1); });
                Assert.True(turned, $"{(next ? "next" : "previous")} held {hold} ms did not show page {page + 1}\n" + string.Join("\n", app.Lines));
                // the switch has ended (its fade is over) before the next press
                StripStill(window, shot);
            }
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A grab once the thumbnail strip has stopped changing (a page switch's fade is over).</summary>
    static (int Width, int Height, byte[] Rgba) StripStill(string window, string file)
    {
        var last = Grab(window, file);
        var top = DesignToWindow(0, MediaBooks.STRIP_Y - MediaBooks.THUMB_H / 2, W, H);
        var bottom = DesignToWindow(0, MediaBooks.STRIP_Y + MediaBooks.THUMB_H / 2, W, H);
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(250);
            var now = Grab(window, file);
            int changed = 0;
            for (int y = top.Y; y < bottom.Y; y++)
                for (int x = 0; x < W; x++)
                {
                    int k = (y * W + x) * 4;
                    if (Math.Abs(now.Rgba[k] - last.Rgba[k]) + Math.Abs(now.Rgba[k + 1] - last.Rgba[k + 1]) + Math.Abs(now.Rgba[k + 2] - last.Rgba[k + 2]) > 24) changed++;
                }
            if (changed < 10) return now;
            last = now;
        }
        return last;
    }

    /// <summary>Whether page <paramref name="index"/>'s thumbnail frame shows the highlight of the current page (a warm yellow, not white).</summary>
    static bool Lit((int Width, int Height, byte[] Rgba) png, int index)
    {
        var c = MediaBooks.ThumbnailCentre(index);
        var (x, y) = DesignToWindow(c.X, c.Y - MediaBooks.THUMB_H / 2 + 2.5f, png.Width, png.Height);
        var (r, g, b) = PixelAt(png, x, y);
        return r > 200 && g > 150 && b < 130;
    }

    /// <summary>A point of the movie's frame (fractions of its width and height from the top left) in the window.</summary>
    static (int X, int Y) MoviePoint(float fx, float fy)
    {
        var c = MediaBooks.MovieCentre;
        var s = MediaBooks.MovieSize;
        return DesignToWindow(c.X + (fx - 0.5f) * s.X, c.Y + (fy - 0.5f) * s.Y, W, H);
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void The_movie_is_drawn_on_its_page_and_ends_on_its_last_frame()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var movie = Path.Combine(folder, MediaBooks.MOVIE_KEY + ".mov");
        var last = Path.Combine(Path.GetTempPath(), $"pb-movie-last-{Guid.NewGuid():N}.png");
        var shot = Path.Combine(Path.GetTempPath(), $"pb-movie-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(File.Exists(movie), "the kit made no movie although ffmpeg is installed");
            // the movie's own last frame, as ffmpeg decodes it
            RunTool("ffmpeg", "-loglevel", "error", "-y", "-i", movie, "-vf", "select=eq(n\\," + (MediaBooks.MOVIE_FRAMES - 1) + ")", "-frames:v", "1", last);
            var frame = ReadPng(last);
            var still = ReadPng(Path.Combine(folder, "movie_still.png"));
            const float fx = 0.1f, fy = 0.12f;
            var expected = PixelAt(frame, (int)(fx * frame.Width), (int)(fy * frame.Height));
            var underneath = PixelAt(still, (int)(fx * still.Width), (int)(fy * still.Height));
            output.WriteLine($"last frame {expected}, still {underneath}");
            Assert.False(Near(expected, underneath, 40), "the last frame and the still look alike there");

            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            var (px, py) = MoviePoint(fx, fy);
            (byte R, byte G, byte B) seen = default;
            bool drawn = Until(30, () =>
            {
                seen = PixelAt(Grab(window, shot), px, py);
                return Near(seen, expected, 14);
            });
            output.WriteLine($"window pixel at ({px}, {py}): {seen}");
            Assert.True(drawn, $"the window never showed the movie's last frame there (last seen {seen}, expected {expected})\n" + string.Join("\n", app.Lines));
            Assert.DoesNotContain(app.Lines, l => l.Contains("Video:", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(last);
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }
}
