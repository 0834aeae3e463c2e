/*
 * Runs the app as a child process on the layout demo scene, steers it with xdotool and learns the
 * results from the lines it prints. Output handlers append to one queue, which WaitFor polls; a
 * mark taken before each drag keeps older lines out of the match. Later steps build on earlier
 * ones: the ready line gives the boxes that pointer positions are computed from, the card the
 * fling lands on picks the expected colour, and the list's resting offset shifts the pixel that is
 * checked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using App;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>Drags and clicks the layout demo through real window input (xdotool) and checks where things settle.</summary>
[Collection("gallery")]
public class LayoutDemoTests
{
    readonly ITestOutputHelper output;
    public LayoutDemoTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Rounds to the nearest whole pixel, halves to the even one (2.5 gives 2), with no
    /// culture-dependent sign.
    /// </summary>
    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An unmatched regex group arrives here as an empty string and throws a FormatException.
    /// </summary>
    static float[] Numbers(string csv) => csv.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Cards_page_tiles_slide_and_cross_drags_scroll_the_list()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        if (!HasTool("xdotool")) { output.WriteLine("Skipped: xdotool is not installed."); return; }

        var shot = Path.Combine(Path.GetTempPath(), $"pb-layout-{Guid.NewGuid():N}.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--scene", LayoutDemoScene.Name, "--size", "1024x768", "--screenshot", shot, "--screenshot-frame", "1000000" })
            info.ArgumentList.Add(a);
        // The output handlers fill this on other threads while the test reads it, hence a
        // concurrent queue.
        var lines = new ConcurrentQueue<string>();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        // Both streams are drained all the time; a full pipe would block the app.
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        // Returns the first matching line after the first skip lines, or null on timeout or once
        // the app has exited without one.
        string? WaitFor(string pattern, int ms = 15_000, int skip = 0)
        {
            var re = new Regex(pattern);
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms)
            {
                var hit = lines.Skip(skip).FirstOrDefault(l => re.IsMatch(l));
                // The second search catches a line that arrived between the first search and the
                // exit check.
                if (hit != null || app.HasExited) return hit ?? lines.Skip(skip).FirstOrDefault(l => re.IsMatch(l));
                Thread.Sleep(30);
            }
            return null;
        }

        try
        {
            var ready = WaitFor("LayoutDemo: ready|Unknown scene", 60_000);
            Assert.True(ready != null, "the demo did not start:\n" + string.Join("\n", lines));
            if (ready!.Contains("Unknown scene"))
            {
                output.WriteLine("Skipped: the layout demo scene is not registered in AppScenes.");
                return;
            }
            var m = Regex.Match(ready, @"pager=([\d.,-]+) tile=([\d.,-]+)");
            var pager = Numbers(m.Groups[1].Value); // x, y from the top left, width, height
            var tile = Numbers(m.Groups[2].Value);

            // The name is a regex, anchored to match the whole title; of several window ids, one
            // per line, the first is used.
            var window = Xdo("search", "--sync", "--name", "^" + Program.AppName + "$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no window found");
            Xdo("windowfocus", window);
            Thread.Sleep(300);

            void Move(float x, float y) => Xdo("mousemove", "--window", window, I(x), I(y));
            void Drag(float x0, float y0, float x1, float y1, int steps, int holdMs = 0)
            {
                Move(x0, y0);
                Thread.Sleep(120);
                Xdo("mousedown", "1");
                Thread.Sleep(60);
                for (int i = 1; i <= steps; i++)
                {
                    // Step i covers i/steps of the way, so the last one lands exactly on the end
                    // point.
                    Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
                    Thread.Sleep(20);
                }
                // With no hold the button goes up about 20 ms after the last move, which makes the
                // drag a fling.
                Thread.Sleep(holdMs);
                Xdo("mouseup", "1");
            }

            // a click takes the first tile away; the second slides into its cell
            Move(tile[0] + tile[2] / 2, tile[1] + tile[3] / 2);
            Thread.Sleep(120);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
            Assert.NotNull(WaitFor("LayoutDemo: removed Tile 1"));
            Assert.NotNull(WaitFor(@"LayoutDemo: tiles settled, Tile 2 at 0,0$"));

            // a horizontal fling pages the cards and ends exactly on one
            float cy = pager[1] + pager[3] / 2;
            int mark = lines.Count;
            Drag(pager[0] + pager[2] * 0.8f, cy, pager[0] + pager[2] * 0.2f, cy, 8);
            var settled = WaitFor(@"LayoutDemo: pager settled on card (\d+) at x=(-?[\d.]+)", skip: mark);
            Assert.True(settled != null, "the pager did not settle:\n" + string.Join("\n", lines.Where(l => l.StartsWith("LayoutDemo"))));
            var sm = Regex.Match(settled!, @"card (\d+) at x=(-?[\d.]+)");
            int card = int.Parse(sm.Groups[1].Value, CultureInfo.InvariantCulture);
            float x = float.Parse(sm.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.InRange(card, 2, LayoutDemoScene.Cards);
            // Cards count from 1, so card 3 rests at minus two page widths; both sides are
            // compared as whole numbers.
            Assert.Equal(-LayoutDemoScene.PageWidth * (card - 1), x, 0);

            // a mostly vertical drag that starts on the cards scrolls the list instead; held still before the
            // release, so that it rests where it was left
            mark = lines.Count;
            Drag(pager[0] + pager[2] / 2, cy + 60, pager[0] + pager[2] / 2 + 20, cy - 90, 8, holdMs: 800);
            var list = WaitFor(@"LayoutDemo: list settled at y=(-?[\d.]+)", skip: mark);
            Assert.True(list != null, "the list did not move:\n" + string.Join("\n", lines.Where(l => l.StartsWith("LayoutDemo"))));
            float listY = float.Parse(Regex.Match(list!, @"y=(-?[\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            // The drag rose from 60 below the pager's middle to 90 above it, 150 pixels, give or
            // take 20.
            Assert.InRange(listY, 130f, 170f);
            Assert.NotNull(WaitFor("LayoutDemo: screenshot", skip: mark));
            // Gives a late pager line time to arrive before its absence is checked.
            Thread.Sleep(300);
            Assert.DoesNotContain(lines.Skip(mark), l => l.Contains("pager settled"));

            Xdo("keydown", "Escape");
            Thread.Sleep(100);
            Xdo("keyup", "Escape");
            Assert.True(app.WaitForExit(20_000), "the app did not quit on Escape");

            // the settled card fills the pager, which moved up with the list: look near its lower edge
            var png = AppRunner.ReadPng(shot);
            // With the list at 150, this looks 180 pixels above the pager's first lower edge.
            var (r, g, b) = AppRunner.PixelAt(png, (int)(pager[0] + 40), (int)(pager[1] + pager[3] - 30 - listY));
            var want = LayoutDemoScene.CardColors[card - 1];
            // The wanted components are fractions of 1, scaled here to bytes.
            Assert.True(Math.Abs(r - want.r * 255) < 12 && Math.Abs(g - want.g * 255) < 12 && Math.Abs(b - want.b * 255) < 12,
                $"card {card} colour was {r},{g},{b}");
            AssertNoFaults(lines);
        }
        finally
        {
            // Reached on a skip or a failed assertion too, when the app may still be running.
            if (!app.HasExited) app.Kill(true);
            foreach (var l in lines.Where(l => l.StartsWith("LayoutDemo"))) output.WriteLine(l);
            File.Delete(shot);
        }
    }
}
