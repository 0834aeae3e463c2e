/*
 * Exercises transform actions, the rotation tween under them and the influence wheel that can
 * drive them. Tests build a page from action tables, start an action, advance time with Step and
 * compare the node's transform with the events recorded by action 9. The wheel tests mostly call
 * DragStep and Step directly, so angle and frame time are exact; a wheel's rotation can also scrub
 * a transform, and move mode sends a node to a point.
 */
using Engine.UI;

namespace Player.Tests;

public class TransformInfluenceTests : AnimationTest
{
    /// <summary>
    /// Describes a one second linear transform of the picture whose Complete, Repeat and Reverse
    /// events reach action 9 as done, repeat and reverse. Extra entries are written last and so
    /// override these defaults.
    /// </summary>
    static OrderedHashtable Transform(int id, string type, Vector3 target, params (string, object?)[] more)
    {
        var entry = ActionData("Transform", id, ("objects", L(PICTURE)), ("transform_type", type), ("target_vector", target),
            ("time", 1f), ("ease_type", "easeNone"), ("ease_function", "Power0"),
            Rels(Rel(9, "done", "Complete"), Rel(9, "repeat", "Repeat"), Rel(9, "reverse", "Reverse")));
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    Node Picture(Scene s) => NodeOf(s, PICTURE);

    /// <summary>
    /// The picture starts at x = 1: a target of 10 ends at 10, while an offset of 10 ends at 11.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 11f)]
    public void Position_goes_to_the_target_or_by_the_offset(bool offset, float endX)
    {
        var scene = Page(2, Transform(1, "position", new Vector3(10, 0, 0), ("is_offset", offset)), Rec(9, "x"));
        Act<TransformAction>(scene, 1).Start();
        Step(0.5f);
        // At 9 or 10 units a second, the 0.3 tolerance allows for about 0.03 s of frame timing.
        Assert.Equal((1f + endX) / 2f, Picture(scene).transform.LocalPosition.X, 0.3f);
        Step(0.7f);
        Assert.Equal(endX, Picture(scene).transform.LocalPosition.X, 1e-4f);
        Assert.Equal(new[] { "x:done" }, Noted());
    }

    [Fact]
    public void Rotation_turns_the_authored_angles_in_degrees_by_the_direct_path()
    {
        // The target is in radians, here 90 degrees, while localRotation is in degrees.
        var scene = Page(2, Transform(1, "rotation", new Vector3(0, 0, 1.5707964f)), Rec(9, "x"));
        Picture(scene).localRotation = new Vector3(0, 0, 350);
        Act<TransformAction>(scene, 1).Start();
        Step(0.5f);
        // from 350 down to 90, not the short way up through 360
        Assert.InRange(Picture(scene).localRotation.Z, 200f, 240f);
        Step(0.7f);
        Assert.Equal(90f, Picture(scene).localRotation.Z, 1e-3f);
    }

    [Fact]
    public void A_loop_jumps_back_and_repeats_and_ping_pong_reverses_then_completes()
    {
        var scene = Page(2, Transform(1, "scale", new Vector3(2, 2, 2), ("loop", true)), Transform(2, "scale", new Vector3(3, 3, 3), ("ping_pong", true)), Rec(9, "x"));
        Act<TransformAction>(scene, 1).Start();
        // Two and a half runs of one second pass two ends, which gives two repeats and no
        // completion.
        Step(2.5f);
        Assert.Equal(new[] { "x:repeat", "x:repeat" }, Noted());
        Act<TransformAction>(scene, 1).Stop();
        Journal.Entries.Clear();
        // The loop was stopped partway, so the scale is put back to 1 to give the second action a
        // known start.
        Picture(scene).transform.LocalScale = Vector3.One;
        Act<TransformAction>(scene, 2).Start();
        // One second out and one back fit in 2.2 s: Reverse comes at the turn, Complete at the
        // end, and the scale is back at 1.
        Step(2.2f);
        Assert.Equal(new[] { "x:reverse", "x:done" }, Noted());
        Assert.Equal(1f, Picture(scene).transform.LocalScale.X, 1e-3f);
    }

    [Fact]
    public void Start_while_playing_is_ignored_and_a_new_time_waits_for_the_next_run()
    {
        var scene = Page(2, Transform(1, "position", new Vector3(5, 0, 0)), Rec(9, "x"));
        var t = Act<TransformAction>(scene, 1);
        t.Start();
        // The new time changes the field at once but not the running tween, which still ends
        // within 1.2 s. The single done shows that the second Start did not queue another run, and
        // ResetAction restores the authored time.
        t.InvokeMethod("Time", PortValue.Of(3f));
        t.Start();
        Step(1.2f);
        Assert.Equal(new[] { "x:done" }, Noted());
        Assert.Equal(3f, t.time);
        t.ResetAction();
        Assert.Equal(1f, t.time);
    }

    /// <summary>
    /// When the two angles lie more than 180 degrees apart, the larger one is lowered by 360: 350
    /// to 10 becomes -10 to 10, and 10 to 350 becomes 10 to -10. Exactly 180 apart, as in 90 to
    /// 270, stays as it is, and so does the direct case.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, false, -10f, 10f)]
    [InlineData(10f, 350f, false, 10f, -10f)]
    [InlineData(350f, 10f, true, 350f, 10f)]
    [InlineData(90f, 270f, false, 90f, 270f)]
    public void The_rotation_tween_takes_the_shorter_way_per_axis_unless_told(float from, float to, bool direct, float start, float end)
    {
        var scene = Page(2);
        var node = Picture(scene);
        node.localRotation = new Vector3(0, 0, from);
        var tween = TweenRotate.Rotate(node, 1f);
        // Reading this property is what switches the correction off; the discard is there because
        // C# does not allow a bare property read as a statement.
        if (direct) _ = tween.DisableAngleFixing;
        tween.ToZ(to);
        // Start is called before the ends are compared, so the values checked are those the tween
        // really runs with.
        tween.Start();
        Assert.Equal((start, end), (tween.start.Z, tween.end.Z));
        Step(0.5f);
        Assert.Equal((start + end) / 2f, node.localRotation.Z, 12f);
        Step(0.6f);
        Assert.Equal(end, node.localRotation.Z, 1e-3f);
    }

    // ---------------------------------------------------------------- the wheel

    [Fact]
    public void After_a_drag_the_wheel_coasts_slowed_by_friction_and_stops_below_the_threshold()
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", PICTURE), ("friction", 0.9f), ("max_velocity", 0.2f), ("min_for_stop", 0.01f),
            Rels(Rel(9, "start", "Start"), Rel(9, "stop", "Stop"))), Rec(9, "x"));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        Host.Step(1 / 60f);
        var wheel = influence.rotator!;
        wheel.OnPointerDown(null!);
        // a finger turning 3 degrees a frame
        wheel.startAngle = 0f;
        // The first pass, at angle 0, sets no turn; the ten after it add 3 degrees each.
        for (int i = 0; i <= 10; i++) wheel.DragStep(3f * i, 1 / 60f);
        float dragVelocity = wheel.angularVelocity;
        Assert.True(dragVelocity > 0f);
        wheel.OnEndDrag(null!);
        wheel.OnPointerUp(null!);

        float z = Picture(scene).localRotation.Z;
        // Step turns by the current velocity, capped at 0.2, and then applies friction: a velocity
        // of 0.1 turns the wheel 5.73 degrees and leaves 0.09.
        wheel.Step();
        Assert.Equal(z + Math.Min(dragVelocity, 0.2f) * InfluenceRotator.RAD_TO_DEG, Picture(scene).localRotation.Z, 1e-3f);
        Assert.Equal(Math.Min(dragVelocity * 0.9f, 0.2f), wheel.angularVelocity, 1e-5f);
        int frames = 0;
        // From the cap of 0.2, about 29 multiplications by 0.9 bring the velocity under 0.01. The
        // limit of 1000 keeps a wheel that never stops from hanging the test.
        while (wheel.dragged && frames < 1000) { wheel.Step(); frames++; }
        Assert.InRange(frames, 10, 100);
        Assert.Equal(0f, wheel.angularVelocity);
        Assert.Equal(new[] { "x:start", "x:stop" }, Noted());
    }

    [Fact]
    public void With_every_parameter_zero_the_wheel_turns_one_more_step_and_never_reports_a_stop()
    {
        // Friction, maximum velocity and stop threshold are left out of the table and count as
        // zero.
        var scene = Page(2, ActionData("Influence", 1, ("object", PICTURE), Rels(Rel(9, "stop", "Stop"))), Rec(9, "x"));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        Host.Step(1 / 60f);
        var wheel = influence.rotator!;
        wheel.angularVelocity = 0.1f;
        wheel.dragged = true;
        wheel.Step();
        // Friction 0 wipes out the velocity in a single step, and the further steps raise no Stop
        // event, since a velocity of 0 is not below a threshold of 0.
        Assert.Equal(0f, wheel.angularVelocity);
        for (int i = 0; i < 10; i++) wheel.Step();
        Assert.Empty(Noted());
    }

    /// <summary>
    /// Progress is the distance to the nearest full turn divided by 180: 270 is 90 away from 360,
    /// giving 0.5, and 405 is 45 past it, giving 0.25. The sign of the angle does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0.5f)]
    [InlineData(180f, 1f)]
    [InlineData(270f, 0.5f)]
    [InlineData(-90f, 0.5f)]
    [InlineData(405f, 0.25f)]
    public void Spin_progress_is_the_distance_from_rest_in_half_turns(float z, float progress)
    {
        Assert.Equal(progress, InfluenceRotator.SpinProgress(z), 1e-5f);
    }

    [Fact]
    public void The_finger_crossing_the_half_turn_line_gives_a_small_step()
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", PICTURE)));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        var wheel = influence.rotator!;
        // The first step only places the finger at 179; the raw difference of -358 in the next
        // must be wrapped to 2 degrees, or the wheel would be thrown almost a full turn.
        wheel.DragStep(179f, 1 / 60f);
        wheel.DragStep(-179f, 1 / 60f);
        // 2 degrees forward in one frame: -5 × 2° in radians per millisecond of the frame... times -1
        Assert.Equal(2f * 5f * InfluenceRotator.DEG_TO_RAD / (1000f / 60f), wheel.angularVelocity, 1e-4f);
    }

    [Fact]
    public void Spin_progress_scrubs_the_driven_transform_tweens()
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", FLIPBOOK), Rels(Rel(2, "Start", "Update"))),
            Transform(2, "position", new Vector3(9, 0, 0)), Rec(9, "x"));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        // A second Start must not take another collider reference, so the count stays at 1 and one
        // Stop brings it back to 0.
        influence.Start();
        Assert.Equal(1, NodeOf(scene, FLIPBOOK).meshComponent!.ColliderReferenceCount);
        Host.Step(1 / 60f);
        Assert.Equal(1f, Picture(scene).transform.LocalPosition.X, 1e-4f);
        var wheel = influence.rotator!;
        // The driven tween runs from x = 1 to 9. Half a turn is progress 1 and gives 9; a quarter
        // turn is progress 0.5 and gives 1 + 0.5 × 8 = 5.
        NodeOf(scene, FLIPBOOK).localRotation = new Vector3(0, 0, 180);
        wheel.Step();
        Assert.Equal(9f, Picture(scene).transform.LocalPosition.X, 1e-4f);
        NodeOf(scene, FLIPBOOK).localRotation = new Vector3(0, 0, 90);
        wheel.Step();
        Assert.Equal(5f, Picture(scene).transform.LocalPosition.X, 1e-4f);
        influence.Stop();
        Assert.Equal(0, NodeOf(scene, FLIPBOOK).meshComponent!.ColliderReferenceCount);
    }

    /// <summary>
    /// Both targets lie 5 units from the start at x = 1, so at 2 units a second the move takes 2.5
    /// s, replacing the authored one second. Moving left faces 0 degrees and moving right 180.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(6f, 180f)]
    public void Move_mode_sends_the_driven_node_at_a_constant_speed_facing_its_way(float x, float facing)
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", FLIPBOOK), ("influence_type", "move"), ("max_velocity", 2f),
            Rels(Rel(2, "Start", "Update"), Rel(9, "tap", "Start"))), Transform(2, "position", Vector3.Zero), Rec(9, "x"));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        influence.SetMovePosition(new Vector3(x, 0, 0));
        Assert.Equal(facing, Picture(scene).localRotation.Y);
        float distance = MathF.Abs(x - 1f);
        Assert.Equal(distance / 2f, Act<TransformAction>(scene, 2).time, 1e-4f);
        // linear ease: the same distance every second
        Step(0.5f);
        // Half a second at speed 2 covers one unit, to x = 0 or x = 2.
        Assert.Equal(1f + MathF.Sign(x - 1f) * 1f, Picture(scene).transform.Position.X, 0.1f);
        Step(distance / 2f);
        Assert.Equal(x, Picture(scene).transform.Position.X, 1e-3f);
        Assert.Equal(new[] { "x:tap", "x:done" }, Noted());
    }
}

/// <summary>
/// Checks a drag against the finger itself: its speed uses the frame time of the player's clock,
/// and the wheel point first touched stays under the finger.
/// </summary>
public class WheelFollowsFingerTests : AnimationTest
{
    [Fact]
    public void The_drag_takes_its_frame_time_from_the_players_clock()
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", PICTURE)));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        var wheel = influence.rotator!;
        var clock = new FakeClock();
        // Replaced after Start, so the wheel has to look the clock up when the drag happens.
        Player.Services.Clock = clock;
        // the same turn of the finger (from 10 degrees down to the drag's angle 0) in a frame of 1/60 s, then of 1/30 s
        float Push(float frame)
        {
            clock.DeltaTime = frame;
            wheel.angularVelocity = 0f;
            wheel.DragStep(10f, 1 / 60f);
            // DragStep gets its frame time as an argument and only sets the previous angle;
            // clearing the velocity again leaves just the push from OnDrag, which reads the clock.
            wheel.angularVelocity = 0f;
            wheel.OnDrag(new PointerEvent());
            return wheel.angularVelocity;
        }
        float quick = Push(1 / 60f), slow = Push(1 / 30f);
        Assert.True(quick < 0f);
        // Velocity is the angle divided by the frame time, so the same turn in twice the time
        // gives half the speed.
        Assert.Equal(quick / 2f, slow, 1e-5f);
        // a frame of no time pushes nothing
        Assert.Equal(0f, Push(0f));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-100f)]
    public void A_dragged_wheel_turns_the_way_the_finger_goes(float fingerDegrees)
    {
        var scene = Page(2, ActionData("Influence", 1, ("object", PICTURE)));
        var influence = Act<InfluenceAction>(scene, 1);
        influence.Start();
        var wheel = influence.rotator!;
        var node = NodeOf(scene, PICTURE);
        // Set by hand because no pointer-down event is sent here; HitAngle needs it to bring world
        // points into the wheel's space.
        wheel.worldMatrix = node.transform.WorldToLocal;
        var centre = node.transform.Position;
        // the finger starts on the wheel's x axis, then goes round by fingerDegrees
        float start = wheel.HitAngle(centre + Vector3.UnitX);
        // This offset between the node's rotation and the finger's angle is added back by
        // DragStep, so the wheel does not jump when it is grabbed.
        wheel.startAngle = node.localRotation.Z - start;
        float a = fingerDegrees * MathF.PI / 180f;
        wheel.DragStep(wheel.HitAngle(centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0)), 1 / 60f);
        // the point of the wheel that was under the finger is under it again
        var under = Vector3.Transform(Vector3.UnitX, node.transform.LocalToWorld) - centre;
        Assert.Equal(MathF.Cos(a), under.X, 1e-3f);
        Assert.Equal(MathF.Sin(a), under.Y, 1e-3f);
    }
}
