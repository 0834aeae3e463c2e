/*
 * Tests the player's helpers: text wrapping, the soft-particle choice, font rebuild tracking and
 * the FPS counter. Components sit on scene objects and are driven by host frames or direct calls,
 * with the text measure and the player's clock replaced where exact results depend on them.
 */
using BookPlayer.Misc;
using BookPlayer.UI;
using Engine.Text;
using Engine.UI;

namespace Player.Tests;

public class PlayerUtilsTests : PlayerHostTest
{
    /// <summary>A wrapper whose half width is half the length of the longest line.</summary>
    static SmartTextMesh Wrapper(string text, float maxWidth)
    {
        var mesh = new SceneObject("Text").AddComponent<SmartTextMesh>();
        mesh.unwrappedText = text;
        mesh.maxWidth = maxWidth;
        mesh.measure = s => s.Split(Environment.NewLine).Max(l => l.Length) / 2f;
        return mesh;
    }

    static string Lines(params string[] lines) => string.Join(Environment.NewLine, lines);

    /// <summary>
    /// At width 4, "the cat" measures 3.5 and fits, while "the cat sat" at 5.5 does not, so the
    /// line breaks before sat. At width 2 exactly four characters fit, which cuts abcdefghij into
    /// abcd, efgh and ij. Wrapped text ends in a space; width 0 means no wrapping.
    /// </summary>
    [Theory]
    [InlineData("the cat sat", 0f, "the cat sat", SmartTextMesh.CHARACTER_SIZE)]
    [InlineData("the cat sat", 10f, "the cat sat ", SmartTextMesh.WRAPPED_CHARACTER_SIZE)]
    [InlineData("the cat sat on", 4f, "the cat\nsat on ", SmartTextMesh.WRAPPED_CHARACTER_SIZE)]
    [InlineData("a abcdefghij b", 2f, "a\nabcd\nefgh\nij\nb ", SmartTextMesh.WRAPPED_CHARACTER_SIZE)]
    public void Text_wraps_at_words_and_cuts_words_that_are_too_wide(string text, float maxWidth, string expected, float size)
    {
        var mesh = Wrapper(text, maxWidth);
        Run(1);
        Assert.Equal(expected.Replace("\n", Environment.NewLine), mesh.shownText);
        Assert.Equal(size, mesh.characterSize);
        Assert.False(mesh.needsLayout);
    }

    [Fact]
    public void A_word_that_never_fits_keeps_one_character_per_line()
    {
        // One character measures 0.5, already over 0.1, yet it must still be placed or the cutting
        // could not advance.
        var mesh = Wrapper("abc", 0.1f);
        Run(1);
        Assert.Equal(Lines("a", "b", "c "), mesh.shownText);
    }

    /// <summary>
    /// Level 20 is too low and 30 is enough, but the SGX 540 is refused even at 40. A 544 and a
    /// name without a number pass.
    /// </summary>
    [Theory]
    [InlineData(40, "PowerVR SGX 540", false)]
    [InlineData(40, "powervr sgx 544", true)]
    [InlineData(40, "PowerVR SGX", true)]
    [InlineData(20, "Some GPU", false)]
    [InlineData(30, "Some GPU", true)]
    public void Soft_particles_follow_the_shader_level_and_old_devices(int level, string device, bool expected)
    {
        Assert.Equal(expected, new QualityManager(level, device).softParticlesEnabled);
    }

    sealed class TrackedText : ITextTrack
    {
        public Font? font = Font.Default;
        public int Changes;
        public Action? onChange;
        public Font? GetFont() => font;
        /// <summary>
        /// Counts before running onChange, so a text that untracks itself is still counted.
        /// </summary>
        public void FontTextureChanged() { Changes++; onChange?.Invoke(); }
    }

    [Fact]
    public void Tracked_texts_hear_of_a_rebuild_once_even_when_one_untracks_during_the_pass()
    {
        var a = new TrackedText();
        var b = new TrackedText();
        FontUpdateTracker.TrackText(a);
        // Tracked twice on purpose: one rebuild must still reach it only once.
        FontUpdateTracker.TrackText(a);
        FontUpdateTracker.TrackText(b);
        Assert.True(FontUpdateTracker.Subscribed);
        // This text leaves while the tracker is going through its texts; the other one must still
        // be told.
        a.onChange = () => FontUpdateTracker.UntrackText(a);
        FontUpdateTracker.RebuildForFont(Font.Default);
        Assert.Equal((1, 1), (a.Changes, b.Changes));
        // The first text is already gone, so removing this one leaves no tracked font and ends the
        // subscription.
        FontUpdateTracker.UntrackText(b);
        Assert.False(FontUpdateTracker.Subscribed);
        Assert.Equal(0, FontUpdateTracker.TrackedFonts);
        FontUpdateTracker.TrackText(new TrackedText { font = null });
        Assert.False(FontUpdateTracker.Subscribed);
    }

    [Fact]
    public void The_counter_measures_the_frames_of_its_players_clock()
    {
        var obj = new SceneObject("FPS");
        var label = obj.AddComponent<Label>();
        var counter = obj.AddComponent<FPSCounter>();
        counter.player = Player;
        // the engine steps sixtieths of a second; the player's clock says each frame took a thirtieth
        Player.Services = new PlayerServices(Player) { Clock = new FakeClock { DeltaTime = 1 / 30f } };
        // 32 frames of a thirtieth are about 1.07 seconds on the player's clock, enough for a
        // reading, but only 0.53 seconds of engine time.
        Run(32);
        Assert.Equal("avg FPS: 30", label.Text);
    }

    [Fact]
    public void Sixty_equal_frames_in_a_second_show_sixty()
    {
        var obj = new SceneObject("FPS");
        var label = obj.AddComponent<Label>();
        var counter = obj.AddComponent<FPSCounter>();
        counter.countMinMax = true;
        counter.minText = new SceneObject("min").AddComponent<Label>();
        counter.useLog = true;
        Run(1);
        // Sixty steps make one second on paper; the 61st carries the float sum past it.
        for (int i = 0; i < 61; i++) counter.Count(1 / 60f);
        Assert.Equal("avg FPS: 60", label.Text);
        Assert.Equal("min FPS: 60", counter.minText.Text);
        Assert.Contains(Logs.Entries, e => e.Message == "FPSCounter: AVG_FPS = 60 MIN_FPS = 60 MAX_FPS = 60");
    }
}
