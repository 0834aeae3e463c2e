using App;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// Clicks whose press and release fall between two frames (a touchpad tap, a fast click): xdotool's click sends
/// both at once, so the window's polled state never shows the button down.
/// </summary>
[Collection("gallery")]
public class InstantClickWindowTests
{
    readonly ITestOutputHelper output;
    public InstantClickWindowTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void Instant_clicks_and_both_clicks_of_a_double_click_press_the_button()
    {
        if (!HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        if (!HasTool("xdotool")) { output.WriteLine("Skipped: xdotool is not installed."); return; }
        using var app = new BookApp("--scene", "gallery", "--size", "800x600");
        Assert.True(app.WaitFor("Gallery: ready", 60_000), "the gallery did not start:\n" + string.Join("\n", app.Lines));
        var window = app.FocusWindow();
        // input counts once frames are drawn: wait for the background in a corner
        Until(60, () => WindowPixels.At(window, 790, 590) is not (0 or null));
        var b = GalleryScene.ButtonRect;
        Xdo("mousemove", "--window", window, (b.X + b.W / 2).ToString(), (b.Y + b.H / 2).ToString());

        int expected = 0;
        foreach (var (args, presses) in new[] { (new[] { "click", "1" }, 1), (["click", "--repeat", "2", "--delay", "15", "1"], 2), (["click", "1"], 1) })
        {
            Xdo(args);
            expected += presses;
            Assert.True(app.WaitFor("Gallery: button clicks " + expected, 10_000),
                $"xdotool {string.Join(' ', args)} did not give {presses} click(s):\n" + string.Join("\n", app.Lines.Where(l => l.StartsWith("Gallery") || l.StartsWith("Input"))));
        }
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("Gallery: button clicks " + (expected + 1)));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("Input: mouse buttons read from the window's state only"));
    }
}
