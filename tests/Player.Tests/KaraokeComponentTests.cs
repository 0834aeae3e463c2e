/*
 * Checks how a karaoke component turns an audio clock into the range it writes to its material as
 * _From and _To. A test builds and shows a scene with karaoke nodes, then sets the clock and
 * playing state by hand on the ClockAudio that the constructor registers for "audio". One call of
 * Step stands for one frame, and Range reads back what it wrote. Run first makes a Step with the
 * sound playing and only then moves the clock, so the component knows of the sound before the
 * first range is read.
 */
namespace Player.Tests;

/// <summary>An audio component whose clock and playing state the test sets.</summary>
public sealed class ClockAudio : AudioComponent
{
    /// <summary>
    /// Same unit as the from and to of the timings. Nothing advances it, so a value holds until the
    /// test writes the next one.
    /// </summary>
    public float clock;
    public override float GetTime() => clock;
    protected override void OnFrame() { }
}

/// <summary>Stands in for a button: only its link on the node counts.</summary>
public sealed class MarkerComponent : BaseComponent { }

public class KaraokeComponentTests : ComponentTest
{
    /// <summary>
    /// Has to happen before a scene is built, since nodes take their component types from this
    /// table. xUnit creates the class anew for each test, so the entry is set each time.
    /// </summary>
    public KaraokeComponentTests() => ComponentTypeTable.SetStandIn("audio", typeof(ClockAudio));

    /// <summary>
    /// The bounds are objects so that a test can also pass something that is not a number.
    /// </summary>
    static List<object?> Timings(params (object? from, object? to)[] ranges) =>
        ranges.Select(r => (object?)T(("from", r.from), ("to", r.to))).ToList();

    static OrderedHashtable KaraokeNode(int id, object? timings, params (string, object?)[] more) =>
        NodeWith(id, Components(("mesh", QuadData("text", 2, 1, ("shader", "Karaoke"))), ("audio", T(("key", "voice"))),
            ("karaoke", T([("highlight_color", new Color32(255, 0, 0, 7)), ("timings", timings), .. more]))));

    (KaraokeComponent karaoke, ClockAudio audio) Shown(object? timings, string sceneType = "scene2d")
    {
        var scene = BuildScene(sceneType, KaraokeNode(2, timings));
        Show(scene);
        var node = NodeById(scene, 2);
        return ((KaraokeComponent)node.karaokeComponent!, (ClockAudio)node.audioComponent!);
    }

    static (float from, float to) Range(KaraokeComponent k)
    {
        var m = k.node!.meshComponent!.MaterialsClone![0]!;
        return (m.GetFloat("_From"), m.GetFloat("_To"));
    }

    /// <summary>Plays from 0 and steps through the clock times, returning the range written after each.</summary>
    static List<(float, float)> Run(KaraokeComponent k, ClockAudio audio, KaraokeComponent.HighlightType mode, params float[] clocks)
    {
        k.highlightType = mode;
        audio.IsPlaying = true;
        k.Step(); // notes that the sound plays
        var ranges = new List<(float, float)>();
        foreach (var t in clocks)
        {
            // The clock is set before the Step, so result i belongs to clocks[i].
            audio.clock = t;
            k.Step();
            ranges.Add(Range(k));
        }
        return ranges;
    }

    /// <summary>
    /// The expected array holds from and to in turn, two values per clock. At 1.5 the second timing
    /// is spoken: word mode writes (1, 2), fill mode (0, 2). At 3.5, past the end, word mode writes
    /// (-1, 0) while fill stays at (0, 3). A clock of 2.0 belongs to the third timing, so a timing
    /// does not include its own end.
    /// </summary>
    [Theory]
    [InlineData(KaraokeComponent.HighlightType.Fill, new[] { 0.5f, 1.5f, 2.5f, 3.5f }, new[] { 0f, 1, 0, 2, 0, 3, 0, 3 })]
    [InlineData(KaraokeComponent.HighlightType.Word, new[] { 0.5f, 1.5f, 2.5f, 3.5f }, new[] { 0f, 1, 1, 2, 2, 3, -1, 0 })]
    [InlineData(KaraokeComponent.HighlightType.Word, new[] { 1.5f, 2.0f }, new[] { 1f, 2, 2, 3 })]
    public void Word_mode_highlights_the_spoken_timing_and_fill_mode_everything_up_to_it(
        KaraokeComponent.HighlightType mode, float[] clocks, float[] expected)
    {
        var (k, audio) = Shown(Timings((0, 1), (1, 2), (2, 3)));
        var ranges = Run(k, audio, mode, clocks);
        Assert.Equal(expected.Chunk(2).Select(p => (p[0], p[1])), ranges);
        var m = k.node!.meshComponent!.MaterialsClone![0]!;
        // The node data gives this colour an alpha of 7, so the 1 here shows that the stored alpha
        // is not passed on.
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_HighlightColor"));
    }

    [Theory]
    [InlineData(KaraokeComponent.HighlightType.Word, -1f, 0f)]
    [InlineData(KaraokeComponent.HighlightType.Fill, 0f, 1f)]
    public void In_a_gap_word_mode_removes_the_highlight_and_fill_mode_keeps_it(KaraokeComponent.HighlightType mode, float from, float to)
    {
        var (k, audio) = Shown(Timings((0, 1), (2, 3)));
        var ranges = Run(k, audio, mode, 0.5f, 1.5f);
        Assert.Equal((from, to), ranges[^1]);
    }

    [Fact]
    public void Overlapping_ranges_take_the_first_match_and_non_numbers_count_as_zero_with_a_warning()
    {
        var (k, audio) = Shown(Timings((0, 2), (1, 3), ("soon", 4)));
        Assert.Equal(0f, k.items[2].from);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"from\" is not a number"));
        var ranges = Run(k, audio, KaraokeComponent.HighlightType.Word, 1.5f, 2.5f, 3.5f);
        // The written range counts timings, not time: item i gives (i, i + 1). With "soon" read as
        // 0 the third timing runs from 0 to 4, so at 1.5 all three match and the first wins. At
        // 2.5 the first has ended, and at 3.5 only the third is left.
        Assert.Equal(new[] { (0f, 1f), (1f, 2f), (2f, 3f) }, ranges);
    }

    [Fact]
    public void Completion_runs_once_per_play_and_waits_while_the_scene_is_paused()
    {
        var (k, audio) = Shown(Timings((0, 1)));
        int completed = 0;
        k.onComplete = () => completed++;
        audio.IsPlaying = true;
        k.Step();
        audio.IsPlaying = false;
        k.node!.scene!.paused = true;
        // The sound has ended, but the pause holds the callback back. It is delayed, not lost, as
        // the first Step after the pause shows.
        k.Step();
        Assert.Equal(0, completed);
        k.node.scene.paused = false;
        k.Step();
        k.Step();
        Assert.Equal(1, completed);
        // The callback is dropped after it runs, which is why the extra Step above could not count
        // twice and why a second play needs a new one.
        Assert.Null(k.onComplete);
        // a second play completes again once a new callback is set
        k.onComplete = () => completed++;
        audio.IsPlaying = true;
        k.Step();
        audio.IsPlaying = false;
        k.Step();
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_paused_sound_freezes_the_highlight_and_reset_removes_it()
    {
        var (k, audio) = Shown(Timings((0, 1), (1, 2)));
        Run(k, audio, KaraokeComponent.HighlightType.Word, 0.5f);
        audio.IsPaused = true;
        audio.clock = 1.5f;
        k.Step();
        // The clock of 1.5 lies in the second timing, so a highlight that was not frozen would
        // read (1, 2).
        Assert.Equal((0f, 1f), Range(k));
        k.Reset();
        Assert.Equal((0f, 0f), Range(k));
        Assert.False(k.isPlaying);
        Assert.Equal(-1, k.currentItem);
    }

    [Theory]
    [InlineData("ru", 2f)]
    [InlineData("de", 5f)]
    public void Timings_by_locale_fall_back_to_default(string locale, float firstTo)
    {
        Player.locale = locale;
        var (k, _) = Shown(T(("ru", Timings((0, 2))), ("default", Timings((0, 5)))));
        Assert.Equal(firstTo, k.items[0].to);
    }

    [Fact]
    public void On_a_read_page_the_block_number_counts_the_karaoke_texts_and_buttons_before_it()
    {
        ComponentTypeTable.SetStandIn("button", typeof(MarkerComponent));
        var button = NodeWith(3, Components(("button", T())));
        var a = KaraokeNode(4, Timings((0, 1)));
        var b = KaraokeNode(5, Timings((0, 1)));
        ((OrderedHashtable)b["components"]!)["button"] = T();
        var c = KaraokeNode(6, Timings((0, 1)));
        var scene = BuildScene("read_page", button, a, b, c);
        Show(scene);
        var indexes = new[] { 4, 5, 6 }.Select(id =>
        {
            var k = (KaraokeComponent)NodeById(scene, id).karaokeComponent!;
            k.UpdateMaterial(0, 1);
            return k.karaokeIndex;
        });
        // Counted in node order: button 3 is number 1, so text 4 gets 2 and text 5 gets 3. The
        // button that node 5 also carries takes 4, which leaves 5 for text 6.
        Assert.Equal(new[] { 2, 3, 5 }, indexes);
    }
}
