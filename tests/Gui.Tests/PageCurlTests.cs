using System.Globalization;
using ContentKit.Books;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The demo book's forest page asks for the screen curl: the HUD's next arrow curls the old page away over it,
/// and the previous arrow on the page after it curls it back in. Each curl is recorded as it runs and read
/// back: the old page's pixels on the curling sheet, the new page's uncovered beside it, the new page at the end.
/// The PulseAudio sink hears the page sound as each curl starts, and not as the fade between them starts.
/// </summary>
[Collection("gallery")]
public class PageCurlTests
{
    readonly ITestOutputHelper output;
    public PageCurlTests(ITestOutputHelper output) { this.output = output; }

    const int Step = 12;
    const int StatusBar = 70;

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1024, 768)]
    public void The_hud_arrows_curl_the_page_forward_and_back(int w, int h)
    {
        if (BookPageTests.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BookPageTests.BuildDemoBook();
        var temp = Path.Combine(Path.GetTempPath(), $"pb-curl-{w}x{h}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(temp);
        try
        {
            // two pages in: the sunset page, whose next page (the forest) curls
            using var app = new BookApp("--book", folder, "--book-next", "2", "--size", $"{w}x{h}");
            Assert.True(app.WaitFor("showing Page 2"), string.Join("\n", app.Lines));
            string window = WindowOf(app.Process.Id);
            RunTool("xdotool", "windowfocus", window);
            var next = DesignToWindow(HudLayout.Next.X, HudLayout.Next.Y, w, h, anchored: true);
            var previous = DesignToWindow(HudLayout.Previous.X, HudLayout.Previous.Y, w, h, anchored: true);

            var sunset = Settled(window, Path.Combine(temp, "sunset.png"));
            // the sink (when there is one) hears the page sound as each curl starts, and not at the fade's start
            using var recorder = SinkRecorder.Unavailable() == null ? SinkRecorder.Start() : null;
            int clickAt = Quiet(recorder);
            var forward = Record(window, Path.Combine(temp, "forward"), () => Click(window, next));
            double forwardSound = PageSound(recorder, clickAt);
            var forest = Settled(window, Path.Combine(temp, "forest.png"));
            Keep(Path.Combine(temp, "forest.png"), $"curl-forest-{w}x{h}.png");
            output.WriteLine($"sunset → forest: {Changed(sunset, forest)} pixels changed");
            Assert.True(Changed(sunset, forest) > 2000, "the next arrow did not turn to the forest page");
            int middle = MidCurl(forward, sheet: sunset, under: forest, "forward");
            Keep(forward[middle].Path, $"curl-forward-{w}x{h}.png");

            // on to the night page (a fade), then back: the forest page curls in over it
            clickAt = Quiet(recorder);
            Click(window, next);
            double fadeSound = PageSound(recorder, clickAt);
            var night = Settled(window, Path.Combine(temp, "night.png"));
            Assert.True(Changed(forest, night) > 2000, "the next arrow did not turn to the night page");
            clickAt = Quiet(recorder);
            var backward = Record(window, Path.Combine(temp, "backward"), () => Click(window, previous));
            double backwardSound = PageSound(recorder, clickAt);
            var forestAgain = Settled(window, Path.Combine(temp, "forest-again.png"));
            middle = MidCurl(backward, sheet: forest, under: night, "backward");
            Keep(backward[middle].Path, $"curl-backward-{w}x{h}.png");

            // both curls end on the live page: the same picture whichever way it was reached
            output.WriteLine($"forest after the forward curl against after the backward one: {Changed(forest, forestAgain)} pixels changed");
            Assert.True(Changed(forest, forestAgain) < 60, "the page after the backward curl is not the page the forward curl showed");
            Assert.DoesNotContain(app.Lines, l => l.Contains("Screen flip:", StringComparison.Ordinal));

            if (recorder == null) { output.WriteLine("Page sound not checked: " + SinkRecorder.Unavailable() + "."); return; }
            output.WriteLine($"page sound match after the click: forward curl {forwardSound:0.00}, fade {fadeSound:0.00}, backward curl {backwardSound:0.00}");
            Assert.True(forwardSound > 0.6, $"the forward curl's page sound was not heard (match {forwardSound:0.00})");
            Assert.True(backwardSound > 0.6, $"the backward curl's page sound was not heard (match {backwardSound:0.00})");
            Assert.True(fadeSound < 0.4, $"the fade played something like the page sound (match {fadeSound:0.00})");
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
            Directory.Delete(folder, true);
        }
    }

    sealed record Frame(string Path, (int Width, int Height, byte[] Rgba) Png);

    /// <summary>Waits until the page's narration has ended (a silent second) and returns the recording's length then.</summary>
    static int Quiet(SinkRecorder? recorder)
    {
        if (recorder == null) return 0;
        Assert.True(Until(40, () => recorder.SilentFor(10)), "the page's narration did not end");
        return recorder.Count;
    }

    /// <summary>
    /// How closely the first sound within 3 s of a mark matches the page sound: the best normalised correlation of the
    /// sound's own samples (taken to the sink's rate) with the recording, at starts up to a quarter second either side
    /// of where that sound rose above -40 dB. Zero when nothing rose.
    /// </summary>
    static double PageSound(SinkRecorder? recorder, int mark)
    {
        if (recorder == null) return 0;
        const int rate = SinkRecorder.Rate;
        Assert.True(Until(10, () => recorder.Count > mark + 3 * rate), "the sink stopped recording");
        var heard = SinkRecorder.WithoutGaps(recorder.Snapshot(), ref mark, out _);
        int rise = -1;
        for (int at = mark; at + SinkRecorder.Window <= Math.Min(heard.Length, mark + 3 * rate) && rise < 0; at += SinkRecorder.Window / 4)
            if (SinkRecorder.Db(heard, at, SinkRecorder.Window) > -40) rise = at;
        if (rise < 0) return 0;

        var sound = BookPlayer.UI.ScreenFlip.PageSound;
        var own = sound.Samples;
        int n = (int)((long)own.Length * rate / sound.Frequency);
        var clip = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i * (double)sound.Frequency / rate;
            int a = Math.Min((int)t, own.Length - 1), b = Math.Min(a + 1, own.Length - 1);
            float f = (float)(t - a);
            clip[i] = own[a] * (1 - f) + own[b] * f;
        }
        double clipEnergy = 0;
        foreach (var v in clip) clipEnergy += v * (double)v;
        double best = 0;
        int from = Math.Max(0, rise - rate / 4 - n / 2), to = Math.Min(heard.Length - n, rise + rate / 4);
        for (int start = from; start < to; start += 2)
        {
            double dot = 0, energy = 0;
            for (int i = 0; i < n; i++)
            {
                double h = heard[start + i];
                dot += clip[i] * h;
                energy += h * h;
            }
            if (energy > 0) best = Math.Max(best, dot / Math.Sqrt(clipEnergy * energy));
        }
        return best;
    }

    static List<Frame> Record(string window, string folder, Action act)
    {
        using var ffmpeg = StartRecording(window, folder, 4);
        Thread.Sleep(300);
        act();
        Assert.True(ffmpeg.WaitForExit(30_000), "the recording did not end");
        return Directory.GetFiles(folder, "frame-*.png").Order(StringComparer.Ordinal).Select(f => new Frame(f, ReadPng(f))).ToList();
    }

    static void Click(string window, (int X, int Y) at)
    {
        RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        RunTool("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// The index of a recorded frame in the middle of the curl: of the points where the two pages differ, at least
    /// 10% show the curling sheet's page and 10% the page beneath (the rest is the roll's paper back and its shadow),
    /// and the sheet's part lies up and left of the uncovered part, where the fold sweeps from. A fade never shows
    /// both pages at once.
    /// </summary>
    int MidCurl(List<Frame> frames, (int Width, int Height, byte[] Rgba) sheet, (int Width, int Height, byte[] Rgba) under, string what)
    {
        int w = sheet.Width, h = sheet.Height;
        int best = -1;
        double bestScore = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i].Png;
            if (f.Width != w || f.Height != h) continue;
            int differing = 0, onSheet = 0, onUnder = 0;
            double sx = 0, sy = 0, ux = 0, uy = 0;
            for (int y = StatusBar; y < h; y += Step)
                for (int x = 0; x < w; x += Step)
                {
                    var s = PixelAt(sheet, x, y);
                    var u = PixelAt(under, x, y);
                    if (Distance(s, u) < 80) continue;
                    differing++;
                    var p = PixelAt(f, x, y);
                    if (Distance(p, s) < 40) { onSheet++; sx += x; sy += y; }
                    else if (Distance(p, u) < 40) { onUnder++; ux += x; uy += y; }
                }
            if (differing == 0 || onSheet == 0 || onUnder == 0) continue;
            double a = onSheet / (double)differing, b = onUnder / (double)differing;
            bool placed = sx / onSheet < ux / onUnder && sy / onSheet < uy / onUnder;
            if (a < 0.97 && b < 0.97) output.WriteLine($"  frame {i}: {a:P0} sheet, {b:P0} beneath, sheet {(placed ? "up left" : "not up left")}");
            if (a >= 0.1 && b >= 0.1 && placed && Math.Min(a, b) > bestScore) { bestScore = Math.Min(a, b); best = i; }
        }
        output.WriteLine($"{what}: {frames.Count} frames, best mid-curl frame {best}, {bestScore:P0} of the differing points on the smaller side");
        Assert.True(best >= 0, $"no frame of the {what} curl shows the sheet's page up and left of the uncovered page beneath");
        return best;
    }

    static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    static void Keep(string file, string name)
    {
        var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(file)) File.Copy(file, Path.Combine(keep, name), true);
    }
}
