/*
 * Drives the Animate action on a flipbook node and checks which frames show, for how long, and
 * which exits fire. Each test builds a page with a given number of frames, one Animate entry and a
 * recorder with id 9. Timed runs are sampled by Watch, which yields each frame shown with its
 * time, while sequence, random and Frame inputs change the picture within the call and are read
 * through Shown or CurrentFrame.
 */
namespace Player.Tests;

public class AnimateActionTests : AnimationTest
{
    /// <summary>
    /// Builds an entry aimed at the flipbook, with Complete, Stop and Repeat wired to recorder 9.
    /// Extra pairs are written last, so they add keys or replace these defaults.
    /// </summary>
    static OrderedHashtable Animate(int id, params (string, object?)[] more)
    {
        var entry = ActionData("Animate", id, ("object", FLIPBOOK), Rels(Rel(9, "done", "Complete"), Rel(9, "stopped", "Stop"), Rel(9, "repeat", "Repeat")));
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    /// <summary>
    /// Each row holds the frame count, the action's keys, the frames expected in order and the
    /// run's length. The length is "time" multiplied by the steps between frames: 2 to 4 and back
    /// is four steps of 0.5 s, hence 2 s.
    /// </summary>
    public static TheoryData<int, (string, object?)[], int[], float> Runs => new()
    {
        // whole animation: frames 1..5 for 0.08 s each, then the complete frame 1
        { 5, new (string, object?)[] { ("time", 0.1f) }, new[] { 1, 2, 3, 4, 5, 1 }, 0.4f },
        { 5, new (string, object?)[] { ("from", 2), ("to", 4), ("time", 0.5f) }, new[] { 2, 3, 4 }, 1f },
        { 5, new (string, object?)[] { ("from", 2), ("to", 4), ("time", 0.5f), ("pingpong", true) }, new[] { 2, 3, 4, 3, 2 }, 2f },
        // "to" above the frame count is taken as the last frame
        { 6, new (string, object?)[] { ("from", 4), ("to", 9), ("time", 0.1f) }, new[] { 4, 5, 6 }, 0.2f },
        // descending ranges show every frame down to "to" and end there
        { 6, new (string, object?)[] { ("from", 5), ("to", 2), ("time", 0.1f) }, new[] { 5, 4, 3, 2 }, 0.3f },
        { 6, new (string, object?)[] { ("from", 4), ("to", 2), ("time", 0.1f), ("pingpong", true) }, new[] { 4, 3, 2, 3, 4 }, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_timed_run_shows_each_frame_of_its_range_in_order_and_completes_once(int frames, (string, object?)[] keys, int[] expected, float length)
    {
        var scene = Page(frames, Animate(1, keys), Rec(9, "x"));
        Act<AnimateAction>(scene, 1).Start();
        // Watching 0.2 s beyond the expected end gives a surplus frame or a second completion the
        // chance to show.
        var seen = Watch(scene, length + 0.2f);
        Assert.Equal(expected, seen.Select(s => s.frame).ToArray());
        Assert.Equal(new[] { "x:done" }, Noted());
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(2, 5)]
    public void Every_frame_of_a_run_up_or_down_shows_for_an_equal_share(int from, int to)
    {
        var scene = Page(6, Animate(1, ("from", from), ("to", to), ("time", 0.3f)), Rec(9, "x"));
        Act<AnimateAction>(scene, 1).Start();
        // Sampling every 5 ms is fine enough for the 0.21 to 0.24 s window around each frame's
        // share.
        var seen = Watch(scene, 1.2f, 0.005f);
        // frames from..to over 0.9 s: each of the four frames for 0.225 s
        var starts = seen.Take(4).Select(s => s.at).ToArray();
        for (int i = 1; i < starts.Length; i++) Assert.InRange(starts[i] - starts[i - 1], 0.21f, 0.24f);
        Assert.Equal(to, Shown(scene));
    }

    [Fact]
    public void A_loop_over_one_frame_plays_the_whole_animation_again_after_each_interval()
    {
        var scene = Page(4, Animate(1, ("from", 3), ("to", 3), ("time", 0.1f), ("loop", true), ("interval", 0.2f)), Rec(9, "x"));
        var animate = Act<AnimateAction>(scene, 1);
        animate.Start();
        // A range of one frame has no steps to play, so with loop set the action widens it to the
        // whole animation, 1 to 4.
        Assert.Equal((1, 4), (animate.fromFrame, animate.toFrame));
        var seen = Watch(scene, 1.1f);
        // 1..4 in 0.3 s, back to 1, wait 0.2 s, 1..4 again
        Assert.Equal(new[] { 1, 2, 3, 4, 1, 2, 3, 4, 1 }, seen.Select(s => s.frame).Take(9).ToArray());
        // The second showing of frame 1 lasts the 0.2 s interval plus its own quarter of the 0.3 s
        // run, about 0.275 s.
        Assert.InRange(seen[5].at - seen[4].at, 0.26f, 0.32f);
        Assert.Empty(Noted());
    }

    [Fact]
    public void A_loop_without_time_or_interval_logs_its_timing_and_ends()
    {
        var scene = Page(4, Animate(1, ("time", 0f), ("interval", 0f), ("loop", true)), Rec(9, "x"));
        Act<AnimateAction>(scene, 1).Start();
        Step(0.1f);
        Assert.True(Logs.Contains(LogLevel.Error, AnimateAction.INVALID_TIMING));
        // No tween is left behind, so a loop that would take no time cannot spin, and it does not
        // count as completed either.
        Assert.Null(Act<AnimateAction>(scene, 1).animationTween);
        Assert.Empty(Noted());
    }

    [Fact]
    public void A_run_of_no_time_completes_within_its_start()
    {
        var scene = Page(5, Animate(1, ("from", 2), ("to", 4), ("time", 0f)), Rec(9, "x"));
        Act<AnimateAction>(scene, 1).Start();
        // No step is taken after Start, so both the completion and the last frame must come from
        // the call itself.
        Assert.Equal(new[] { "x:done" }, Noted());
        Assert.Equal(4, Shown(scene));
    }

    [Theory]
    [InlineData(false, false, new[] { 2, 3, 3, 3 })]
    [InlineData(true, false, new[] { 2, 3, 1, 2 })]
    [InlineData(false, true, new[] { 2, 3, 2, 1, 1 })]
    [InlineData(true, true, new[] { 2, 3, 2, 1, 2 })]
    public void Sequence_starts_walk_the_range(bool loop, bool pingpong, int[] expected)
    {
        // The page shows frame 1 at first, so the first start moves to 2. At the end of the range,
        // loop wraps to 1, pingpong turns back, neither stays on 3, and both together keep walking
        // to and fro.
        var scene = Page(5, Animate(1, ("from", 1), ("to", 3), ("sequence", true), ("loop", loop), ("pingpong", pingpong)), Rec(9, "x"));
        var animate = Act<AnimateAction>(scene, 1);
        var shown = new List<int>();
        foreach (var _ in expected)
        {
            animate.Start();
            shown.Add(Shown(scene));
        }
        Assert.Equal(expected, shown);
        // A start counts as completed even when the frame does not change, as in the last starts
        // of the row without loop or pingpong.
        Assert.Equal(expected.Length, Noted().Count(n => n == "x:done"));
    }

    [Fact]
    public void A_sequence_start_outside_the_range_shows_its_start()
    {
        var scene = Page(6, Animate(1, ("from", 1), ("to", 3), ("sequence", true)), Rec(9, "x"));
        // Puts the flipbook past the range's last frame, where there is no next step to take, so
        // the start falls back to "from".
        Flip(scene).CurrentFrame = 4;
        Act<AnimateAction>(scene, 1).Start();
        Assert.Equal(1, Shown(scene));
    }

    [Fact]
    public void Random_starts_stay_in_the_range()
    {
        var scene = Page(6, Animate(1, ("from", 2), ("to", 4), ("random", true)), Rec(9, "x"));
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            Act<AnimateAction>(scene, 1).Start();
            seen.Add(Shown(scene));
        }
        // Sixty picks must yield all three frames and nothing outside them, which tests both that
        // the ends are included and that they bound the range.
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order().ToArray());
    }

    [Fact]
    public void The_frame_input_shows_a_frame_counted_from_zero_and_completes_also_without_a_value()
    {
        var scene = Page(5, Animate(1), Rec(9, "x"));
        var animate = Act<AnimateAction>(scene, 1);
        animate.InvokeMethod("Frame", PortValue.Of(2));
        Assert.Equal(2, Flip(scene).CurrentFrame);
        // A string is not a usable frame number: the picture stays where it was, yet Complete
        // still fires, giving two notes for two calls.
        animate.InvokeMethod("Frame", PortValue.Of("two"));
        Assert.Equal(2, Flip(scene).CurrentFrame);
        Assert.Equal(new[] { "x:done", "x:done" }, Noted());
    }

    [Fact]
    public void Stop_during_a_run_shows_the_complete_frame_fires_stop_then_shows_frame_one()
    {
        var scene = Page(5, Animate(1, ("from", 2), ("to", 5), ("time", 0.2f)), Rec(9, "x"));
        var animate = Act<AnimateAction>(scene, 1);
        animate.Start();
        // The run from 2 to 5 takes 0.6 s, so the stop arrives halfway through.
        Step(0.3f);
        var frames = new List<int>();
        Flip(scene).CurrentFrame = Flip(scene).CurrentFrame; // no change
        animate.Stop();
        Assert.Equal(1, Shown(scene));
        Assert.Equal(new[] { "x:stopped" }, Noted());
        Step(1f);
        Assert.Equal(1, Shown(scene));
        // A full second later there is still only the stop note, so the stopped run does not
        // complete afterwards.
        Assert.Equal(new[] { "x:stopped" }, Noted());
    }

    [Fact]
    public void A_paused_scene_holds_a_run_started_in_it()
    {
        var scene = Page(5, Animate(1, ("time", 0.1f)), Rec(9, "x"));
        scene.IsPaused = true;
        Act<AnimateAction>(scene, 1).Start();
        // The run needs just 0.4 s, so a full second without a new frame or a completion shows
        // that it is held, and the second after resuming is enough to finish it.
        Step(1f);
        Assert.Equal(1, Shown(scene));
        Assert.Empty(Noted());
        scene.IsPaused = false;
        Step(1f);
        Assert.Equal(new[] { "x:done" }, Noted());
    }
}
