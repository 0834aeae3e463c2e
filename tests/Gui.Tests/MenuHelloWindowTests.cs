using ContentKit.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

/// <summary>
/// The store's main menu in a real window: a click on the waving bunny says hello in the interface language,
/// spoken as the books' narration is, and heard on the PulseAudio sink over the menu's music.
/// </summary>
[Collection("gallery")]
public class MenuHelloWindowTests
{
    readonly ITestOutputHelper output;
    public MenuHelloWindowTests(ITestOutputHelper output) { this.output = output; }

    const int W = 1024, H = 768;
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    /// <summary>The bunny: 220 and 500 reference points (half of them in this window) in from the bottom right corner.</summary>
    static readonly (int X, int Y) Bunny = (W - 110, H - 250);

    [Fact]
    public void A_click_on_the_menu_bunny_says_hello_in_the_interface_language()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        if (SinkRecorder.Unavailable() is { } noSink) { output.WriteLine("Skipped: " + noSink + "."); return; }
        var hello = StoreAudio.Hello("en");
        var english = SoundMatch.AtSinkRate(hello.Samples, hello.SampleRate);
        var other = StoreAudio.Hello("ru");
        var russian = SoundMatch.AtSinkRate(other.Samples, other.SampleRate);

        using var recorder = SinkRecorder.Start();
        using var app = new StoreApp(W, H);
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        Thread.Sleep(600);
        app.Click(ConsentAccept.X, ConsentAccept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no main menu:\n" + app.Log);
        Thread.Sleep(1500);
        int clickAt = recorder.Count;
        app.Click(Bunny.X, Bunny.Y);
        Assert.True(AppRunner.Until(15, () => recorder.Count > clickAt + english.Length + SinkRecorder.Rate), "the sink stopped recording");
        var heard = recorder.Snapshot();
        double en = SoundMatch.Found(english, heard, clickAt, heard.Length), ru = SoundMatch.Found(russian, heard, clickAt, heard.Length);
        output.WriteLine($"after the click: English hello {en:0.00}, Russian hello {ru:0.00}");
        Assert.True(en > 0.5, $"the bunny did not say the English hello ({en:0.00})");
        Assert.True(ru < en - 0.25, $"what the bunny said is as much like the Russian hello ({ru:0.00} against {en:0.00})");
    }
}
