/*
 * Drives the reading demo book in a real app process through xdotool and judges the result by
 * counting the pixels that differ between two window grabs. Each test writes the book to a folder,
 * opens it at one page, grabs a baseline picture, makes a mouse gesture and grabs again. Positions
 * are given in design units and turned into window pixels by DesignToWindow, so the size the app
 * starts with must be the one used for the mapping. The app is disposed before the finally block
 * deletes the pictures and the book folder.
 */
using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The reading demo book in the real window, driven by xdotool: taps on the apple change the counter's number,
/// the help button brings the tooltip bubble, and a drag scrolls the tall picture and moves its bar's thumb.
/// </summary>
[Collection("gallery")]
public class ReadingBookTests
{
    /// <summary>
    /// Used for the app's --size, for the mapping from design units and for the bounds in
    /// ChangedIn; the three must agree or clicks and rectangles miss their targets.
    /// </summary>
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public ReadingBookTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Single throws unless there is exactly one reading book. The caller owns the returned folder
    /// and deletes it.
    /// </summary>
    static string BuildBook() => WriteBook(ReadingBooks.Books().Single(), "reading");

    /// <summary>
    /// The invariant culture keeps digits and minus sign in the form that command lines expect,
    /// whatever the machine's locale.
    /// </summary>
    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Changed pixels of two grabs inside a design rectangle.</summary>
    static int ChangedIn((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, float x0, float y0, float x1, float y1)
    {
        var (l, t) = DesignToWindow(x0, y0, W, H);
        var (r, btm) = DesignToWindow(x1, y1, W, H);
        int n = 0;
        // The rectangle is cut to the window and its right and bottom edges are left out, so one
        // wholly outside counts 0. Both grabs are read with the same index and must have the same
        // width.
        for (int y = Math.Max(0, t); y < Math.Min(H, btm); y++)
            for (int x = Math.Max(0, l); x < Math.Min(W, r); x++)
            {
                int i = (y * a.Width + x) * 4;
                // The three colour differences are summed and alpha is ignored: 20 on each channel
                // gives 60 and does not count, 21 on each gives 63 and does.
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) n++;
            }
        return n;
    }

    (BookApp App, string Window) Open(string folder, int page)
    {
        var app = new BookApp("--book", folder, "--book-next", S(page), "--size", $"{W}x{H}");
        Assert.True(app.WaitFor("showing Page " + page, 60_000), string.Join("\n", app.Lines));
        // With --sync the search waits until the process has a visible window; it may print
        // several ids, one a line, and the first is taken.
        string window = RunTool("xdotool", "search", "--sync", "--onlyvisible", "--pid", S(app.Process.Id)).Split('\n')[0];
        RunTool("xdotool", "windowfocus", window);
        return (app, window);
    }

    static void Click(string window, (int X, int Y) at)
    {
        // Move, press and release are separate calls with pauses, so the app has time to see the
        // pointer arrive and the button held down.
        RunTool("xdotool", "mousemove", "--window", window, S(at.X), S(at.Y));
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        RunTool("xdotool", "mouseup", "1");
    }

    [Fact]
    public void Taps_on_the_apple_count_and_the_help_button_shows_the_tooltip()
    {
        // A skip is a plain return, so the run reports the test as passed and only the output
        // tells the difference.
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shots = Enumerable.Range(0, 4).Select(i => Path.Combine(Path.GetTempPath(), $"pb-count-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            var (app, window) = Open(folder, 4);
            using (app)
            {
                // the greeting tooltip of the page goes away by itself first
                Thread.Sleep(5500);
                var before = Settled(window, shots[0]);
                Click(window, DesignToWindow(683, 520, W, H));
                var one = Settled(window, shots[1]);
                int first = ChangedIn(before, one, 583, 170, 783, 310);
                Click(window, DesignToWindow(683, 520, W, H));
                var two = Settled(window, shots[2]);
                // Compared with the grab after the first tap, not with the baseline, so a counter
                // that stops after one tap fails here.
                int second = ChangedIn(one, two, 583, 170, 783, 310);
                output.WriteLine($"counter pixels changed: {first} after the first tap, {second} after the second");
                Assert.True(first > 100, "the first tap did not change the counter");
                Assert.True(second > 100, "the second tap did not change the counter");

                Click(window, DesignToWindow(1240, 250, W, H, anchored: true));
                // The tooltip's rectangle overlaps the counter's between y 170 and 260, so the
                // grab after the second tap is the reference; against the first baseline the new
                // number would count as bubble.
                var tip = UntilPicture(window, shots[3], 10, p => ChangedIn(two, p, 300, 60, 1066, 260) > 2000);
                int bubble = ChangedIn(two, tip, 300, 60, 1066, 260);
                output.WriteLine($"tooltip pixels: {bubble}");
                Assert.True(bubble > 2000, "the help button did not show the tooltip bubble");
            }
        }
        finally
        {
            // File.Delete ignores a missing file, so pictures that an early failure never took do
            // no harm.
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_drag_scrolls_the_tall_picture_and_its_thumb_follows()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shots = Enumerable.Range(0, 2).Select(i => Path.Combine(Path.GetTempPath(), $"pb-scroll-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            var (app, window) = Open(folder, 5);
            using (app)
            {
                var top = Settled(window, shots[0]);
                var from = DesignToWindow(683, 600, W, H);
                var to = DesignToWindow(683, 250, W, H);
                RunTool("xdotool", "mousemove", "--window", window, S(from.X), S(from.Y));
                Thread.Sleep(150);
                RunTool("xdotool", "mousedown", "1");
                for (int k = 1; k <= 10; k++)
                {
                    // Multiplying before dividing makes the last step land exactly on the target:
                    // for a distance of -263, step 1 moves -26 and step 10 moves -263, while
                    // dividing first would end at -260.
                    RunTool("xdotool", "mousemove", "--window", window, S(from.X), S(from.Y + (to.Y - from.Y) * k / 10));
                    Thread.Sleep(40);
                }
                RunTool("xdotool", "mouseup", "1");
                var moved = Settled(window, shots[1]);
                // the picture's window (left of the bar) and the bar's column
                int picture = ChangedIn(top, moved, 433, 160, 923, 700);
                // This column starts at x 930, right of the picture's rectangle that ends at 923,
                // so scrolled picture pixels are not taken for a moving thumb.
                int thumb = ChangedIn(top, moved, 930, 150, 960, 710);
                output.WriteLine($"after the drag: {picture} picture pixels, {thumb} bar pixels changed");
                Assert.True(picture > 5000, "the drag did not scroll the picture");
                Assert.True(thumb > 50, "the thumb did not follow the scroll");
                // nothing of the picture is drawn outside its box
                Assert.True(ChangedIn(top, moved, 433, 716, 923, 766) < 50, "the scrolled picture shows below its box");
            }
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }
}
