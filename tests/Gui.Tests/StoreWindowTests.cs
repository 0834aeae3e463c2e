using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using ContentKit.Books;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The main road in a real window, driven with xdotool: splash, consent, the menu, a brand, a book's preview,
/// its download from the built-in content service, the book in the player read to the child (its first page
/// and, after a tap on the HUD's next arrow, its second, each heard on the sound server's sink), and back to
/// the store with Escape.
/// </summary>
[Collection("gallery")]
public class StoreWindowTests
{
    readonly ITestOutputHelper output;
    public StoreWindowTests(ITestOutputHelper output) { this.output = output; }

    // Window points (1024 x 768, from the top left) of the store's controls at the 2048 x 1536 reference layout.
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    static readonly (int X, int Y) FirstBrand = (136, 290);
    static readonly (int X, int Y) FirstTile = (174, 334);
    static readonly (int X, int Y) PreviewDownload = (587, 434);
    static readonly (int X, int Y) DeleteButton = (246, 400);
    const int W = 1024, H = 768;
    /// <summary>The book's menu button that reads the book aloud.</summary>
    static readonly (int X, int Y) ReadToMe = DesignToWindow(BookBuilder.ReadToMeButton.X, BookBuilder.ReadToMeButton.Y, W, H);
    static readonly (int X, int Y) NextArrow = DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, W, H, anchored: true);

    /// <summary>The level of each half second of a recording, in dB, for failure messages.</summary>
    static string Levels(float[] s)
    {
        int step = SinkRecorder.Rate / 2;
        return string.Join(" ", Enumerable.Range(0, s.Length / step).Select(i => SinkRecorder.Db(s, i * step, step).ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void From_the_splash_to_a_downloaded_book_in_the_player_and_back()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) { output.WriteLine("Skipped: " + tool + " is not installed."); return; }
        // the narration is checked on the sound server's sink when there is one
        var noSink = SinkRecorder.Unavailable();
        if (noSink != null) output.WriteLine("Narration not checked: " + noSink + ".");

        // Fresh settings (so the consent dialog shows); the demo store's build is kept between runs.
        var data = Path.Combine(Path.GetTempPath(), "pb-store-gui-data-" + Guid.NewGuid().ToString("N")[..8]);
        // beside the test build, so that runs from other checkouts never build into the same folder
        var cache = Path.Combine(AppContext.BaseDirectory, "store-gui-cache");
        var shots = Path.Combine(Path.GetTempPath(), "pb-store-gui-shots");
        Directory.CreateDirectory(shots);
        using var recorder = noSink == null ? SinkRecorder.Start() : null;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = cache;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--size", $"{W}x{H}",
                     "--screenshot", Path.Combine(shots, "store.png"), "--screenshot-frame", "1000000" })
            info.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        string? WaitFor(string pattern, int ms = 20_000)
        {
            var re = new Regex(pattern);
            string? Hit() => lines.FirstOrDefault(l => re.IsMatch(l));
            Until(ms / 1000.0, () => Hit() != null || app.HasExited);
            return Hit();
        }
        string Log() => string.Join("\n", lines);

        try
        {
            var window = Xdo("search", "--sync", "--name", "^" + App.Program.AppName + "$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no window found");
            Xdo("windowfocus", window);
            void Click((int X, int Y) p)
            {
                Xdo("mousemove", "--window", window, p.X.ToString(), p.Y.ToString());
                Thread.Sleep(120);
                Xdo("mousedown", "1");
                Thread.Sleep(120);
                Xdo("mouseup", "1");
            }
            void Key(string key)
            {
                Xdo("keydown", key);
                Thread.Sleep(150);
                Xdo("keyup", key);
            }

            // The first start builds the demo store (a minute or two); then the consent dialog comes.
            // before each tap the window is still: the last fade or slide has ended
            var still = Path.Combine(shots, "still.png");
            Assert.True(WaitFor("Alert: gdpr_title", 300_000) != null, "no consent dialog:\n" + Log());
            Settled(window, still, 5);
            Click(ConsentAccept);
            Assert.True(WaitFor("Menu: MainMenu") != null, "no menu:\n" + Log());
            Settled(window, still, 5);
            Click(FirstBrand);
            Assert.True(WaitFor("Menu: MyBooksWindow") != null, "no books window:\n" + Log());
            Settled(window, still, 5);
            Click(FirstTile);
            Assert.True(WaitFor("Preview: Pip and the Lost Star") != null, "no preview:\n" + Log());
            Settled(window, still, 5);
            Click(PreviewDownload);
            Assert.True(WaitFor("Store: opened book", 60_000) != null, "the book did not open:\n" + Log());
            var progress = lines.Where(l => l.StartsWith("Preview: download")).Distinct().ToList();
            Assert.True(progress.Count >= 2, "the progress bar did not move:\n" + Log());

            // the book's menu: "Read to me" opens the first page with its narration on
            Assert.True(WaitFor("Store: screenshot .* after Store: opened book", 20_000) != null, "the book's menu was not shown:\n" + Log());
            Click(ReadToMe);
            Assert.True(WaitFor(@"Player: showing Page 1 \(Scene2D\), page 1$", 60_000) != null, "the first page was not shown:\n" + Log());
            if (recorder != null)
            {
                Assert.True(Until(20, () => recorder.LastDb() > -35), $"the first page was not read aloud ({recorder.Count} samples recorded, levels {Levels(recorder.Snapshot())}):\n" + Log());
                // speech pauses between words: the narration has ended when a whole second stays silent
                Assert.True(Until(40, () => recorder.SilentFor(10)), "the first page's narration did not end");
            }
            var page1 = Settled(window, Path.Combine(shots, "page-1.png"));

            // a child turns the page with the HUD's arrow in the lower right corner
            int turnedAt = recorder?.Count ?? 0;
            Click(NextArrow);
            Assert.True(WaitFor(@"Player: showing Page 2 \(Scene2D\), page 2$", 30_000) != null, "the next arrow did not turn the page:\n" + Log());
            if (recorder != null)
            {
                Assert.True(Until(20, () => recorder.LastDb() > -35), $"the second page was not read aloud ({recorder.Count - turnedAt} samples since the turn):\n" + Log());
                var heard = recorder.Snapshot();
                int from = Math.Max(turnedAt, heard.Length - SinkRecorder.Window);
                output.WriteLine($"second page narration at {SinkRecorder.Db(heard, from, SinkRecorder.Window):0.0} dB");
            }
            var page2 = Settled(window, Path.Combine(shots, "page-2.png"));
            int changed = Changed(page1, page2);
            output.WriteLine($"page 1 → page 2: {changed} pixels changed");
            Assert.True(changed > W * H / 10, $"the window still shows the first page ({changed} pixels changed)");
            // the second page is a sunset: its sky (left of the page text, above the hills) is warm where the first page's was blue
            var (sr, sg, sb) = PixelAt(page2, W / 8, H * 38 / 100);
            Assert.True(sr > sb, $"the second page's sky was {sr},{sg},{sb}");

            Key("Escape");
            Assert.True(WaitFor("Store: back in the store", 30_000) != null, "not back in the store:\n" + Log());
            var back = WaitFor("Store: screenshot .* after Store: back", 10_000);
            Assert.True(back != null, Log());
            // The first tile now shows its delete button (the book is on the device).
            var shot = AppRunner.ReadPng(Regex.Match(back!, @"Store: screenshot (.*) after").Groups[1].Value);
            var (r, g, b) = AppRunner.PixelAt(shot, DeleteButton.X, DeleteButton.Y);
            Assert.True(r > 180 && g < 120 && b < 120, $"delete button colour was {r},{g},{b}");
            Key("Escape"); // no popup and no book: the app quits
            Assert.True(app.WaitForExit(20_000), "the app did not quit on Escape");
            foreach (var l in lines.Where(l => l.StartsWith("Store: screenshot"))) output.WriteLine(l);
            AssertNoFaults(lines);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
