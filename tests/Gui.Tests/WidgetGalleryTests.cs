using System.Collections.Concurrent;
using System.Diagnostics;
using App;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>Runs alone: other windows opening meanwhile could take the keyboard focus, and other apps' sound would reach the recorded sink.</summary>
[CollectionDefinition("gallery", DisableParallelization = true)]
public sealed class GalleryCollection { }

/// <summary>Drives the widget gallery through real window input (xdotool) and reads the results back.</summary>
[Collection("gallery")]
public class WidgetGalleryTests
{
    readonly ITestOutputHelper output;
    public WidgetGalleryTests(ITestOutputHelper output) { this.output = output; }

    static (int X, int Y) Center((int X, int Y, int W, int H) r) => (r.X + r.W / 2, r.Y + r.H / 2);

    /// <summary>
    /// How long a button or key stays down. The app reads the held state once per frame, so a press and
    /// release that fall into one frame are never seen; frames of a busy machine can be slow.
    /// </summary>
    const int HoldMs = 400;

    /// <summary>Presses, holds and releases a mouse button or (with "key") a key.</summary>
    static void Press(string kind, string what)
    {
        Xdo(kind + "down", what);
        Thread.Sleep(HoldMs);
        Xdo(kind + "up", what);
    }

    [Fact]
    public void Clicks_drags_and_typing_reach_the_widgets()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        if (!HasTool("xdotool")) { output.WriteLine("Skipped: xdotool is not installed."); return; }

        var shot = Path.Combine(Path.GetTempPath(), $"pb-gallery-{Guid.NewGuid():N}.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--scene", "gallery", "--size", "800x600", "--screenshot", shot, "--screenshot-frame", "100000" })
            info.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        bool WaitFor(string text, int ms = 15_000)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms)
            {
                if (lines.Any(l => l.Contains(text))) return true;
                if (app.HasExited) return lines.Any(l => l.Contains(text));
                Thread.Sleep(50);
            }
            return false;
        }

        try
        {
            Assert.True(WaitFor("Gallery: ready", 60_000), "the gallery did not start:\n" + string.Join("\n", lines));
            var window = Xdo("search", "--sync", "--name", "^" + Program.AppName + "$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no window found");
            Xdo("windowfocus", window);
            // "ready" comes when the scene is built; input only counts once frames are drawn, and the first
            // ones (shaders, glyph atlases) are slow: wait for the background to show in a corner.
            var drawnBy = DateTime.UtcNow.AddSeconds(60);
            while (WindowPixels.At(window, 790, 590) is 0 or null && DateTime.UtcNow < drawnBy && !app.HasExited)
                Thread.Sleep(50);
            output.WriteLine("first frame seen: " + (WindowPixels.At(window, 790, 590)?.ToString("X6") ?? "unreadable"));
            Thread.Sleep(500);

            void Click((int X, int Y) p)
            {
                Xdo("mousemove", "--window", window, p.X.ToString(), p.Y.ToString());
                Thread.Sleep(150);
                Press("mouse", "1");
                Thread.Sleep(200);
            }

            Click(Center(GalleryScene.ButtonRect));
            Assert.True(WaitFor("Gallery: button clicks 1"), "the button click did not arrive");

            Click(Center(GalleryScene.ToggleRect));
            Assert.True(WaitFor("Gallery: toggle on"), "the toggle did not switch");

            var s = GalleryScene.SliderRect;
            Xdo("mousemove", "--window", window, (s.X + 5).ToString(), (s.Y + s.H / 2).ToString());
            Thread.Sleep(120);
            Xdo("mousedown", "1");
            Thread.Sleep(HoldMs);
            foreach (var f in new[] { 0.3, 0.5, 0.75 })
            {
                Xdo("mousemove", "--window", window, ((int)(s.X + s.W * f)).ToString(), (s.Y + s.H / 2).ToString());
                Thread.Sleep(100);
            }
            Thread.Sleep(HoldMs); // the last position is read while the button is still down
            Xdo("mouseup", "1");
            Assert.True(WaitFor("Gallery: slider 0.7") || WaitFor("Gallery: slider 0.75"), "the slider did not follow the drag");

            var (sx, sy) = Center(GalleryScene.ScrollRect);
            Xdo("mousemove", "--window", window, sx.ToString(), sy.ToString());
            Thread.Sleep(120);
            // wheel toward the user; a frame reads one step only, so the steps go a frame or more apart
            Xdo("click", "--repeat", "4", "--delay", (HoldMs / 2).ToString(), "5");
            Assert.True(WaitFor("Gallery: scrolled"), "the wheel did not scroll the list");

            var d = GalleryScene.DropdownRect;
            Click(Center(d));
            Click((d.X + d.W / 2, d.Y + d.H + (int)(1.5 * 32))); // the second option, under the first
            Assert.True(WaitFor("Gallery: language Русский"), "the dropdown did not choose");

            Click(Center(GalleryScene.InputRect));
            Xdo("windowfocus", window);
            const string text = "Hello Мир";
            using (SpareKeys.For(text))
            {
                Xdo("type", "--delay", "200", text);
                Thread.Sleep(300);
                Press("key", "Return");
                Assert.True(WaitFor("Gallery: submitted \"" + text + "\""), "typed text did not arrive:\n" + string.Join("\n", lines.Where(l => l.StartsWith("Gallery"))));
            }
            Assert.True(WaitFor("Gallery: screenshot"), "no screenshot");

            Press("key", "Escape");
            Assert.True(app.WaitForExit(20_000), "the app did not quit on Escape");
            Assert.Equal(0, app.ExitCode);

            var png = AppRunner.ReadPng(shot);
            Assert.Equal((800, 600), (png.Width, png.Height));
            // the button keeps its amber face; the toggle's box shows its blue check
            var (r, g, b) = AppRunner.PixelAt(png, GalleryScene.ButtonRect.X + 8, GalleryScene.ButtonRect.Y + 8);
            Assert.True(r > 200 && g > 150 && b < 110, $"button colour {r},{g},{b}");
            var check = AppRunner.PixelAt(png, GalleryScene.ToggleRect.X + 14, GalleryScene.ToggleRect.Y + GalleryScene.ToggleRect.H / 2);
            Assert.True(check.B > 180 && check.R < 120, $"check colour {check}");
            // the echo label shows the typed text: light pixels on the dark background
            int light = 0;
            var e = GalleryScene.EchoRect;
            for (int y = e.Y; y < e.Y + e.H; y++)
                for (int x = e.X; x < e.X + e.W; x++)
                    if (AppRunner.PixelAt(png, x, y).R > 200) light++;
            Assert.True(light > 80, $"echo text pixels: {light}");
            AppRunner.AssertNoFaults(lines);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            if (Environment.GetEnvironmentVariable("PB_KEEP_SCREENSHOTS") == null) File.Delete(shot);
            else output.WriteLine("Screenshot: " + shot);
            output.WriteLine(string.Join("\n", lines.Where(l => l.StartsWith("Gallery") || l.Contains("rror"))));
        }
    }
}
