/*
 * Starts the application as a separate process with command-line options and checks what comes
 * back: the exit code, the log text and, for the splash, a screenshot the app writes itself. The
 * runs are limited by a frame count or expected to end at once, so no test has to close a window.
 * Only the splash test looks for a display first.
 */
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

public class AppWindowTests
{
    readonly ITestOutputHelper output;
    public AppWindowTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void Start_scene_splash_is_drawn_in_the_window()
    {
        if (!AppRunner.HasDisplay) { output.WriteLine("Skipped: no display."); return; }
        var shot = Path.Combine(Path.GetTempPath(), $"pb-splash-{Guid.NewGuid():N}.png");
        try
        {
            // The app saves frame 2 and ends after frame 4, so the picture exists once Run
            // returns.
            var (code, log) = AppRunner.Run("--scene", "start", "--content-url", "http://127.0.0.1:9", "--frames", "4", "--screenshot", shot, "--screenshot-frame", "2");
            output.WriteLine(log);
            Assert.Equal(0, code);
            var png = AppRunner.ReadPng(shot);
            // No size is passed, so this also pins the default window size.
            Assert.Equal((1024, 768), (png.Width, png.Height));
            // Frame 2 is always the splash (it stays at least 0.6 s and a frame counts at most 1/3 s):
            // the title card is amber in the middle of the window; the corners show the dark background.
            var (r, g, b) = AppRunner.PixelAt(png, 300, 420);
            Assert.True(r > 230 && g > 170 && g < 210 && b < 90, $"title card colour was {r},{g},{b}");
            var corner = AppRunner.PixelAt(png, 4, 4);
            Assert.True(corner.R < 80 && corner.B > 80, $"background colour was {corner}");
        }
        finally { File.Delete(shot); }
    }

    [Fact]
    public void Bad_options_exit_with_usage()
    {
        var (code, log) = AppRunner.Run("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("Usage:", log);
    }

    [Fact]
    public void Help_lists_the_scenes_and_an_unknown_scene_is_refused_with_them()
    {
        var (code, usage) = AppRunner.Run("--help");
        Assert.Equal(0, code);
        // Each scene must stand on its own indented line, followed by at least two blanks and some
        // description, so a name merely mentioned in running text does not count.
        foreach (var name in new[] { "start", "gallery", "layout-demo", "player-test", "account-test" })
            Assert.Matches(@"(?m)^\s+" + Regex.Escape(name) + @"\s{2,}\S", usage);
        (code, var log) = AppRunner.Run("--scene", "galery");
        Assert.Equal(2, code);
        Assert.Contains("--scene takes one of: start, gallery, layout-demo, player-test, account-test", log);
    }

    /// <summary>
    /// The second size is too small in height only, so a check of the width alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("200x200")]
    [InlineData("1024x200")]
    public void A_window_below_the_smallest_size_is_refused(string size)
    {
        var (code, log) = AppRunner.Run("--size", size, "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("the window is at least", log);
    }
}
