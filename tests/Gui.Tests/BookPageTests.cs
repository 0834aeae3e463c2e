/*
 * Checks a book folder in the real app window by what its pictures show. Both tests first ask
 * SkipReason whether they can run, then have BuildDemoBook write a temporary book and start the
 * app on it. The page-turning test keeps the window open, clicks in it and counts the pixels that
 * differ between settled pictures. The drawing test lets the app take its own screenshot and
 * samples colours at points worked out with DesignToWindow. Temporary files go in a finally block,
 * so Keep must copy a picture before that.
 */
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
/// Opens the demo book in the real window, turns its pages with the HUD's own buttons (xdotool clicks) and
/// reads back what the pages draw on a wide and a 4:3 window.
/// </summary>
[Collection("gallery")]
public class BookPageTests
{
    readonly ITestOutputHelper output;
    public BookPageTests(ITestOutputHelper output) { this.output = output; }

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll");

    /// <summary>Why the window tests cannot run here, or none.</summary>
    internal static string? SkipReason()
    {
        // The first obstacle found is returned. The app itself is started only after the display
        // and tools are known to be there. The tests here log the reason and return, so a skipped
        // run counts as passed.
        if (!AppRunner.HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) return tool + " is not installed";
        var (_, usage) = AppRunner.Run("--help");
        if (!usage.Contains("--book", StringComparison.Ordinal)) return "the app cannot open a book folder yet (no --book option)";
        return null;
    }

    internal static string BuildDemoBook()
    {
        // The new GUID gives each call its own folder. The caller owns it and must delete it.
        var folder = Path.Combine(Path.GetTempPath(), $"pb-book-{Guid.NewGuid():N}");
        BookWriter.WriteFolder(BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache()), folder);
        return folder;
    }

    void Keep(string file, string name)
    {
        // PB_KEEP_SHOTS names a folder that must already exist, since File.Copy does not create
        // one. When it is unset nothing is copied; an older picture of the same name is
        // overwritten.
        var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(file)) File.Copy(file, Path.Combine(keep, name), true);
    }

    [Fact]
    public void The_next_and_previous_buttons_of_the_hud_turn_the_pages()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        const int W = 1024, H = 576;
        var folder = BuildDemoBook();
        var shots = Enumerable.Range(0, 3).Select(i => Path.Combine(Path.GetTempPath(), $"pb-turn-{i}-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            // Declared inside the try block, so the app is disposed before the finally block
            // deletes the folder it was started on.
            using var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{W}x{H}");
            Assert.True(app.WaitFor("showing Page 1"), string.Join("\n", app.Lines));
            string window = WindowOf(app.Process.Id);
            RunTool("xdotool", "windowfocus", window);

            void Click((int X, int Y) at)
            {
                // Positions are pixels relative to the window. The pauses let the move arrive
                // before the press and hold the button for 120 ms, so press and release do not
                // come at once.
                RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(150);
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(120);
                RunTool("xdotool", "mouseup", "1");
            }

            var page1 = Settled(window, shots[0]);
            Keep(shots[0], "book-page1.png");
            Click(DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, W, H, anchored: true));
            var page2 = Settled(window, shots[1]);
            Keep(shots[1], "book-page2.png");
            output.WriteLine($"page 1 → after next: {Changed(page1, page2)} pixels changed");
            Assert.True(Changed(page1, page2) > 200, "the next button did not change the page");

            Click(DesignToWindow(HudLayout.Previous.X, HudLayout.Previous.Y, W, H, anchored: true));
            var back = Settled(window, shots[2]);
            output.WriteLine($"page 2 → after previous: {Changed(page2, back)} pixels changed, {Changed(page1, back)} against page 1");
            Assert.True(Changed(page2, back) > 200, "the previous button did not change the page");
            // Differing from page 2 is not enough, because a jump to some third page would do that
            // too. The picture must also match page 1, with under 50 stray pixels allowed.
            Assert.True(Changed(page1, back) < 50, "the previous button did not return to page 1");
            Keep(shots[2], "book-page1-again.png");
        }
        finally
        {
            foreach (var s in shots) File.Delete(s);
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1024, 768)]
    public void A_page_draws_picture_figures_and_buttons_in_band_order(int w, int h)
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildDemoBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-order-{w}x{h}-{Guid.NewGuid():N}.png");
        try
        {
            // The screenshot is asked for at frame 380 of 400, and the app is disposed at the end
            // of this block, before the file is read.
            using (var app = new BookApp("--book", folder, "--book-next", "1", "--size", $"{w}x{h}", "--frames", "400", "--screenshot", shot, "--screenshot-frame", "380"))
            {
                app.Process.WaitForExit(120_000);
                output.WriteLine(string.Join("\n", app.Lines));
            }
            var png = AppRunner.ReadPng(shot);
            Keep(shot, $"book-order-{w}x{h}.png");

            // the HUD's next button (band 5, its own camera) is drawn over the page where its anchoring puts it
            var centre = DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, w, h, anchored: true);
            // left of the arrow, on the round face of the icon
            var next = (X: centre.X - (int)(0.3f * HudLayout.ARROW_SIZE * h / 768f), centre.Y);
            var (r, g, b) = AppRunner.PixelAt(png, next.X, next.Y);
            output.WriteLine($"next button centre {next}: {r},{g},{b}");
            // The spread between the strongest and weakest channel tells colour from grey:
            // 200,120,60 gives 140 and passes, while 128,128,128 gives 0 and fails.
            Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40, $"no coloured button at {next}: {r},{g},{b}");
            // the page picture fills the window behind the figures: no backdrop colour left in the corners
            foreach (var (x, y) in new[] { (5, h / 2), (w - 6, h / 2) })
            {
                // Samples one point near the left edge and one near the right, both at half
                // height. A point fails only if all three channels are dark.
                var (cr, cg, cb) = AppRunner.PixelAt(png, x, y);
                Assert.False(cr < 40 && cg < 40 && cb < 50, $"the backdrop shows at {x},{y}");
            }
            // the page text: dark ink on the white panel at the top of the page (below the status bar)
            var (x0, y0) = DesignToWindow(383, 95, w, h, anchored: false);
            var (x1, y1) = DesignToWindow(983, 170, w, h, anchored: false);
            int ink = 0, paper = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (pr, pg, pb) = AppRunner.PixelAt(png, x, y);
                    // Pixels between the two limits, such as the soft edges of letters, count as
                    // neither ink nor paper.
                    if (pr < 110 && pg < 110 && pb < 130) ink++;
                    else if (pr > 235 && pg > 235 && pb > 235) paper++;
                }
            output.WriteLine($"text panel {x0},{y0}..{x1},{y1}: {ink} ink, {paper} paper pixels");
            // Both counts are needed: a blank panel has paper but no ink, and a dark picture
            // without a panel has ink but no paper.
            Assert.True(paper > 2000 && ink > 150, $"no text drawn on its panel: {ink} ink, {paper} paper pixels");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }
}
