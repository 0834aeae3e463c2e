using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The main road in a real window, driven with xdotool: splash, consent, the menu, a brand, a book's preview,
/// its download from the built-in content service, the book in the player, and back to the store with Escape.
/// </summary>
[Collection("gallery")]
public class StoreWindowTests
{
    readonly ITestOutputHelper output;
    public StoreWindowTests(ITestOutputHelper output) { this.output = output; }

    // Window points (1024 x 768, from the top left) of the store's controls at the 2048 x 1536 reference layout.
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    static readonly (int X, int Y) FirstBrand = (202, 421);
    static readonly (int X, int Y) FirstTile = (174, 214);
    static readonly (int X, int Y) PreviewDownload = (587, 434);
    static readonly (int X, int Y) DeleteButton = (246, 280);

    [Fact]
    public void From_the_splash_to_a_downloaded_book_in_the_player_and_back()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        if (!HasTool("xdotool")) { output.WriteLine("Skipped: xdotool is not installed."); return; }

        // Fresh settings (so the consent dialog shows); the demo store's build is kept between runs.
        var data = Path.Combine(Path.GetTempPath(), "pb-store-gui-data-" + Guid.NewGuid().ToString("N")[..8]);
        var cache = Path.Combine(Path.GetTempPath(), "pb-store-gui-cache");
        var shots = Path.Combine(Path.GetTempPath(), "pb-store-gui-shots");
        Directory.CreateDirectory(shots);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = cache;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--size", "1024x768",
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
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms)
            {
                var hit = lines.FirstOrDefault(l => re.IsMatch(l));
                if (hit != null || app.HasExited) return hit;
                Thread.Sleep(30);
            }
            return null;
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

            // The first start may build the demo store (about a minute); then the consent dialog comes.
            Assert.True(WaitFor("Alert: gdpr_title", 180_000) != null, "no consent dialog:\n" + Log());
            Thread.Sleep(500);
            Click(ConsentAccept);
            Assert.True(WaitFor("Menu: MainMenu") != null, "no menu:\n" + Log());
            Thread.Sleep(800);
            Click(FirstBrand);
            Assert.True(WaitFor("Menu: MyBooksWindow") != null, "no books window:\n" + Log());
            Thread.Sleep(1200);
            Click(FirstTile);
            Assert.True(WaitFor("Preview: Pip and the Lost Star") != null, "no preview:\n" + Log());
            Thread.Sleep(800);
            Click(PreviewDownload);
            Assert.True(WaitFor("Store: opened book", 60_000) != null, "the book did not open:\n" + Log());
            var progress = lines.Where(l => l.StartsWith("Preview: download")).Distinct().ToList();
            Assert.True(progress.Count >= 2, "the progress bar did not move:\n" + Log());
            Thread.Sleep(1500);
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
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
