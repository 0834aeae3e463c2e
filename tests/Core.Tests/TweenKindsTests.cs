/*
 * Checks the kinds of tween against a simulated clock. A test builds a tween, calls Start,
 * advances time with Host and then compares the transform, the values given to OnUpdate or the
 * notes left in Journal by callbacks. The expected numbers depend on timing: an animation spends
 * its first step at progress 0, so 1 s at 0.25 s a step ends on the fifth step, while delays and
 * timers count from the first. A duration of 0 takes effect inside Start.
 */
using System.Numerics;

namespace Core.Tests;

public class TweenKindsTests : EngineTest
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_animates_only_the_given_axes_and_rewrites_the_others_live()
    {
        var obj = Make("obj");
        obj.Transform.LocalPosition = new Vector3(3, 2, 1);
        var ys = new List<float>();
        var tween = Tween.Move(obj, 1f).ToY(5f).Ease(Tween.EaseType.linear);
        ((Tween.TweenVector3)tween).OnUpdate(v => ys.Add(v.Y));
        tween.Start();
        Host.Run(2, 0.25f);
        // Only y has an end, so each step has to take x and z from the live position; values
        // stored at the start would pull x back to 3.
        obj.Transform.LocalPosition = obj.Transform.LocalPosition with { X = 30f };
        Host.Run(4, 0.25f);
        // The start value arrives twice, at the real start and on the first step. Then y gains 3 ×
        // 0.25 = 0.75 a step until it reaches 5.
        Assert.Equal(new[] { 2f, 2f, 2.75f, 3.5f, 4.25f, 5f }, ys);
        Assert.Equal(new Vector3(30, 5, 1), obj.Transform.LocalPosition);
        Assert.True(tween.stop);
    }

    [Theory]
    // builder calls, then the start and end axes set ("xy." = x and y) and the points they hold
    [InlineData("FromX", "x..", "...", 1, 0, 0, 0, 0, 0)]
    [InlineData("FromY", ".y.", "...", 0, 2, 0, 0, 0, 0)]
    [InlineData("FromZ", "..z", "...", 0, 0, 3, 0, 0, 0)]
    [InlineData("From2", "xy.", "...", 1, 2, 0, 0, 0, 0)]
    [InlineData("From3", "xyz", "...", 1, 2, 3, 0, 0, 0)]
    [InlineData("ToX", "...", "x..", 0, 0, 0, 7, 0, 0)]
    [InlineData("ToY", "...", ".y.", 0, 0, 0, 0, 8, 0)]
    [InlineData("ToZ", "...", "..z", 0, 0, 0, 0, 0, 9)]
    [InlineData("To2", "...", "xy.", 0, 0, 0, 7, 8, 0)]
    [InlineData("To3", "...", "xyz", 0, 0, 0, 7, 8, 9)]
    [InlineData("FromZ ToX ToY", "..z", "xy.", 0, 0, 3, 7, 8, 0)]
    public void Each_end_point_builder_sets_its_own_axes_and_leaves_the_others(string calls, string starts, string ends,
        float sx, float sy, float sz, float ex, float ey, float ez)
    {
        Tween.TweenVector3 t = Tween.Move(Make("obj"), 1f);
        // Feeds each result into the next call, so the last row combines three builders. A name
        // that matches no arm is treated as To3.
        foreach (var call in calls.Split(' '))
            t = call switch
            {
                "FromX" => t.FromX(1), "FromY" => t.FromY(2), "FromZ" => t.FromZ(3),
                "From2" => t.From(1, 2), "From3" => t.From(1, 2, 3),
                "ToX" => t.ToX(7), "ToY" => t.ToY(8), "ToZ" => t.ToZ(9),
                "To2" => t.To(7, 8), _ => t.To(7, 8, 9),
            };
        static string Axes(bool x, bool y, bool z) => $"{(x ? 'x' : '.')}{(y ? 'y' : '.')}{(z ? 'z' : '.')}";
        Assert.Equal(starts, Axes(t.startx, t.starty, t.startz));
        Assert.Equal(ends, Axes(t.endx, t.endy, t.endz));
        Assert.Equal(new Vector3(sx, sy, sz), t.start);
        Assert.Equal(new Vector3(ex, ey, ez), t.end);
    }

    [Fact]
    public void Moves_of_different_axes_run_side_by_side_and_a_later_overlap_stops_them_when_it_really_starts()
    {
        var obj = Make("obj");
        var x = Tween.Move(obj, 1f).ToX(1f).OnStop(Note("x stopped")).Start();
        var y = Tween.Move(obj, 1f).ToY(1f).OnStop(Note("y stopped")).Start();
        var paused = Tween.Move(obj, 1f).ToZ(1f).Start();
        // Shares z with the last move and is still expected to survive: an overlap does not stop a
        // paused tween.
        paused.Pause();
        var scale = Tween.Scale(obj, 1f).To(2f, 2f, 2f).Start();
        // Overlapping moves are stopped when the delay ends, on the second step of 0.25 s, and not
        // in Start; Journal is therefore still empty after the first step.
        var all = Tween.Move(obj, 1f, delay: 0.5f).To(7f, 7f, 7f).Start();
        Host.Step(0.25f);
        Assert.Empty(Journal);
        Host.Step(0.25f);
        Assert.Equal("x stopped y stopped", string.Join(" ", Journal));
        Assert.True(x.stop && y.stop);
        Assert.False(paused.stop || scale.stop || all.stop);
    }

    sealed class OwnRotation : Tween.TweenVector3
    {
        protected override void Init() => Init(transform!.LocalEulerAngles);
        /// <summary>
        /// The base call has to come first: it leaves the new angles in valueVector3, and writing
        /// before it would put back an older value.
        /// </summary>
        protected override void Apply() { Apply(transform!.LocalEulerAngles); transform.LocalEulerAngles = valueVector3; }
    }

    [Fact]
    public void Only_tweens_of_the_very_same_class_stop_each_other()
    {
        var obj = Make("obj");
        var rotate = Tween.Rotate(obj, 1f).ToX(10f).Start();
        var own = new OwnRotation { target = obj, time = 1f }.ToX(20f).Start();
        // Both tweens animate x of one object, so judging the overlap by target and axis alone
        // would have stopped the first by now.
        Host.Step();
        Assert.False(rotate.stop || own.stop);
    }

    [Fact]
    public void End_from_another_transform_animates_no_axis_until_an_axis_is_given()
    {
        var obj = Make("obj");
        var other = Make("other");
        other.Transform.LocalPosition = new Vector3(8, 9, 10);
        obj.Transform.LocalPosition = new Vector3(1, 1, 1);
        // Taking the end from a transform fills in the point but marks no axis, so the position
        // stays as it is.
        Tween.Move(obj, 0.5f).To(other.Transform).Start();
        Host.Run(4, 0.25f);
        Assert.Equal(new Vector3(1, 1, 1), obj.Transform.LocalPosition);

        // FromX switches x on and its end comes from the other transform: x runs from 0 to 8, y
        // and z keep 1.
        Tween.Move(obj, 0.5f).To(other.Transform).FromX(0f).Ease(Tween.EaseType.linear).Start();
        Host.Run(4, 0.25f);
        Assert.Equal(new Vector3(8, 1, 1), obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_world_move_places_a_child_in_world_space()
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = Make("child", parent.Transform);
        // A time of 0 reaches the end inside Start, so no frame is run. Under a parent at x = 10,
        // world x 1 is local −9.
        Tween.Move(child, 0f).Global().To(1f, 2f, 3f).Start();
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        AssertNear(new Vector3(-9, 2, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_snapped_move_rounds_halves_to_even_after_the_callback()
    {
        var obj = Make("obj");
        float seen = 0f;
        var tween = Tween.Move(obj, 1f).Snap().FromX(0f).ToX(5f).Ease(Tween.EaseType.linear);
        ((Tween.TweenVector3)tween).OnUpdate(v => seen = v.X);
        // Places the tween halfway without Start. The callback sees the unrounded 2.5; only the
        // position written afterwards is snapped, and a half goes to the even neighbour, 2 and not
        // 3.
        tween.SetProgress(0.5f);
        Assert.Equal(2.5f, seen);
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Rows give the live angle, the end asked for, whether fixing is off, and the expected start
    /// and end. When the two lie more than 180 apart, the larger loses 360: 350 to 10 becomes −10
    /// to 10. A gap of exactly 180, such as 90 to 270, stays as it is.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, false, -10f, 10f)]
    [InlineData(10f, 350f, false, 10f, -10f)]
    [InlineData(0f, 180f, false, 0f, 180f)]
    [InlineData(179f, 0f, false, 179f, 0f)]
    [InlineData(181f, 0f, false, -179f, 0f)]
    [InlineData(90f, 270f, false, 90f, 270f)]
    [InlineData(300f, 0f, false, -60f, 0f)]
    [InlineData(0f, 300f, false, 0f, -60f)]
    [InlineData(350f, 10f, true, 350f, 10f)]
    public void Rotation_takes_the_short_way_per_axis(float live, float end, bool disable, float fixedStart, float fixedEnd)
    {
        var obj = Make("obj");
        obj.Transform.LocalEulerAngles = new Vector3(0, live, 0);
        var tween = Tween.Rotate(obj, 1f).ToY(end);
        if (disable) ((Tween.TweenRotate)tween).DisableAngleFixing();
        // Start alone must read the live angle and adjust both ends, so DisableAngleFixing has to
        // be called before it.
        tween.Start();
        var rotate = (Tween.TweenRotate)tween;
        Assert.Equal(fixedStart, rotate.start.Y, 3);
        Assert.Equal(fixedEnd, rotate.end.Y, 3);
    }

    [Fact]
    public void A_rotation_across_zero_turns_twenty_degrees()
    {
        var obj = Make("obj");
        obj.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        var tween = Tween.Rotate(obj, 1f).ToY(10f).Ease(Tween.EaseType.linear).Start();
        // Three steps reach progress 0.5, halfway from −10 to 10, which is 0. The long way from
        // 350 down to 10 would give 180 here.
        Host.Run(3, 0.25f);
        Assert.Equal(0f, obj.Transform.LocalEulerAngles.Y, 2);
        Host.Run(3, 0.25f);
        Assert.Equal(10f, obj.Transform.LocalEulerAngles.Y, 2);
        Assert.True(tween.stop);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void Around_turns_the_same_total_whatever_the_frame_count(float dt)
    {
        var obj = Make("obj");
        obj.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The object starts 1 to the right of the centre (1, 0, 0), so 90 degrees about z bring it
        // to (1, 1, 0). Easing makes the turn differ from step to step, yet the parts must add up
        // to 90 for each frame time.
        var tween = ((Tween.TweenRotate)Tween.Rotate(obj, 1f)).Around(new Vector3(1, 0, 0), Vector3.UnitZ, 90f).Ease(Tween.EaseType.easeInOutQuad).Start();
        Host.RunUntil(() => tween.stop, 1000, dt);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position);
        AssertNear(Vector3.UnitY, obj.Transform.Right);
    }

    [Fact]
    public void A_scale_tween_always_works_on_the_local_scale()
    {
        var parent = Make("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Make("child", parent.Transform);
        // Global changes nothing for a scale: a world scale of 3 under this parent would need a
        // local 1.5, but 3 is expected.
        Tween.Scale(child, 0f).Global().To(3f, 3f, 3f).Start();
        Assert.Equal(new Vector3(3, 3, 3), child.Transform.LocalScale);
    }

    [Fact]
    public void A_value_tween_hands_its_start_at_the_real_start_and_its_end_at_the_last_step()
    {
        var values = new List<float>();
        var tween = Tween.Value(1f).From(2f).To(4f);
        tween.OnUpdate(v => values.Add(v));
        tween.Start();
        Host.Run(6, 0.25f);
        Assert.Equal(new[] { 2f, 2f, 2.5f, 3f, 3.5f, 4f }, values);
        Assert.Equal(4f, tween.easevalue);
    }

    [Fact]
    public void A_zero_timer_runs_its_action_inside_start_and_its_final_once()
    {
        var timer = Tween.Delay(0f, Note("action")).OnStart(Note("start")).OnFinal(Note("final")).OnStop(Note("stop"));
        timer.Start();
        Assert.Equal("start action final", string.Join(" ", Journal));
        Host.Run(2);
        // The timer has already ended, so Stop must add neither a second final nor the stop note.
        timer.Stop();
        Assert.Equal("start action final", string.Join(" ", Journal));
    }

    [Fact]
    public void A_paused_timer_does_not_count()
    {
        var timer = Tween.Delay(2f, Note("fired")).Loop().PingPong().Start();
        // Two steps before the pause and five after it make 1.75 s; the next one reaches 2 s and
        // fires. The paused steps amount to 10 s and must not count.
        Host.Run(2, 0.25f);
        timer.Pause();
        Host.Run(40, 0.25f);
        timer.Unpause();
        Host.Run(5, 0.25f);
        Assert.Empty(Journal);
        Host.Step(0.25f);
        Assert.Equal("fired", Assert.Single(Journal));
        // Another 5 s would be enough for two more rounds, but Loop and PingPong do not make a
        // timer repeat.
        Host.Run(20, 0.25f);
        Assert.Single(Journal);
    }

    [Fact]
    public void A_stopped_timer_never_runs_its_action_and_finish_runs_it_only_when_due()
    {
        var stopped = Tween.Delay(1f, Note("a")).OnStop(Note("a stop")).Start();
        var due = Tween.Delay(0.25f, Note("b")).Start();
        var early = Tween.Delay(5f, Note("c")).OnStop(Note("c stop")).Start();
        Host.Step(0.25f);
        Journal.Clear();
        stopped.Stop();
        // About 4.75 s are still to go, so Finish ends this timer with its stop note and without
        // its action.
        early.Finish();
        Assert.Equal("a stop c stop", string.Join(" ", Journal));
        Host.Step(0.25f);
        Assert.Equal("a stop c stop", string.Join(" ", Journal));
        Assert.True(due.stop);
    }

    [Fact]
    public void A_destroyed_target_logs_the_kind_message_and_the_tween_ends_normally()
    {
        var obj = Make("obj");
        var move = Tween.Move(obj, 0.5f).ToX(1f).OnComplete(Note("move done")).Start();
        var rotate = Tween.Rotate(obj, 0.5f).ToX(1f).OnComplete(Note("rotate done")).Start();
        var scale = Tween.Scale(obj, 0.5f, delay: 0.25f).ToX(1f).OnComplete(Note("scale done")).Start();
        // Removes the target before any frame, while the scale tween is still in its delay. The
        // tweens must run on without it and still call OnComplete.
        SceneObject.DestroyImmediate(obj);
        Host.Run(6, 0.25f);
        Assert.True(move.stop && rotate.stop && scale.stop);
        Assert.Equal("move done rotate done scale done", string.Join(" ", Journal));
        foreach (var kind in new[] { "TweenMove", "TweenRotate", "TweenScale" })
            Assert.True(Logged.Contains(LogLevel.Info, "target is null on " + kind), kind);
    }

    [Fact]
    public void An_anchored_move_without_an_interface_rectangle_logs_and_changes_nothing()
    {
        var obj = Make("obj");
        var tween = Tween.Move(obj, 0.25f).ToX(5f).Anchored().Start();
        Host.Run(3, 0.25f);
        Assert.True(tween.stop);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.True(Logged.Contains(LogLevel.Info, "target is null on TweenMove"));
    }

    [Fact]
    public void An_anchored_move_changes_only_x_and_y_of_the_anchored_position()
    {
        var canvas = new SceneObject("canvas", null, new Engine.UI.RectTransform());
        var rect = new Engine.UI.RectTransform();
        var element = new SceneObject("element", canvas.Transform, rect);
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.LocalPosition = rect.LocalPosition with { Z = 7f };
        // Two steps reach progress 0.5, so x stands at 20, halfway from 10 to 30. The end set for
        // z has no place in a two-dimensional anchored position.
        var tween = Tween.Move(element, 0.5f).ToX(30f).ToZ(99f).Anchored().Ease(Tween.EaseType.linear).Start();
        Host.Run(2, 0.25f);
        Assert.Equal(new Vector2(20, 20), rect.AnchoredPosition);
        Host.Run(2, 0.25f);
        Assert.True(tween.stop);
        Assert.Equal(new Vector2(30, 20), rect.AnchoredPosition);
        Assert.Equal(7f, rect.LocalPosition.Z);
    }

    [Fact]
    public void SetProgress_on_an_anchored_move_that_never_started_fails_and_logs()
    {
        var rect = new Engine.UI.RectTransform();
        var element = new SceneObject("element", null, rect);
        // An anchored move depends on Start, unlike the snapped move, which SetProgress places
        // without it. Here the call throws nothing and only logs.
        Tween.Move(element, 1f).ToX(30f).Anchored().SetProgress(1f);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.True(Logged.Contains(LogLevel.Info, "target is null on TweenMove"));
    }

    [Fact]
    public void Targets_may_be_components_or_scene_objects()
    {
        var obj = Make("obj");
        var marker = obj.AddComponent<TweenEngineTests.Marker>();
        Tween.Move(marker, 0f).ToX(1f).Start();
        Tween.Scale(obj.Transform, 0f).ToX(2f).Start();
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), obj.Transform.LocalScale);
    }

    [Fact]
    public void Negative_durations_become_zero()
    {
        Assert.Equal(0f, Tween.Value(-1f).time);
        Assert.Equal(0f, Tween.Delay(-1f, null).time);
        Assert.Equal(0f, Tween.Value(1f).Time(-3f).time);
    }

    [Fact]
    public void Resets_restore_construction_defaults()
    {
        // Moves each compared setting off its default, so that Reset has something to undo; the
        // time, for example, goes from 2 back to 0.5.
        var move = (Tween.TweenVector3)Tween.Move(Make("obj"), 2f).ToX(3f).Global().Loop().Tags(new[] { "t" });
        move.Reset();
        Assert.Equal((0.5f, false, true, false, (string[]?)null), (move.time, move.loop, move.isLocal, move.endx, move.tags));
        var value = Tween.Value(1f).From(3f).To(4f);
        value.Reset();
        Assert.Equal((0f, 1f), (value.start, value.end));
    }

    [Fact]
    public void Pools_recycle_by_class_up_to_their_size()
    {
        // The size of 1 holds for each class separately: a second TweenValue is refused, while a
        // TweenMove still finds room.
        var pool = new Tween.Pool(1);
        var a = new Tween.TweenValue();
        Assert.True(pool.Put(a));
        Assert.False(pool.Put(new Tween.TweenValue()));
        Assert.True(pool.Put(new Tween.TweenMove()));
        Assert.Same(a, pool.Get(() => new Tween.TweenValue()));
        // The stored instance is already handed out and the TweenMove left is of another class, so
        // the factory has to be called.
        Assert.NotSame(a, pool.Get(() => new Tween.TweenValue()));

        var typed = new Tween.Pool<Tween.Base>(2, () => new Tween.Base());
        var b = new Tween.Base();
        Assert.True(typed.Put(b));
        Assert.Same(b, typed.Get());
        Assert.NotNull(typed.Get());
    }
}

public class TweenCurveEaseTests : EngineTest
{
    [Fact]
    public void A_tween_eased_by_a_keyframe_curve_follows_it_and_ends_on_its_last_value()
    {
        var obj = Make("obj");
        var values = new List<float>();
        // overshoots to 1.2 at 60 % and settles back on 1
        var curve = KeyframeCurve.Smooth((0, 0), (0.6f, 1.2f), (1, 1));
        var tween = Tween.Value(1f).From(0f).To(10f);
        tween.OnUpdate(v => values.Add(v));
        tween.Ease(curve).Target(obj).Start();
        // The first step stays at progress 0 and ten more cover the second. The twelfth is a
        // reserve, because a float sum of 0.1 may fall just short of 1.
        for (int i = 0; i < 12; i++) Host.Step(0.1f);
        Assert.Equal(0f, values[0]);
        Assert.Contains(values, v => MathF.Abs(v - 10f * curve.Evaluate(0.5f)) < 1e-3f);
        // The middle key alone yields 10 × 1.2 = 12. A larger value means the smooth curve rises
        // past that key before it settles.
        Assert.True(values.Max() > 12f);
        Assert.Equal(10f, values[^1], 1e-4f);
    }
}
