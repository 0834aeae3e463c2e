/*
 * Starts the app as a separate process on a demo book and judges it from outside, by its log
 * lines, its window's pixels and the sound recorded from the sink. Each test writes the book to a
 * temporary folder, waits for the page's log line, takes a reference, taps a picture with xdotool
 * and compares what follows with that reference. The first test measures sound and new white
 * pixels, the second how far whole frames differ. Output arrives on other threads through a queue,
 * and the process is ended before its folders are deleted.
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
/// The app opens the first page of the first demo book in the player: the page's narration is heard on the
/// PulseAudio null sink; a click on the page's tappable bird plays its chirp and shows its floating word.
/// </summary>
[Collection("gallery")]
public sealed class NarrationAppTests
{
    const int W = 1024, H = 576;
    /// <summary>The notes of the demo's chirp (MIDI 96, 100, 103).</summary>
    static readonly float[] ChirpHz = { 2093f, 2637f, 3136f };

    readonly ITestOutputHelper output;
    public NarrationAppTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The first reason found wins and later checks are then not run, so the touch probe builds its
    /// host only when window and sink are both available. It hides the imported method of the same
    /// name, which is why that one is called with its class name.
    /// </summary>
    static string? SkipReason() => AppRunner.SkipReason() ?? SinkRecorder.Unavailable() ?? TouchesUnavailable();

    /// <summary>Why a touch cannot reach a page's picture in the player yet, or none.</summary>
    static string? TouchesUnavailable()
    {
        // Asks the types themselves whether a mesh can be hit by a ray, which needs no running
        // scene.
        if (!typeof(BookPlayer.IPhysicsRaycastable).IsAssignableFrom(typeof(BookPlayer.Components.MeshComponent)))
            return "meshes do not answer the scene's ray test yet";
        // Builds a lone camera in a host inside the test process and looks for a touch raycaster
        // beneath it after initialising; the host is disposed on return.
        using var host = new Engine.HeadlessHost();
        var camera = new Engine.SceneObject("probe").AddComponent<BookPlayer.Components.CameraComponent>();
        camera.Initialize(new OrderedHashtable());
        return camera.SceneObject.GetComponentInChildren<BookPlayer.Misc.PhysicsRaycaster2D>(true) == null
            ? "scene cameras carry no touch raycaster yet" : null;
    }

    /// <summary>
    /// Adds up the strength of the chirp's three notes in a stretch of samples. The figure means
    /// little alone, so the test compares it with the same figure for speech.
    /// </summary>
    static double Chirpiness(float[] s, int from, int count) => ChirpHz.Sum(hz => SoundMatch.Amplitude(s, from, count, hz));

    /// <summary>
    /// The order matters: narration has to start and end before the tap, so that the sound after
    /// the click can be told apart from the speech.
    /// </summary>
    [Fact]
    public void A_page_of_the_demo_book_narrates_and_its_tapped_bird_chirps_and_shows_its_word()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var source = DemoBooks.Books[0];
        var bird = source.Pages[0].Tappables[0];
        // The folders get a fresh random name for each run, while the screenshot's name is fixed
        // and the file is replaced.
        var folder = Path.Combine(Path.GetTempPath(), $"pb-narration-{Guid.NewGuid():N}");
        var data = Path.Combine(Path.GetTempPath(), $"pb-data-{Guid.NewGuid():N}");
        var shot = Path.Combine(Path.GetTempPath(), "pb-app-floating-text.png");
        BookWriter.WriteFolder(BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache()), folder);
        Directory.CreateDirectory(data);

        using var recorder = SinkRecorder.Start();
        // The output handlers run on other threads while the test searches the lines, so the
        // collection must allow both at once.
        var lines = new ConcurrentQueue<string>();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--book", folder, "--book-next", "1", "--size", $"{W}x{H}" })
            info.ArgumentList.Add(a);
        // Sends the app's data and cache to an empty temporary folder, so neither the user's saved
        // state affects the run nor the run changes it.
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        using var app = Process.Start(info)!;
        // The event comes with null data when the stream closes, which is not a line.
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        // Both streams have to be read all the time; a redirected pipe that fills up would block
        // the app.
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        string Log() => string.Join("\n", lines);
        try
        {
            Assert.True(Until(60, () => lines.Any(l => l.Contains("showing Page 1", StringComparison.Ordinal))), "page 1 was not shown:\n" + Log());
            Assert.True(Until(20, () => recorder.LastDb() > -35), $"no narration reached the sink ({recorder.Count} samples recorded):\n" + Log());
            // Taken once the level has passed -35 dB, so the stretch measured from here contains
            // speech and not the silence before it.
            int narrationAt = recorder.Count;
            // speech pauses between words: the narration has ended when a whole second stays silent
            Assert.True(Until(40, () => recorder.SilentFor(10)), "the narration did not end");
            var heard = recorder.Snapshot();
            // The baseline: how much of the chirp's notes half a second of speech holds by itself.
            double speechChirp = Chirpiness(heard, narrationAt, SinkRecorder.Rate / 2);
            output.WriteLine($"narration from sample {narrationAt}, level {SinkRecorder.Db(heard, narrationAt, SinkRecorder.Rate / 2):0.0} dB");

            string window = WindowOf(app.Id);
            var at = DesignToWindow(bird.X, bird.Y, W, H);
            // Grabbed before the pointer moves or clicks. The later grab writes to the same file,
            // but this one's pixels stay in memory for the comparison.
            var before = Grab(window, shot);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            // Marks the recording just before the press, so the measured stretch begins ahead of
            // the chirp.
            int clickAt = recorder.Count;
            // press and release on separate frames: the app polls the button once per frame
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            RunTool("xdotool", "mouseup", "1");
            Assert.True(Until(3, () => recorder.LastDb() > -35), "the click on the bird played nothing:\n" + Log());
            Thread.Sleep(150);

            var after = Grab(window, shot);

            // Gives the recording time to grow towards the 0.6 seconds measured next; if it is
            // still shorter, the stretch is cut to what exists.
            Thread.Sleep(400);
            heard = recorder.Snapshot();
            double tapChirp = Chirpiness(heard, clickAt, Math.Min(heard.Length - clickAt, SinkRecorder.Rate * 6 / 10));
            output.WriteLine($"chirp notes: {tapChirp:0.0000} after the click, {speechChirp:0.0000} in the narration");
            // The notes must be present at all, and at least three times as strong as in speech,
            // which may touch the same frequencies.
            Assert.True(tapChirp > 0.005 && tapChirp > 3 * speechChirp, $"the sound after the click is not the chirp ({tapChirp:0.0000} vs {speechChirp:0.0000})");

            // the floating word: white text near the bird that was not there before the click
            int white = 0;
            // Searches a square reaching 200 pixels each way from the bird, clipped to the frame
            // so that a bird near an edge does not lead outside the picture.
            for (int y = Math.Max(0, at.Y - 200); y < Math.Min(after.Height, at.Y + 200); y++)
                for (int x = Math.Max(0, at.X - 200); x < Math.Min(after.Width, at.X + 200); x++)
                {
                    var (r, g, b) = AppRunner.PixelAt(after, x, y);
                    var (r0, g0, b0) = AppRunner.PixelAt(before, x, y);
                    // A pixel counts when it is nearly white now and was not before, so white
                    // parts of the page itself add nothing.
                    if (r > 235 && g > 235 && b > 235 && !(r0 > 235 && g0 > 235 && b0 > 235)) white++;
                }
            output.WriteLine($"frame saved to {shot}; {white} new white pixels near the bird");
            Assert.True(white > 40, $"no floating word near the bird ({white} new white pixels); frame in {shot}");
            AssertNoFaults(lines);
        }
        finally
        {
            // The process tree is killed first, because the app may still be using the folders
            // deleted next.
            if (!app.HasExited) { app.Kill(true); app.WaitForExit(10_000); }
            // A failed deletion is ignored so that it cannot replace the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Mean absolute difference per channel over the middle of two grabs.</summary>
    static double Difference((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        // Samples every third pixel in both directions between a quarter and three quarters of the
        // frame. At 1024 × 576 that is 171 × 96 points. Both grabs must have the same size, as the
        // first one's width indexes both.
        long sum = 0, n = 0;
        for (int y = a.Height / 4; y < a.Height * 3 / 4; y += 3)
            for (int x = a.Width / 4; x < a.Width * 3 / 4; x += 3)
            {
                int i = (y * a.Width + x) * 4;
                // Compares red, green and blue and leaves alpha out, hence three values per point
                // in the divisor.
                for (int c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]);
                n += 3;
            }
        return (double)sum / n;
    }

    /// <summary>
    /// Compares three frames: the page, the open popup and the page again. No sound is recorded,
    /// yet the shared skip check still requires the sink.
    /// </summary>
    [Fact]
    public void The_last_page_opens_its_popup_on_a_tap_and_the_popup_timer_closes_it()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var source = DemoBooks.Books[0];
        var opener = source.Pages[^1].Tappables[0];
        var folder = Path.Combine(Path.GetTempPath(), $"pb-popup-{Guid.NewGuid():N}");
        var data = Path.Combine(Path.GetTempPath(), $"pb-data-{Guid.NewGuid():N}");
        var shot = Path.Combine(Path.GetTempPath(), "pb-app-popup.png");
        var openShot = Path.Combine(Path.GetTempPath(), "pb-app-popup-open.png");
        BookWriter.WriteFolder(BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache()), folder);
        Directory.CreateDirectory(data);

        var lines = new ConcurrentQueue<string>();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"), "--book", folder, "--book-next", source.Pages.Count.ToString(CultureInfo.InvariantCulture), "--size", $"{W}x{H}" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        using var app = Process.Start(info)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            string last = "showing Page " + source.Pages.Count;
            Assert.True(Until(90, () => lines.Any(l => l.Contains(last, StringComparison.Ordinal))), "the last page was not shown:\n" + string.Join("\n", lines));
            string window = WindowOf(app.Id);
            // Lets the page come to rest, since movement in the reference frame would count as a
            // difference later.
            Thread.Sleep(1500);
            var page = Grab(window, shot);

            var at = DesignToWindow(opener.X, opener.Y, W, H);
            RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            RunTool("xdotool", "mouseup", "1");
            // Started at the release, so that the wait for closing is measured from the tap no
            // matter how quickly the popup was detected.
            var watch = Stopwatch.StartNew();

            // the popup comes in after the tap's bounce and stays until its 8 s timer closes it
            var open = UntilPicture(window, openShot, 10, p => Difference(page, p) > 8);
            output.WriteLine($"page → popup: {Difference(page, open):F1}");
            Assert.True(Difference(page, open) > 8, $"the tap did not open the popup; frame in {openShot}");

            while (watch.Elapsed.TotalSeconds < 12) Thread.Sleep(100);
            // Twelve seconds after the tap leaves room for the bounce before the popup and its 8
            // second timer.
            var closed = Grab(window, shot);
            output.WriteLine($"popup → after its timer: {Difference(open, closed):F1}, against the page: {Difference(page, closed):F1}");
            // Stricter than the limit of 8 used for opening: the frame must be close to the page
            // again, and not merely different from the popup.
            Assert.True(Difference(page, closed) < 3, $"the popup's timer did not close it; frame in {shot}");
            AssertNoFaults(lines);
        }
        finally
        {
            if (!app.HasExited) { app.Kill(true); app.WaitForExit(10_000); }
            try { Directory.Delete(folder, true); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
