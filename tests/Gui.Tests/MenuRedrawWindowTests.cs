using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

/// <summary>
/// The idle main menu in a real window: its decorations go on moving on screen while the frames redraw only the
/// parts that changed (the app's --frame-stats counters).
/// </summary>
[Collection("gallery")]
public class MenuRedrawWindowTests
{
    readonly ITestOutputHelper output;
    public MenuRedrawWindowTests(ITestOutputHelper output) { this.output = output; }

    const int W = 1024, H = 768;
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    // window boxes (from the top left) of the twinkling star, the waving mascot and the brand labels' row
    static readonly (int X0, int Y0, int X1, int Y1) Star = (55, 470, 145, 565), Mascot = (850, 440, 975, 595), Labels = (60, 215, 960, 365);

    static readonly Regex Stats = new(@"FrameStats: t=(?<t>[\d.]+) frames=(?<f>\d+) drawn=(?<d>\d+) .* partial=(?<p>\d+) redrawn_px=(?<r>\d+) shown_px=(?<s>\d+)");

    static int ChangedIn((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, (int X0, int Y0, int X1, int Y1) box)
    {
        int n = 0;
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void The_menu_decorations_move_on_screen_while_frames_redraw_only_a_small_part_of_the_window()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H, "--frame-stats");
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        Thread.Sleep(600);
        app.Click(ConsentAccept.X, ConsentAccept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no main menu:\n" + app.Log);
        // the menu's entrance is over once a few counter lines have passed
        int seen = app.Count("^FrameStats: t=");
        Assert.True(app.WaitFor("^FrameStats: t=", 30_000, seen + 3), "no counters:\n" + app.Log);

        var file = Path.Combine(Path.GetTempPath(), "pb-menu-redraw-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            var first = AppRunner.Grab(app.Window, file);
            int starMoved = 0, mascotMoved = 0;
            var last = AppRunner.UntilPicture(app.Window, file, 20, shot =>
            {
                starMoved = Math.Max(starMoved, ChangedIn(first, shot, Star));
                mascotMoved = Math.Max(mascotMoved, ChangedIn(first, shot, Mascot));
                return starMoved > 40 && mascotMoved > 40;
            });
            output.WriteLine($"star {starMoved} px, mascot {mascotMoved} px changed");
            Assert.True(starMoved > 40, $"the star does not twinkle ({starMoved} pixels changed)");
            Assert.True(mascotMoved > 40, $"the mascot does not wave ({mascotMoved} pixels changed)");
            // what does not move stays as it was: the brand labels are neither smeared nor lost between the redraws
            int labels = ChangedIn(first, last, Labels);
            Assert.True(labels < 30, $"{labels} pixels of the still brand labels changed");
        }
        finally { File.Delete(file); }

        int at = app.Count("^FrameStats: t=");
        Assert.True(app.WaitFor("^FrameStats: t=", 30_000, at + 4), "no counters:\n" + app.Log);
        var lines = app.Lines.Where(l => Stats.IsMatch(l)).ToList();
        var a = Stats.Match(lines[^4]);
        var b = Stats.Match(lines[^1]);
        long L(Match m, string g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        long drawn = L(b, "d") - L(a, "d"), partial = L(b, "p") - L(a, "p");
        double share = (double)(L(b, "r") - L(a, "r")) / Math.Max(1, L(b, "s") - L(a, "s"));
        output.WriteLine($"{drawn} frames drawn in 3 s, {partial} of them in part, {share:P1} of their pixels redrawn");
        // the decorations move all the time: frames are drawn, nearly all of them in part, and little of each
        Assert.True(drawn >= 30, $"only {drawn} frames drawn in 3 s");
        Assert.True(partial >= drawn * 8 / 10, $"{partial} of {drawn} frames drawn in part");
        Assert.True(share < 0.25, $"{share:P1} of the drawn pixels redrawn");
    }

    // the main menu at 1280 × 720: the privacy note's accept button and the banner carousel's strip
    const int WideW = 1280, WideH = 720;
    static readonly (int X, int Y) WideConsentAccept = (766, 481);
    static readonly (int X0, int Y0, int X1, int Y1) Carousel = (0, 536, WideW, 698);

    /// <summary>The carousel strip once the carousel is at rest after its first page turn.</summary>
    (int Width, int Height, byte[] Rgba) CarouselAfterFirstTurn(IReadOnlyDictionary<string, string>? environment)
    {
        using var app = new StoreApp(WideW, WideH, environment);
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        Thread.Sleep(600);
        app.Click(WideConsentAccept.X, WideConsentAccept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no main menu:\n" + app.Log);
        var file = Path.Combine(Path.GetTempPath(), "pb-menu-carousel-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            Thread.Sleep(1000); // the menu's entrance
            var first = AppRunner.Grab(app.Window, file);
            // the page turn moves the banners by a whole banner
            AppRunner.UntilPicture(app.Window, file, 20, shot => ChangedIn(first, shot, Carousel) > 20_000);
            var last = AppRunner.Grab(app.Window, file);
            Assert.True(ChangedIn(first, last, Carousel) > 5_000, "the carousel did not turn its page");
            for (int i = 0; i < 20; i++)
            {
                Thread.Sleep(300);
                var now = AppRunner.Grab(app.Window, file);
                bool still = ChangedIn(last, now, Carousel) < 20;
                last = now;
                if (still) break;
            }
            AppRunner.AssertNoFaults(app.Lines);
            return last;
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void After_a_page_turn_the_carousel_shows_what_a_whole_frame_draws_there()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        // drawn in part (only what changed) and drawn whole every frame, at rest on the same page
        var partial = CarouselAfterFirstTurn(null);
        var whole = CarouselAfterFirstTurn(new Dictionary<string, string> { ["PICTUREBOOKS_WHOLE_FRAMES"] = "1" });
        int differ = ChangedIn(partial, whole, Carousel);
        // the banners cut by the view's edges show the same part of their pictures, with no stale strips beside them
        int edges = ChangedIn(partial, whole, (0, Carousel.Y0, 360, Carousel.Y1)) + ChangedIn(partial, whole, (WideW - 360, Carousel.Y0, WideW, Carousel.Y1));
        output.WriteLine($"{differ} pixels of the carousel differ, {edges} of them near its edges");
        Assert.True(differ < 300, $"{differ} pixels of the carousel differ from a whole frame's ({edges} near the edges)");
    }
}
