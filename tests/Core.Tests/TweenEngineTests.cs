/*
 * Pins down the timing and callback order of the tween engine. Most tests build a tween with
 * Recorded, which writes its values and callbacks to the journal, run passes with Frames, which
 * adds a bar after each, and compare the joined Story. Start applies the first value and fires the
 * start callback; each later pass applies the progress reached so far and only then adds the frame
 * time. Ended tweens stay in the engine's list until a pass drops them, which Listed makes
 * visible.
 */
namespace Core.Tests;

public class TweenEngineTests : EngineTest
{
    /// <summary>A linear value tween 0..1 that writes every applied value and callback to the journal.</summary>
    Tween.TweenValue Recorded(float time, float delay = 0f, string name = "")
    {
        // Value callbacks and plain callbacks are separate slots, and the value one runs first,
        // hence "v0.5 update" in the stories.
        var tween = Tween.Value(time, delay);
        tween.OnUpdate(v => Journal.Add($"{name}v{v:0.##}"));
        tween.OnStart(Note(name + "start")).OnUpdate(Note(name + "update")).OnComplete(Note(name + "complete"))
            .OnFinal(Note(name + "final")).OnStop(Note(name + "stop")).OnRepeat(Note(name + "repeat")).OnReverse(Note(name + "reverse"));
        return tween;
    }

    void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step(dt);
            // The bar closes a frame, so text before the first one includes what ran inside Start.
            Journal.Add("|");
        }
    }

    string Story => string.Join(" ", Journal);

    static int Listed()
    {
        // Counts list entries, including stopped tweens that no pass has dropped yet.
        Tween.GetTweens(out int count);
        return count;
    }

    [Fact]
    public void A_tween_applies_its_start_at_once_and_its_end_one_step_after_reaching_it()
    {
        var tween = Recorded(1f);
        tween.Start();
        Assert.False(tween.stop);
        // At 0.25 s a frame, the time reaches 1 in the fourth pass, and the fifth applies v1 and
        // completes. The sixth shows that nothing follows.
        Frames(6);
        Assert.Equal(
            "v0 start v0 update | v0.25 update | v0.5 update | v0.75 update | v1 update complete final | |",
            Story);
        Assert.True(tween.stop);
        Assert.Equal(0, Listed());
    }

    [Fact]
    public void Zero_time_runs_to_completion_inside_start_and_stays_listed_until_the_next_pass()
    {
        var obj = Make("target");
        var tween = Tween.Move(obj, 0f).ToX(3f).Tags(new[] { "t" }).OnStart(Note("start")).OnUpdate(Note("update"))
            .OnComplete(Note("complete")).OnFinal(Note("final"));
        ((Tween.TweenMove)tween).OnUpdate(v => Journal.Add($"x{v.X}"));
        // With no time to run, the start, one step and the completion all happen inside this call.
        // The tween still counts as running until the next pass takes it off the list.
        tween.Start();
        Assert.Equal("x3 start x3 update complete final", Story);
        Assert.Equal(3f, obj.Transform.LocalPosition.X);
        Assert.True(Tween.IsRunning(obj, "t"));
        Host.Step();
        Assert.False(Tween.IsRunning(obj, "t"));
    }

    [Fact]
    public void A_delay_counts_from_the_next_pass_and_the_first_step_follows_the_real_start()
    {
        Recorded(0.5f, delay: 0.5f).Start();
        Assert.Empty(Journal);
        // Two passes of 0.25 s use up the delay, so the start falls in the second and the first
        // step in the third.
        Frames(5);
        Assert.Equal("| v0 start | v0 update | v0.5 update | v1 update complete final |", Story);
    }

    [Fact]
    public void A_negative_delay_starts_at_once_with_the_time_already_run()
    {
        var tween = Recorded(1f, delay: -0.5f).Start();
        // A delay of -0.5 counts as half a second already played. The first step still applies v0,
        // and only afterwards does the progress jump to 0.75.
        Assert.Equal(0.5f, tween.runningTime);
        Frames(1);
        Assert.Equal("v0 start v0 update |", Story);
        Assert.Equal(0.75f, tween.percentage);
    }

    [Fact]
    public void A_loop_jumps_back_to_the_start_at_each_repeat()
    {
        var tween = Recorded(0.5f);
        tween.Loop().Start();
        // Pass three applies v1 and fires repeat; pass four begins again at v0, so both ends of
        // each round are shown.
        Frames(5);
        Assert.Equal("v0 start v0 update | v0.5 update | v1 update repeat | v0 update | v0.5 update |", Story);
        Assert.False(tween.stop);
    }

    [Fact]
    public void A_ping_pong_runs_forward_then_backward_and_completes_at_its_start()
    {
        Recorded(0.5f).PingPong().Start();
        // The turning point is applied twice, once ending the forward half and once opening the
        // backward half, and completion comes only at v0.
        Frames(7);
        Assert.Equal(
            "v0 start v0 update | v0.5 update | v1 update reverse | v1 update | v0.5 update | v0 update complete final | |",
            Story);
    }

    [Fact]
    public void The_backward_half_mirrors_the_forward_timing()
    {
        var values = new List<float>();
        var tween = Tween.Value(1f);
        tween.Ease(Tween.EaseType.easeOutQuad).PingPong();
        tween.OnUpdate(v => values.Add(v));
        tween.Start();
        Host.Run(12, 0.25f);
        // Forward steps at 0, .25, .5, .75, 1; backward steps at 1, .75, .5, .25, 0 of progress, eased as 1 - f(1 - p).
        var f = Tween.Ease.easeOutQuad;
        // The first 0 comes from Start, the other ten values from steps. With easeOutQuad f(.25)
        // is 0.4375, so the first backward quarter gives 0.5625 and not f(.75), which is 0.9375.
        float[] expected = { 0, 0, f(.25f), f(.5f), f(.75f), 1, 1, 1 - f(.25f), 1 - f(.5f), 1 - f(.75f), 0 };
        Assert.Equal(expected, values.ToArray());
    }

    [Fact]
    public void Stop_runs_final_and_stop_once_and_nothing_on_an_ended_tween()
    {
        var tween = Recorded(1f).Start();
        Frames(1);
        tween.Stop();
        // The second call finds the tween already stopped and must stay silent.
        tween.Stop();
        Frames(1);
        Assert.Equal("v0 start v0 update | final stop |", Story);
        Assert.Equal(0, Listed());

        Journal.Clear();
        var done = Recorded(0f).Start();
        // A tween of zero length has completed within Start, so Stop adds neither final nor stop.
        done.Stop();
        Assert.Equal("v1 start v1 update complete final", Story);
    }

    [Theory]
    [InlineData("running", "v1 update complete final")]
    [InlineData("paused", "final stop")]
    [InlineData("pingpong", "v1 update reverse final stop")]
    [InlineData("loop", "v1 update repeat final stop")]
    public void Finish_steps_once_at_the_end_and_then_stops(string setup, string story)
    {
        var tween = Recorded(1f);
        if (setup == "pingpong") tween.PingPong();
        if (setup == "loop") tween.Loop();
        tween.Start();
        Host.Step(0.25f);
        if (setup == "paused") tween.Pause();
        Journal.Clear();
        // Moves to the end and takes one step there. A plain tween completes by it; a loop or
        // ping-pong only turns round and is then stopped; a paused one takes no step and goes
        // straight to final and stop.
        tween.Finish();
        Assert.Equal(story, Story);
        Assert.True(tween.stop);
        Journal.Clear();
        tween.Finish();
        Assert.Empty(Journal);
    }

    [Fact]
    public void Finish_in_the_delay_counts_one_more_frame_time()
    {
        Tween.Value(1f).Start();
        Host.Step(0.25f); // the last frame time of the pass is now 0.25
        var ends = Recorded(1f, delay: 0.25f).Start();
        var waits = Recorded(1f, delay: 0.5f, name: "w").Start();
        // Finish adds the last frame time of 0.25 to the delay. That uses up the first tween's
        // delay, so it starts before it is stopped; the second still has 0.25 to wait and ends
        // without a start.
        ends.Finish();
        waits.Finish();
        Assert.Equal("v0 start final stop wfinal wstop", Story);
    }

    [Fact]
    public void Pause_keeps_place_and_time()
    {
        var tween = Recorded(1f).Start();
        Frames(2);
        tween.Pause();
        // Paused passes leave empty frames and add no time, so the next value is 0.5 as if they
        // hadn't happened. The tween keeps its place in the list.
        Frames(3);
        tween.Unpause();
        Frames(1);
        Assert.Equal("v0 start v0 update | v0.25 update | | | | v0.5 update |", Story);
        Assert.Equal(1, Listed());
    }

    [Fact]
    public void SetProgress_scrubs_without_listing_or_starting()
    {
        var tween = Recorded(1f);
        tween.From(10f).To(20f);
        tween.SetProgress(0.5f);
        // Progress is limited to 1, so 7 gives the end value 20.
        tween.SetProgress(7f);
        Assert.Equal("v15 update v20 update", Story);
        Assert.True(tween.stop);
        Assert.Equal(0, Listed());
    }

    [Fact]
    public void A_tween_started_from_a_callback_gets_its_first_step_in_the_next_pass()
    {
        var second = Recorded(1f, name: "b");
        var first = Recorded(0.25f, name: "a");
        // Replaces the completion callback set by Recorded, so the lambda writes "acomplete"
        // itself. The second tween starts between the first one's complete and final, but its step
        // waits for the next pass.
        first.OnComplete(() => { Journal.Add("acomplete"); second.Start(); });
        first.Start();
        Frames(3);
        Assert.Equal("av0 astart av0 aupdate | av1 aupdate acomplete bv0 bstart afinal | bv0 bupdate |", Story);
        Assert.Equal(1, Listed());
    }

    [Fact]
    public void A_tween_stopped_by_an_earlier_one_in_the_same_pass_is_dropped_without_a_step()
    {
        var later = Recorded(1f, name: "b");
        var first = Recorded(0.25f, name: "a");
        // Also replaces the recorded completion, which is why no "acomplete" appears in the story.
        first.OnComplete(() => later.Stop());
        first.Start();
        later.Start();
        Journal.Clear();
        Frames(2);
        // In pass two the first tween stops the later one before its turn, so b shows final and
        // stop but no further value.
        Assert.Equal("av0 aupdate bv0 bupdate | av1 aupdate bfinal bstop afinal |", Story);
        Host.Step();
        Assert.Equal(0, Listed());
    }

    [Fact]
    public void A_restarted_listed_tween_is_stepped_once_per_frame()
    {
        int updates = 0;
        var tween = Tween.Value(10f);
        tween.OnUpdate(() => updates++);
        tween.Start();
        Host.Step();
        tween.Stop();
        tween.Start();
        // Both starts find the tween still listed; a second entry would double the updates to six.
        tween.Start();
        updates = 0;
        Host.Run(3);
        Assert.Equal(3, updates);
        Assert.Equal(1, Listed());
    }

    [Fact]
    public void A_tween_restarted_from_its_own_completion_keeps_running()
    {
        int completions = 0;
        var tween = Tween.Value(0.25f);
        // Each run takes two passes, one at 0 and one at 1, so three runs end within six of the
        // ten passes. The pass must not drop a tween that its own callback has restarted.
        tween.OnComplete(() => { if (++completions < 3) tween.Start(); });
        tween.Start();
        Host.Run(10, 0.25f);
        Assert.Equal(3, completions);
        Assert.Equal(0, Listed());
    }

    [Fact]
    public void Stopping_from_final_or_stop_callbacks_does_not_re_enter()
    {
        var obj = Make("target");
        int finals = 0, stops = 0;
        // Both callbacks try to stop the same tween again. It must already count as stopped when
        // they run, or the calls would recurse.
        var tween = Tween.Value(1f).Target(obj).OnFinal(() => { finals++; Tween.Stop(obj); }).OnStop(() => { stops++; Tween.Stop(obj); }).Start();
        Host.Step();
        Tween.Stop(obj);
        Assert.Equal((1, 1), (finals, stops));
        Assert.True(tween.stop);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_pass_goes_on()
    {
        Host.ExpectFault<InvalidOperationException>("boom");
        var before = Recorded(0.25f, name: "a");
        before.OnComplete(() => throw new InvalidOperationException("boom"));
        var after = Recorded(0.5f, name: "b");
        before.Start();
        after.Start();
        Journal.Clear();
        Frames(3);
        // The exception costs only the callback that threw it: a still gets its final, and b takes
        // its step in the same pass.
        Assert.Equal("av0 aupdate bv0 bupdate | av1 aupdate afinal bv0.5 bupdate | bv1 bupdate bcomplete bfinal |", Story);
        Assert.True(Logged.Contains(LogLevel.Exception, "boom"));
        Host.Step();
        Assert.Equal(0, Listed());
    }

    [Fact]
    public void A_failing_value_callback_is_logged_as_an_error_and_the_step_goes_on()
    {
        Host.ExpectFault<InvalidOperationException>("bad value");
        int updates = 0;
        var tween = Tween.Value(0.25f);
        // Throws only at the second step, where the value is 1. The plain update and the
        // completion still run, and the log level is Error, unlike the Exception level of plain
        // callbacks.
        tween.OnUpdate(v => { if (v > 0.5f) throw new InvalidOperationException("bad value"); });
        tween.OnUpdate(() => updates++);
        tween.OnComplete(Note("complete"));
        tween.Start();
        Host.Run(2, 0.25f);
        Assert.Equal(2, updates);
        Assert.Equal("complete", Story);
        Assert.True(Logged.Contains(LogLevel.Error, "bad value"));
    }

    [Fact]
    public void Selection_by_target_and_tag()
    {
        var a = Make("a");
        var b = Make("b");
        var aMove = Tween.Value(1f).Target(a).Tags(new[] { "move" }).Start();
        var aFade = Tween.Value(1f).Target(a).Tags(new[] { "fade", "ui" }).Start();
        var bMove = Tween.Value(1f).Target(b).Tags(new[] { "move" }).Start();
        var untagged = Tween.Value(1f).Target(b).Start();

        Tween.Pause(a, "fade");
        Assert.Equal((false, true, false), (aMove.paused, aFade.paused, bMove.paused));
        Tween.Unpause(a);
        Assert.False(aFade.paused);

        // One shared tag is enough to match; "ui" finds the fading tween although "none" finds
        // nothing.
        Assert.True(Tween.IsRunning(new[] { "none", "ui" }));
        Tween.Stop(a, "move");
        Assert.Equal((true, false, false), (aMove.stop, aFade.stop, bMove.stop));
        // A null target matches no tween; it doesn't stand for all of them.
        Tween.Stop(null, "fade");
        Tween.Stop((object?)null);
        Assert.False(aFade.stop);

        Tween.Stop(new[] { "nothing", "move" });
        Assert.Equal((false, true, false), (aFade.stop, bMove.stop, untagged.stop));
        Assert.False(Tween.IsRunning(new[] { "move" }));

        Tween.Stop(null); // a null binds to the tag form, which does nothing
        Assert.False(untagged.stop);
        Tween.Stop(b);
        Assert.True(untagged.stop);
        Tween.StopAll();
        Assert.True(aFade.stop);
    }

    [Fact]
    public void Pause_by_target_reaches_stopped_tweens_but_tag_forms_only_running_ones()
    {
        var a = Make("a");
        var done = Tween.Value(1f).Target(a).Tags(new[] { "x" }).Start();
        // No pass runs after the stop, so the tween is still listed and each form of Pause below
        // can come across it.
        done.Stop();
        Tween.Pause(a, "x");
        Assert.False(done.paused);
        Tween.Pause(new[] { "x" });
        Assert.False(done.paused);
        // By target alone the stopped tween is reached too, unlike by target and tag or by tags.
        Tween.Pause(a);
        Assert.True(done.paused);
    }

    [Fact]
    public void IsRunning_by_target_compares_transforms_and_counts_stopped_listed_tweens()
    {
        var obj = Make("obj");
        var behaviour = obj.AddComponent<Marker>();
        var tween = Tween.Move(obj, 1f).ToX(1f).Tags(new[] { "t" }).Start();
        // Behaviour, transform and scene object are reduced to one transform before comparing, and
        // a null tag accepts each tag.
        Assert.True(Tween.IsRunning(behaviour, null));
        Assert.True(Tween.IsRunning(obj.Transform, "t"));
        Assert.False(Tween.IsRunning(obj, "other"));
        Assert.False(Tween.IsRunning("not a scene thing", null));
        tween.Stop();
        // Being listed is what counts here, so a stopped tween is reported until the next pass.
        Assert.True(Tween.IsRunning(obj, "t"));
        Host.Step();
        Assert.False(Tween.IsRunning(obj, "t"));
    }

    public sealed class Marker : Behaviour { }

    [Fact]
    public void Finish_by_target_and_tag_also_finishes_tweens_started_by_completions()
    {
        var obj = Make("obj");
        Tween.Base? chained = null;
        Tween.Value(1f).Target(obj).Tags(new[] { "t" }).OnComplete(() =>
        {
            chained = Tween.Value(5f).Target(obj).Tags(new[] { "t" }).OnComplete(Note("chained complete")).Start();
        }).Start();
        // The completion starts a 5 s tween with the same target and tag while Finish is at work,
        // and that one has to be finished by the same call.
        Tween.Finish(obj, "t");
        Assert.Equal("chained complete", Story);
        Assert.True(chained!.stop);
    }

    [Fact]
    public void Iterate_and_typed_stop()
    {
        var obj = Make("obj");
        var keep = Tween.Move(obj, 1f).ToX(1f).Start();
        var other = Tween.Move(obj, 1f).ToY(1f).Start();
        var scale = Tween.Scale(obj, 1f).ToX(2f).Start();
        var seen = new List<Tween.Base>();
        Tween.Iterate(obj, seen.Add);
        // Tweens are visited in the order they were started.
        Assert.Equal(new Tween.Base[] { keep, other, scale }, seen);

        // Stops the moves on the target except the one passed in; the scale tween is of another
        // type and runs on.
        Tween.Stop<Tween.TweenMove>(keep, obj);
        Assert.Equal((false, true, false), (keep.stop, other.stop, scale.stop));
        seen.Clear();
        Tween.Iterate(null, seen.Add);
        // Null visits each target's tweens, but the stopped move is skipped although it is still
        // listed, which leaves two.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Real_time_tweens_advance_at_most_a_tenth_of_a_second_per_frame()
    {
        var real = Tween.Value(10f).RealTime().Start();
        var scaled = Tween.Value(10f).Start();
        Engine.Time.TimeScale = 0.5f;
        try
        {
            // A frame of 2 s is cut to 0.1 for the real-time tween, while the scaled one follows
            // the engine's own frame time.
            Host.Step(2f);
            Assert.Equal(0.1f, real.runningTime, 5);
            Assert.Equal(Engine.Time.DeltaTime, scaled.runningTime, 5);
            Assert.Equal(0.1f, Tween.realDeltaTime);
        }
        finally { Engine.Time.TimeScale = 1f; }
    }

    [Fact]
    public void An_empty_pass_keeps_the_last_frame_times()
    {
        Tween.Value(0.1f).Start();
        Host.Step(0.05f);
        Host.Run(5, 0.05f);
        // By now the 0.1 s tween has ended and left the list, so this pass has nothing to step and
        // must not record its 0.2 as the last frame time.
        Host.Step(0.2f);
        Assert.Equal(0.05f, Tween.deltaTime);
        int fired = 0;
        Tween.Delay(0f, () => fired++).Start();
        // A delay of zero fires inside Start, without a pass.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_list_grows_by_doubling_and_never_shrinks()
    {
        for (int i = 0; i < 200; i++) Tween.Value(0.1f).Start();
        // The returned array is the engine's storage, whose length is its capacity; only the first
        // count entries are in use.
        Assert.Equal(200, Tween.GetTweens(out int count).Length);
        Assert.Equal(200, count);
        Host.Run(20, 0.05f);
        Assert.Equal(200, Tween.GetTweens(out count).Length);
        Assert.Equal(0, count);
    }

    [Fact]
    public void The_host_object_survives_scene_loads()
    {
        Scenes.Register("other", _ => { });
        var obj = Make("mover");
        // The target must outlive the load too, or the tween would have nothing left to move.
        SceneObject.DontDestroyOnLoad(obj);
        var tween = Tween.Move(obj, 1f).ToX(4f).Ease(Tween.EaseType.linear).Start();
        var host = SceneObject.Find(Tween.HOST_NAME);
        Assert.NotNull(host);
        Assert.Same(host!.GetComponent<Tween>(), Tween.instance);
        Scenes.Load("other");
        Host.Run(10, 0.25f);
        Assert.True(tween.stop);
        Assert.Equal(4f, obj.Transform.LocalPosition.X);
        Assert.Same(host, SceneObject.Find(Tween.HOST_NAME));
    }

    [Fact]
    public void An_existing_host_object_is_used_as_it_is()
    {
        // Made before the first tween starts, so the engine has to find it by name and add its
        // component there instead of creating a second host.
        var existing = Make(Tween.HOST_NAME);
        Tween.Value(1f).Start();
        Assert.Same(existing, Tween.instance!.SceneObject);
        Assert.Single(existing.GetComponents<Tween>());
    }
}
