/*
 * Plays a demo book in the real application window and judges the animation by counting pixels in
 * screenshots. Each test writes the book to a folder, starts the app on one page, waits for the
 * log line that names the page, and then grabs the window at chosen moments. Places are given in
 * the book's design units and converted by DesignToWindow, for reading pixels as well as for
 * moving the mouse. Both tests depend on real time, and both delete their folder and screenshots
 * in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The animation demo book in the real window: Rufus's keyframed walk puts him where his keys say at two known
/// times, and a real drag spins the windmill, which coasts on after the release and then comes to rest.
/// </summary>
[Collection("gallery")]
public class AnimationBookTests
{
    /// <summary>
    /// Passed to the app as its window size and used again to convert drag points, so the two uses
    /// must agree or the mouse misses the sails.
    /// </summary>
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public AnimationBookTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Returns the folder of a newly written book; the calling test has to delete it.
    /// </summary>
    static string BuildBook() => WriteBook(DemoBooks.Books.First(b => b.Id == AnimationBooks.BOOK_ID), "anim");


    /// <summary>Pixels of the fox's fur in a box of design units around a design point.</summary>
    static int FurAround((int Width, int Height, byte[] Rgba) png, float x, float y, float half)
    {
        // The two corners of the box are converted to window pixels, and the loops clip them to
        // the image, so a box that reaches over the edge just counts fewer pixels.
        var (x0, y0) = DesignToWindow(x - half, y - half, png.Width, png.Height);
        var (x1, y1) = DesignToWindow(x + half, y + half, png.Width, png.Height);
        int n = 0;
        for (int py = Math.Max(0, y0); py < Math.Min(png.Height, y1); py++)
            for (int px = Math.Max(0, x0); px < Math.Min(png.Width, x1); px++)
            {
                var (r, g, b) = PixelAt(png, px, py);
                // Counts colours close to (240, 130, 50), which allows for blended edges: (230,
                // 140, 70) is counted, (200, 130, 50) is not, as its red is 40 off.
                if (Math.Abs(r - 240) < 28 && Math.Abs(g - 130) < 28 && Math.Abs(b - 50) < 32) n++;
            }
        return n;
    }

    [Fact]
    public void The_walking_fox_stands_where_his_keys_put_him_at_two_known_times()
    {
        // Returning early makes the test pass, with the reason only in its output.
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-walk-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            // Runs from the moment the log line is seen, which only approximates the start of the
            // walk. The grabs are therefore placed well inside the spans in which the fox stands
            // still.
            var shown = Stopwatch.StartNew();
            string window = app.FocusWindow();
            var middle = AnimationBooks.WalkMiddle;
            var end = AnimationBooks.WalkEnd;

            // the walk starts when the page has come in; from 2.5 s to 5 s of it he rests in the middle
            while (shown.Elapsed.TotalSeconds < 3.2) Thread.Sleep(20);
            // Read before the grab, so that the check below can tell a late grab on a busy machine
            // from a fox in the wrong place. His rest ends at 5 s, and the limit of 4.5 s leaves
            // time for the grab itself.
            double firstAt = shown.Elapsed.TotalSeconds;
            var first = Grab(window, shot);
            // The box is centred 40 units above the walk point and reaches 90 units each way.
            // Checking both places catches a fox who is missing as well as one who is too early.
            int atMiddle = FurAround(first, middle.X, middle.Y - 40, 90), atEnd = FurAround(first, end.X, end.Y - 40, 90);
            output.WriteLine($"at {firstAt:0.00} s: {atMiddle} fur pixels in the middle, {atEnd} at the end");
            Assert.True(firstAt < 4.5, "the first grab came too late");
            Assert.True(atMiddle > 1500, "the fox is not in the middle at his first stop");
            Assert.True(atEnd < 100, "the fox is at the end too early");

            // from 6.5 s on he stands at the end
            while (shown.Elapsed.TotalSeconds < 8.0) Thread.Sleep(20);
            // Taken 1.5 s after he should have arrived, to absorb a late start of the walk.
            var second = Grab(window, shot);
            atMiddle = FurAround(second, middle.X, middle.Y - 40, 90);
            atEnd = FurAround(second, end.X, end.Y - 40, 90);
            output.WriteLine($"at {shown.Elapsed.TotalSeconds:0.00} s: {atMiddle} fur pixels in the middle, {atEnd} at the end");
            Assert.True(atEnd > 1500, "the fox did not walk on to the end");
            Assert.True(atMiddle < 100, "the fox stayed in the middle");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>How many pixels of the sails' box differ between two grabs.</summary>
    static int SailsChanged((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        // The box spans 300 by 300 design units round the hub. Its bounds come from the first
        // image alone, so both grabs must have the same size.
        var hub = AnimationBooks.Hub;
        var (x0, y0) = DesignToWindow(hub.X - 150, hub.Y - 150, a.Width, a.Height);
        var (x1, y1) = DesignToWindow(hub.X + 150, hub.Y + 150, a.Width, a.Height);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                var p = PixelAt(a, x, y);
                var q = PixelAt(b, x, y);
                // One channel that moves by more than 48 is enough; smaller differences are
                // ignored as noise.
                if (Math.Abs(p.R - q.R) > 48 || Math.Abs(p.G - q.G) > 48 || Math.Abs(p.B - q.B) > 48) n++;
            }
        return n;
    }

    [Fact]
    public void A_drag_spins_the_windmill_which_coasts_after_the_release_and_then_stops()
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook();
        var shots = Enumerable.Range(0, 2).Select(i => Path.Combine(Path.GetTempPath(), $"pb-spin-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", "3", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 3"), string.Join("\n", app.Lines));
            string window = app.FocusWindow();
            // The baseline before any input. Fewer than 30 changed pixels counts as standing
            // still, and the same limit decides at the end whether the sails have come to rest.
            var still = Settled(window, shots[0]);
            Assert.True(SailsChanged(still, Grab(window, shots[1])) < 30, "the sails turn before anyone touches them");

            // a finger round the hub: a third of a turn in small quick steps
            var hub = AnimationBooks.Hub;
            (int X, int Y) At(double degrees)
            {
                // Window y grows downwards, so the sine is subtracted and growing angles run
                // counterclockwise on screen: 90 degrees lies 110 units above the hub.
                double a = degrees * Math.PI / 180;
                return DesignToWindow(hub.X + 110 * (float)Math.Cos(a), hub.Y - 110 * (float)Math.Sin(a), W, H);
            }
            void Move((int X, int Y) p) => RunTool("xdotool", "mousemove", "--window", window, p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));
            // The pointer goes to the start point before the button is pressed, so that the press
            // lands on the sails and not wherever the mouse was.
            Move(At(0));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            // 14 steps of 9 degrees make 126 degrees. The button goes up straight after the last
            // move, while the pointer is still in motion; a pause there could take away the speed
            // the sails should coast with.
            for (int step = 1; step <= 14; step++)
            {
                Move(At(step * 9));
                Thread.Sleep(16);
            }
            RunTool("xdotool", "mouseup", "1");
            var released = Stopwatch.StartNew();

            // Both grabs come after the release, so any change between them is the sails' own
            // motion and not the drag.
            var a = Grab(window, shots[0]);
            Thread.Sleep(150);
            var b = Grab(window, shots[1]);
            int turning = SailsChanged(a, b);
            output.WriteLine($"after the release: {turning} sail pixels changed in {released.ElapsedMilliseconds} ms");
            Assert.True(turning > 300, "the sails do not keep turning after the release");

            // friction brings them to rest: two grabs half a second apart agree
            int last = int.MaxValue;
            // Every try overwrites both screenshots and compares a new pair. The count is kept
            // outside the lambda so that the last value can be logged even when the sails never
            // stop.
            bool stopped = Until(20, () =>
            {
                var p = Grab(window, shots[0]);
                Thread.Sleep(500);
                var q = Grab(window, shots[1]);
                last = SailsChanged(p, q);
                return last < 30;
            });
            output.WriteLine($"at rest after {released.Elapsed.TotalSeconds:0.0} s ({last} pixels)");
            Assert.True(stopped, "the sails never came to rest");
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so this also works when the test
            // failed before its first grab.
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }
}
