using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// "Mila's Picture Show" packaged in English and Russian, in the real window: its language page reads itself in
/// English; a real click on "Русский" reopens the book on that same page, whose text is then the one the book
/// shows when it is opened in Russian, and whose narration on the PulseAudio sink is the Russian recording
/// (matched against the package's own English and Russian recordings).
/// </summary>
[Collection("gallery")]
public class BookLanguageTests
{
    const int W = 1024, H = 576;
    /// <summary>The language page: the third page of the book.</summary>
    const int PAGE = 3;
    readonly ITestOutputHelper output;
    public BookLanguageTests(ITestOutputHelper output) { this.output = output; }

    static string? SkipReason()
    {
        if (!HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) return tool + " is not installed";
        return SinkRecorder.Unavailable();
    }

    /// <summary>How many pixels of the page text panel differ clearly between two grabs.</summary>
    static int PanelChanged((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        var p = BookBuilder.TextPanel;
        var (left, top) = DesignToWindow(p.X - p.Z / 2, p.Y - p.W / 2, W, H);
        var (right, bottom) = DesignToWindow(p.X + p.Z / 2, p.Y + p.W / 2, W, H);
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r0, g0, b0) = PixelAt(a, x, y);
                var (r1, g1, b1) = PixelAt(b, x, y);
                if (Math.Abs(r0 - r1) > 48 || Math.Abs(g0 - g1) > 48 || Math.Abs(b0 - b1) > 48) n++;
            }
        return n;
    }

    [Fact]
    public void Choosing_Russian_on_the_language_page_reads_that_page_again_in_Russian_with_its_Russian_text()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var source = DemoBooks.Books.Single(b => b.Id == MediaBooks.BOOK_ID);
        var book = BookBuilder.Build(source, new[] { "en", "ru" }, PackageVariant.Low, new MediaCache());
        var folder = Path.Combine(Path.GetTempPath(), $"pb-languages-{Guid.NewGuid():N}");
        BookWriter.WriteFolder(book, folder);
        var english = SoundMatch.Recording(book, $"narration_{PAGE}.opus");
        var russian = SoundMatch.Recording(book, $"ru_narration_{PAGE}.opus");
        // the three grabs stay in the temporary folder for a look after a failure
        static string Kept(string name) => Path.Combine(Path.GetTempPath(), $"pb-languages-{name}.png");
        try
        {
            (int Width, int Height, byte[] Rgba) inEnglish, switched, openedInRussian;
            float[] heard;
            int shownAt, clickAt, end;
            using (var recorder = SinkRecorder.Start())
            using (var app = new BookApp("--book", folder, "--book-next", PAGE.ToString(CultureInfo.InvariantCulture), "--size", $"{W}x{H}"))
            {
                Assert.True(app.WaitFor("showing Page " + PAGE), string.Join("\n", app.Lines));
                shownAt = recorder.Count;
                string window = app.FocusWindow();
                // the English reading has ended: its length has passed and a second stays silent
                Assert.True(Until(40, () => recorder.Count > shownAt + english.Length && recorder.SilentFor(10)), "the English reading did not end");
                inEnglish = Settled(window, Kept("english"));

                clickAt = recorder.Count;
                var russianButton = DesignToWindow(720, 560, W, H);
                RunTool("xdotool", "mousemove", "--window", window, russianButton.X.ToString(CultureInfo.InvariantCulture), russianButton.Y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(150);
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(120);
                RunTool("xdotool", "mouseup", "1");
                Assert.True(app.WaitFor($"Player: reopened in ru on page {PAGE}"), "the book was not reopened in Russian on its page:\n" + string.Join("\n", app.Lines));
                int reopenedAt = recorder.Count;
                Assert.True(Until(40, () => recorder.Count > reopenedAt + russian.Length && recorder.SilentFor(10)), "the Russian reading did not end");
                switched = Settled(window, Kept("switched"));
                end = recorder.Count;
                heard = recorder.Snapshot();
                Assert.DoesNotContain(app.Lines, l => l.Contains("PlayerTest: showing Page " + (PAGE + 1), StringComparison.Ordinal));
            }
            // the same book opened in Russian from the start, for the text it shows there
            using (var app = new BookApp("--book", folder, "--book-next", PAGE.ToString(CultureInfo.InvariantCulture), "--book-language", "ru", "--size", $"{W}x{H}"))
            {
                Assert.True(app.WaitFor("showing Page " + PAGE), string.Join("\n", app.Lines));
                // the scene's status bar covers the panel's top for its first seconds
                string window = app.FocusWindow();
                openedInRussian = UntilPicture(window, Kept("opened-in-russian"), 15, p => PanelChanged(switched, p) < 60);
            }

            // the page's reading starts as the page turn ends, a little before the scene says it shows the page
            int readFrom = Math.Max(0, shownAt - 3 * SinkRecorder.Rate);
            double englishBefore = SoundMatch.Found(english, heard, readFrom, clickAt), russianBefore = SoundMatch.Found(russian, heard, readFrom, clickAt);
            double englishAfter = SoundMatch.Found(english, heard, clickAt, end), russianAfter = SoundMatch.Found(russian, heard, clickAt, end);
            output.WriteLine($"before the click: English {englishBefore:0.00}, Russian {russianBefore:0.00}; after: English {englishAfter:0.00}, Russian {russianAfter:0.00}");
            Assert.True(englishBefore > 0.6, $"the English reading was not heard ({englishBefore:0.00})");
            Assert.True(russianBefore < 0.4, $"the Russian reading was heard before Russian was chosen ({russianBefore:0.00})");
            Assert.True(russianAfter > 0.6, $"the Russian reading was not heard after the choice ({russianAfter:0.00})");
            Assert.True(englishAfter < 0.4, $"the English reading was heard again after the choice ({englishAfter:0.00})");

            int fromEnglish = PanelChanged(inEnglish, switched), fromRussian = PanelChanged(openedInRussian, switched);
            output.WriteLine($"text panel: {fromEnglish} pixels changed from English, {fromRussian} from the book opened in Russian");
            Assert.True(fromEnglish > 500, "the page text did not change");
            Assert.True(fromRussian < 60, "the page text is not the Russian one");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
