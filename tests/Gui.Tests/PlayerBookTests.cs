using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

public class PlayerBookTests
{
    readonly ITestOutputHelper output;
    public PlayerBookTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Runs the app with its own data folder, so no reading state of an earlier run is resumed.</summary>
    static (int ExitCode, string Output) RunFresh(params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), $"pb-data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"));
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = data;
            info.Environment["XDG_CACHE_HOME"] = data;
            using var process = System.Diagnostics.Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(true);
                throw new TimeoutException("The app did not exit.");
            }
            AppRunner.AssertNoFaults((stdout.Result + stderr.Result).Split('\n'));
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        finally { Directory.Delete(data, true); }
    }

    static string BuildDemoBook()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pb-book-{Guid.NewGuid():N}");
        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        BookWriter.WriteFolder(book, folder);
        return folder;
    }

    [Theory]
    [InlineData("abc", true, 2, "http://builds/abc-webp-lowres", "abc-webp")]
    [InlineData("abc", false, 1, "http://builds/abc-mediumres", "abc")]
    [InlineData("a_b-9", false, 0, "http://builds/a_b-9", "a_b-9")]
    public void Typed_book_ids_give_the_package_address_and_the_state_key(string id, bool webP, int quality, string address, string stateId)
    {
        Assert.True(PlayerTest.PlayerTest.IsValidBookId(id));
        Assert.Equal(address, PlayerTest.PlayerTest.PackageAddress("http://builds/", id, webP, quality, out var key));
        Assert.Equal(stateId, key);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData("id?x=1")]
    [InlineData("книга")]
    public void Typed_ids_with_other_characters_are_refused(string id) => Assert.False(PlayerTest.PlayerTest.IsValidBookId(id));

    [Fact]
    public void A_book_folder_opens_in_the_player_and_turns_to_page_two()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display."); return; }
        var folder = BuildDemoBook();
        var keepBook = Environment.GetEnvironmentVariable("PB_KEEP_BOOK");
        if (!string.IsNullOrEmpty(keepBook))
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(keepBook, Path.GetRelativePath(folder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, true);
            }
        var first = Path.Combine(Path.GetTempPath(), $"pb-player-first-{Guid.NewGuid():N}.png");
        var turned = Path.Combine(Path.GetTempPath(), $"pb-player-page2-{Guid.NewGuid():N}.png");
        try
        {
            var (code, log) = RunFresh("--book", folder, "--frames", "150", "--screenshot", first, "--screenshot-frame", "140");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.True(File.Exists(first));
            Assert.DoesNotContain("could not", log);

            // menu -> page 1 -> page 2, each behind the fade; the shot is taken once the second fade has ended
            (code, log) = RunFresh("--book", folder, "--book-next", "2", "--frames", "420", "--screenshot", turned, "--screenshot-frame", "410");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.Contains("PlayerTest: showing Page 1 (Scene2D)", log);
            Assert.Contains("PlayerTest: showing Page 2 (Scene2D)", log);
            var png = AppRunner.ReadPng(turned);
            // the page is shown again: the middle of the screen is not covered by the black fade
            var (r, g, b) = AppRunner.PixelAt(png, png.Width / 2, png.Height / 2);
            Assert.True(r + g + b > 300, $"middle pixel was {r},{g},{b}");
            var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                File.Copy(first, Path.Combine(keep, "player-first.png"), true);
                File.Copy(turned, Path.Combine(keep, "player-page2.png"), true);
            }
        }
        finally
        {
            File.Delete(first);
            File.Delete(turned);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A folder given with --book that is missing or holds no readable book ends the run with an error, not a black window.</summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("garbled")]
    public void A_book_folder_that_does_not_open_prints_the_error_and_exits_with_failure(string kind)
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display."); return; }
        var folder = kind == "garbled" ? BuildDemoBook() : Path.Combine(Path.GetTempPath(), $"pb-book-{Guid.NewGuid():N}");
        try
        {
            if (kind == "empty") Directory.CreateDirectory(folder);
            if (kind == "garbled")
                foreach (var file in Directory.GetFiles(folder, "out.data*"))
                    File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes("not a book at all, just some garbled bytes"));
            var (code, log) = RunFresh("--book", folder, "--frames", "600");
            output.WriteLine(log);
            Assert.NotEqual(0, code);
            Assert.Contains(kind == "missing" ? "No book folder" : "The book could not be opened", log);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The demo's long page text opens in its larger panel, so it is read in full; the collapse button makes it
    /// small, and the small panel shows whole lines: the band under its last whole line holds no sliced letters.
    /// </summary>
    [Fact]
    public void The_long_page_text_opens_expanded_and_collapsed_shows_whole_lines()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildDemoBook();
        try
        {
            using var app = new StoreApp(1024, 768, "--book", folder, "--book-next", "5");
            Assert.True(app.WaitFor("showing Page 5", 60_000), app.Log);
            var expanded = app.Settled("long-text-expanded");
            // the larger panel is white over the middle of the night page
            Assert.True(Paper(expanded) > 0.6, $"the long text did not open expanded: {Paper(expanded):P0} of the middle is paper");

            // its collapse button at the larger panel's top right
            app.Click(913, 189);
            var collapsed = expanded;
            Assert.True(AppRunner.Until(10, () => Paper(collapsed = app.Settled("long-text-collapsed")) < 0.2),
                $"the panel did not collapse: {Paper(collapsed):P0} of the middle is paper");
            // the small panel (window rows 20..180): two whole lines, then nothing but the panel down to its edge
            int ink = 0, text = 0;
            for (int y = 30; y < 170; y++)
                for (int x = 190; x < 800; x++)
                {
                    var p = AppRunner.PixelAt(collapsed, x, y);
                    if (p.R + p.G + p.B >= 380) continue;
                    if (y >= 128) ink++; else text++;
                }
            Assert.True(text > 500, $"no text in the panel ({text} ink pixels)");
            Assert.True(ink < 10, $"{ink} ink pixels of a sliced line under the last whole line");
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The share of near-white pixels in the middle of the window, where the larger text panel lies.</summary>
    static double Paper((int Width, int Height, byte[] Rgba) shot)
    {
        int white = 0, all = 0;
        for (int y = 470; y < 560; y += 3)
            for (int x = 300; x < 720; x += 3)
            {
                var p = AppRunner.PixelAt(shot, x, y);
                all++;
                if (p.R > 225 && p.G > 225 && p.B > 225) white++;
            }
        return white / (double)all;
    }
}
