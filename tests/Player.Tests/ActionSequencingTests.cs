/*
 * Exercises the actions that order, repeat, delay or watch other actions, along with the ones that
 * pick an index, a target or a place. Each test builds a scene in which relations lead to a
 * recorder with id 9, drives the action by Start, InvokeMethod or completions of other actions,
 * and compares the recorder's notes in order. A note reads "name:input", followed by "=type value"
 * when a value was passed. Timed actions only advance through Step, so a test controls exactly how
 * much time has gone by.
 */
namespace Player.Tests;

public class ActionSequencingTests : ActionTest
{
    [Theory]
    [InlineData(false, new[] { "x:1", "x:2", "x:3" })]
    [InlineData(true, new[] { "x:1", "x:2", "x:3", "x:1", "x:2" })]
    public void A_sequence_invokes_one_relation_per_start(bool loop, string[] expected)
    {
        // Rel takes the target id, the input to call there and the exit that triggers it, so three
        // relations share the exit "Sequence" and are told apart by their inputs 1, 2 and 3.
        var scene = OneScene(ActionData("Sequence", 1, ("loop", loop),
            Rels(Rel(9, "1", "Sequence"), Rel(9, "2", "Sequence"), Rel(9, "3", "Sequence"))), Rec(9, "x"));
        var sequence = Act<BaseAction>(scene, 1);

        // Five starts over three relations: without loop the last two invoke nothing, with loop
        // they wrap round to 1 and 2.
        for (int i = 0; i < 5; i++) sequence.Start();

        Assert.Equal(expected, Noted());
        // Resetting rewinds the position, so the next start invokes the first relation again even
        // after a finished run.
        sequence.ResetAction();
        Journal.Entries.Clear();
        sequence.Start();
        Assert.Equal(new[] { "x:1" }, Noted());
    }

    [Fact]
    public void A_sequence_passes_a_value_to_its_start_and_to_the_step()
    {
        var scene = OneScene(ActionData("Sequence", 1, Rels(Rel(9, "s", "Start"), Rel(9, "1", "Sequence"))), Rec(9, "x"));
        Act<BaseAction>(scene, 1).InvokeMethod("On", 7);
        // The Start exit fires before the step, and both carry the same 7.
        Assert.Equal(new[] { "x:s=int 7", "x:1=int 7" }, Noted());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_unique_random_walks_every_relation_per_pass_and_never_repeats_across_passes(int count)
    {
        var relations = Enumerable.Range(1, count).Select(i => Rel(9, i.ToString(), "Random")).ToArray();
        var scene = OneScene(ActionData("Random", 1, ("unique", true), Rels(relations)), Rec(9, "x"));
        var random = Act<BaseAction>(scene, 1);

        // Twenty full passes, enough to cross the seam between two passes nineteen times.
        for (int i = 0; i < count * 20; i++) random.Start();

        var picks = Noted();
        // Cutting the picks into blocks of count, each block must hold count different notes, so a
        // pass leaves no relation out.
        for (int pass = 0; pass < 20; pass++)
            Assert.Equal(count, picks.Skip(pass * count).Take(count).Distinct().Count());
        // The seam between passes counts too: with three relations, pick 4 must differ from pick
        // 3. A single relation can only repeat itself, so that row skips the check.
        if (count > 1)
            for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
    }

    [Fact]
    public void A_random_without_unique_picks_every_relation_in_the_long_run()
    {
        var scene = OneScene(ActionData("Random", 1, Rels(Rel(9, "a", "Random"), Rel(9, "b", "Random"), Rel(9, "c", "Random"))), Rec(9, "x"));
        // With even odds, the chance that 60 picks miss one of three relations is about 1 in 10
        // billion, so the test is random but practically stable.
        for (int i = 0; i < 60; i++) Act<BaseAction>(scene, 1).Start();
        Assert.Equal(3, Noted().Distinct().Count());
    }

    [Theory]
    [InlineData(0f, 3f, 1f, new[] { 0f, 1f, 2f })]
    [InlineData(3f, 0f, 1f, new[] { 0f, 1f, 2f })]
    [InlineData(2f, 2f, 1f, new float[0])]
    [InlineData(0f, 1f, 0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(0f, 3f, 0f, new float[0])]
    [InlineData(0f, 3f, -1f, new float[0])]
    public void ForWhile_counts_from_the_lower_bound_to_the_upper_excluded(float a, float b, float step, float[] values)
    {
        // The bounds may come in either order: 3 and 0 give the same turns 0, 1, 2 as 0 and 3. The
        // step 0.25 is exact in binary, so the fourth turn is exactly 0.75 and 1 stays excluded.
        var scene = OneScene(ActionData("ForWhile", 1, ("floatValueA", a), ("floatValueB", b), ("floatValue", step),
            Rels(Rel(9, "v", "Value"))), Rec(9, "x"));

        Act<BaseAction>(scene, 1).Start();

        // The invariant culture keeps the decimal point in "0.25" on machines whose locale writes
        // a comma.
        Assert.Equal(values.Select(v => "x:v=float " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)), Noted());
        // Equal bounds are a legitimate empty loop and stay silent. A zero or negative step
        // between different bounds also runs no turn, but warns.
        Assert.Equal(values.Length == 0 && a != b, Logs.Contains(LogLevel.Warning, "no turn runs"));
    }

    [Fact]
    public void ForWhile_caps_its_turns_against_a_tiny_step_and_stops_on_break()
    {
        // Loop 1 would need about a billion turns (1e6 / 1e-3), far over the cap. Loop 2 sends
        // each value to recorder 3, whose Out exit calls Break back on the loop while it is still
        // running.
        var scene = OneScene(
            ActionData("ForWhile", 1, ("floatValueA", 0f), ("floatValueB", 1e6f), ("floatValue", 1e-3f), Rels(Rel(9, "v", "Value"))),
            ActionData("ForWhile", 2, ("floatValueA", 0f), ("floatValueB", 10f), ("floatValue", 1f), Rels(Rel(3, "Relay", "Value"))),
            ActionData("Variable", 3, ("name", "r"), Rels(Rel(2, "Break", "Out"))),
            Rec(9, "x"));

        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(ForWhile.MAX_TURNS, Noted().Count);
        Assert.True(Logs.Contains(LogLevel.Warning, "stopped after"));

        Journal.Entries.Clear();
        Act<BaseAction>(scene, 2).Start();
        // Only the value 0 got out, so Break takes effect before the second turn.
        Assert.Equal(new[] { "r:Relay=float 0" }, Noted());
    }

    [Fact]
    public void ForWhile_takes_new_bounds_and_a_reset_restores_the_authored_ones()
    {
        var scene = OneScene(ActionData("ForWhile", 1, ("floatValueA", 0f), ("floatValueB", 1f), ("floatValue", 1f), Rels(Rel(9, "v", "Value"))), Rec(9, "x"));
        var loop = Act<BaseAction>(scene, 1);
        // The upper bound becomes 3, and Conclusion runs the loop over 0, 1 and 2. After the reset
        // the authored bound 1 leaves the single turn 0.
        loop.InvokeMethod("To", 3);
        loop.InvokeMethod("Conclusion");
        Assert.Equal(3, Noted().Count);
        loop.ResetAction();
        Journal.Entries.Clear();
        loop.Start();
        Assert.Single(Noted());
    }

    /// <summary>
    /// Sequence 1 watches the given ids, with its Step, Error and Complete exits all noted by
    /// recorder 9. The three Tunnels are there to be completed by the test.
    /// </summary>
    Scene Watch(bool unordered, params int[] ids) => OneScene(
        ActionData("InteractionSequence", 1, ("unordered", unordered), ("sequence_actions", L(ids.Cast<object?>().ToArray())),
            Rels(Rel(9, "step", "Step"), Rel(9, "error", "Error"), Rel(9, "complete", "Complete"))),
        ActionData("Tunnel", 2), ActionData("Tunnel", 3), ActionData("Tunnel", 4), Rec(9, "x"));

    /// <summary>
    /// Completes the actions directly, without starting them, because the watcher reacts to the
    /// completion alone.
    /// </summary>
    void Complete(Scene scene, params int[] ids)
    {
        foreach (var i in ids) Act<BaseAction>(scene, i).Complete();
    }

    [Theory]
    [InlineData(false, new[] { 2, 3, 4 }, new[] { "x:step", "x:step", "x:step", "x:complete" })]
    [InlineData(false, new[] { 2, 4 }, new[] { "x:step", "x:error" })]
    [InlineData(false, new[] { 2, 2 }, new[] { "x:step", "x:error" })]
    [InlineData(true, new[] { 4, 2, 3 }, new[] { "x:complete" })]
    [InlineData(true, new[] { 4, 4 }, new[] { "x:error" })]
    public void An_interaction_sequence_watches_completions(bool unordered, int[] completed, string[] expected)
    {
        // In order, each correct completion notes a step, and the last one notes a step and then
        // complete. Unordered mode notes no steps, only the final complete, and completing 4 twice
        // is an error there too.
        var scene = Watch(unordered, 2, 3, 4);
        Act<BaseAction>(scene, 1).Start();

        Complete(scene, completed);

        Assert.Equal(expected, Noted());
    }

    [Fact]
    public void After_an_error_the_whole_order_must_be_done_again()
    {
        var scene = Watch(false, 2, 3, 4);
        Act<BaseAction>(scene, 1).Start();
        Complete(scene, 2, 4, 3);
        // After 2 the watcher expects 3, so 4 is an error. That puts it back to expecting 2, which
        // makes the following 3 a second error.
        Assert.Equal(new[] { "x:step", "x:error", "x:error" }, Noted());
        Journal.Entries.Clear();
        Complete(scene, 2, 3, 4);
        Assert.Equal(new[] { "x:step", "x:step", "x:step", "x:complete" }, Noted());
    }

    [Fact]
    public void An_interaction_sequence_reacts_again_when_started_after_stop()
    {
        var scene = Watch(false, 2, 3);
        var watch = Act<BaseAction>(scene, 1);
        watch.Start();
        Complete(scene, 2);
        watch.Stop();
        // Completed while the watcher is stopped, so it is neither reported nor counted towards
        // the order.
        Complete(scene, 3);
        Assert.Equal(new[] { "x:step" }, Noted());

        Journal.Entries.Clear();
        watch.Start();
        Complete(scene, 2, 3);
        Assert.Equal(new[] { "x:step", "x:step", "x:complete" }, Noted());
        // Stopping and starting again leaves one handler on the watched action. A leftover one
        // would report each completion twice.
        Assert.Single(Act<BaseAction>(scene, 2).onComplete);
    }

    [Fact]
    public void Ids_naming_no_action_or_the_sequence_itself_are_dropped_with_a_log()
    {
        // Only id 2 can be watched: 777 does not exist, 1 is the sequence itself and 5 is the
        // group that contains it. Each of those three costs one warning, and completing 2 alone
        // then finishes the sequence.
        var scene = OneScene(
            ActionData("Group", 5, ("actions", L(
                ActionData("InteractionSequence", 1, ("sequence_actions", L(2, 777, 1, 5)), Rels(Rel(9, "complete", "Complete")))))),
            ActionData("Tunnel", 2), Rec(9, "x"));
        var watch = Act<InteractionSequenceAction>(scene, 1);

        watch.Start();
        Complete(scene, 2);

        Assert.Equal(new[] { "x:complete" }, Noted());
        Assert.Equal(new[] { 2 }, watch.actions!.Select(a => a.id));
        Assert.Equal(3, Logs.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Two_interaction_sequences_watching_each_other_do_not_adopt_each_other_in_a_loop()
    {
        var scene = OneScene(
            ActionData("InteractionSequence", 1, ("sequence_actions", L(2, 3))),
            ActionData("InteractionSequence", 2, ("sequence_actions", L(1))),
            ActionData("Tunnel", 3));

        // Sequence 1 starts first and takes 2 and 3 as its actions. Sequence 2 may then not take 1
        // in return, so its own list stays null.
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();
        // The asserts are reached only if the reset returns, which a ring of actions containing
        // each other could prevent.
        scene.Reset();

        Assert.Equal(new[] { 2, 3 }, Act<BaseAction>(scene, 1).actions!.Select(a => a.id));
        Assert.Null(Act<BaseAction>(scene, 2).actions);
    }

    [Fact]
    public void A_timer_carries_its_value_to_complete_after_its_time()
    {
        var scene = OneScene(ActionData("Timer", 1, ("time", 2f), Rels(Rel(9, "s", "Start"), Rel(9, "c", "Complete"))), Rec(9, "x"));
        Act<BaseAction>(scene, 1).InvokeMethod("On", 5);
        Assert.Equal(new[] { "x:s=int 5" }, Noted());

        // 1.9 s falls just short of the 2 s time and the next step reaches 2.1 s, so the
        // completion is bracketed from both sides.
        Step(1.9f);
        Assert.Single(Noted());
        Step(0.2f);
        Assert.Equal(new[] { "x:s=int 5", "x:c=int 5" }, Noted());
    }

    [Theory]
    [InlineData("Stop")]
    [InlineData("Reset")]
    public void A_stopped_or_reset_timer_never_completes(string how)
    {
        var scene = OneScene(ActionData("Timer", 1, ("time", 1f), Rels(Rel(9, "c", "Complete"))), Rec(9, "x"));
        var timer = Act<BaseAction>(scene, 1);
        timer.Start();
        Step(0.5f);
        // Both ways of ending the timer come halfway through its second, and the 2 s that follow
        // would expose a pending completion.
        if (how == "Stop") timer.Stop(); else timer.ResetAction();
        Step(2f);
        Assert.Empty(Noted());
    }

    [Fact]
    public void A_timer_holds_while_its_scene_is_paused()
    {
        var scene = OneScene(ActionData("Timer", 1, ("time", 1f), Rels(Rel(9, "c", "Complete"))), Rec(9, "x"));
        // Pausing before the start checks that a timer begun in a paused scene does not count
        // either.
        scene.IsPaused = true;
        Act<BaseAction>(scene, 1).Start();
        Step(2f);
        Assert.Empty(Noted());

        scene.IsPaused = false;
        Step(0.5f);
        Assert.Empty(Noted());
        scene.IsPaused = true;
        Step(2f);
        scene.IsPaused = false;
        // Only unpaused time adds up: 0.5 s before the second pause plus 0.6 s now gives 1.1 s,
        // past the 1 s limit.
        Step(0.6f);
        Assert.Equal(new[] { "x:c" }, Noted());
    }

    [Fact]
    public void A_new_time_applies_to_the_next_timer()
    {
        var scene = OneScene(ActionData("Timer", 1, ("time", 1f), Rels(Rel(9, "c", "Complete"))), Rec(9, "x"));
        var timer = Act<BaseAction>(scene, 1);
        timer.Start();
        // The running timer keeps its 1 s and completes by 1.1 s. The next run uses 3 s: nothing
        // at 2.5 s, a second note by 3.1 s.
        timer.InvokeMethod("Time", 3f);
        Step(1.1f);
        Assert.Single(Noted());
        timer.Start();
        Step(2.5f);
        Assert.Single(Noted());
        Step(0.6f);
        Assert.Equal(2, Noted().Count);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void A_distributor_concludes_with_its_rounded_index(float value, int index)
    {
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4. Rounding halves upwards
        // would turn the first into 3, fire Index_3 and miss the relation wired here.
        var scene = OneScene(ActionData("Distributor", 1, Rels(Rel(9, "s", "Start"), Rel(9, "v", "Value"), Rel(9, "i" + index, "Index_" + index))), Rec(9, "x"));
        Act<BaseAction>(scene, 1).InvokeMethod("SetAndConclusion", value);
        Assert.Equal(new[] { "x:s", "x:v=int " + index, "x:i" + index + "=int " + index }, Noted());
    }

    [Fact]
    public void An_indexator_reports_the_first_target_with_the_attribute()
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "a"), NodeData(51, "b", ("position", new System.Numerics.Vector3(1, 2, 3))), NodeData(52, "c"))),
            ("actions", L(ActionData("Indexator", 1, ("objects", L(50, 51, 52)),
                Rels(Rel(9, "o", "Object"), Rel(9, "p", "LocalPosition"))), Rec(9, "x")))))).scenes![0];
        var refs = scene.project!.references;
        foreach (var id in new[] { 50, 51, 52 }) ((Node)refs[id]).Reset();
        ((Node)refs[51]).attribute = 4;
        ((Node)refs[52]).attribute = 4;

        // Nodes 51 and 52 both carry 4, and 51 comes first in "objects", so only it is reported.
        // No node carries 9, so the second call adds no notes.
        Act<BaseAction>(scene, 1).InvokeMethod("Set", 4);
        Act<BaseAction>(scene, 1).InvokeMethod("Set", 9);

        Assert.Equal(new[] { "x:o=node 51", "x:p=vector <1, 2, 3>" }, Noted());
    }

    [Fact]
    public void A_shuffle_swaps_places_among_its_targets_and_always_completes()
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "a", ("position", new System.Numerics.Vector3(1, 0, 0))), NodeData(51, "b", ("position", new System.Numerics.Vector3(2, 0, 0))))),
            ("actions", L(ActionData("Shuffle", 1, ("objects", L(50, 51)), Rels(Rel(9, "c", "Complete"))), ActionData("Shuffle", 2, ("objects", L(50)), Rels(Rel(9, "c", "Complete"))), Rec(9, "x")))))).scenes![0];
        var a = (Node)scene.project!.references[50];
        a.Reset();
        ((Node)scene.project.references[51]).Reset();
        var seen = new HashSet<float>();

        for (int i = 0; i < 20; i++)
        {
            Act<BaseAction>(scene, 1).Start();
            // Collects where node a lands. Over 20 shuffles it must have stood at both x = 1 and x
            // = 2, and at no other place.
            seen.Add(a.transform.LocalPosition.X);
        }
        Act<BaseAction>(scene, 2).Start();

        Assert.Equal(new HashSet<float> { 1f, 2f }, seen);
        // Twenty completions come from the pair and one from action 2, which has a single target
        // and nothing to swap it with.
        Assert.Equal(21, Noted().Count);
    }
}
