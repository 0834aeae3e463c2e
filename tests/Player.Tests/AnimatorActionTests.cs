/*
 * Plays Animator actions on a page built from tables and checks what they write to nodes and which
 * relations they fire. A test builds its page with Page, which also shows the scene and resets its
 * nodes, then starts the action and steps the host clock in hundredths of a second through RunTo.
 * The caller keeps the running time in a local and passes it by reference, so several RunTo calls
 * in a test continue one timeline. Relations lead to recorder action 9, whose notes Noted returns
 * as "x:" plus the relation's method, in firing order.
 */
namespace Player.Tests;

public class AnimatorActionTests : AnimationTest
{
    /// <summary>
    /// A null function or direction leaves its entry out of the table altogether, so the action
    /// meets a key without that entry rather than one holding null.
    /// </summary>
    static OrderedHashtable Key(float time, object? value, string? function = null, string? direction = null)
    {
        var key = T(("time", time), ("value", value));
        if (function != null) key["animation_type"] = function;
        if (direction != null) key["ease_type"] = direction;
        return key;
    }

    static OrderedHashtable Track(string name, params OrderedHashtable[] keys) => T(("name", name), ("points", L(keys.Cast<object?>().ToArray())));

    static OrderedHashtable Group(int node, params OrderedHashtable[] tracks) => T(("object", node), ("properties", L(tracks.Cast<object?>().ToArray())));

    /// <summary>
    /// Builds a trigger group, which names no object. The name of a track selects the relation
    /// fired at its points: "Hit" reaches the recorder as "hit" through the relations set up in
    /// Animator.
    /// </summary>
    static OrderedHashtable Events(params (string name, float[] times)[] tracks) => T(("trigger", true),
        ("properties", L(tracks.Select(t => (object?)T(("name", t.name), ("points", L(t.times.Select(x => (object?)T(("time", x))).ToArray())))).ToArray())));

    static OrderedHashtable Animator(int id, float duration, object?[] data, params (string, object?)[] more)
    {
        var entry = ActionData("Animator", id, ("duration", duration), ("data", L(data)),
            Rels(Rel(9, "done", "Complete"), Rel(9, "repeat", "Repeat"), Rel(9, "reverse", "Reverse"), Rel(9, "hit", "Hit"), Rel(9, "bell", "Bell")));
        // Extras are set after the common entries, so one with the same key would replace the
        // common value.
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    Vector3 Position(Scene s) => NodeOf(s, PICTURE).transform.LocalPosition;

    /// <summary>Runs the clock to <paramref name="t"/> seconds after the start, in 1/100 s steps.</summary>
    void RunTo(float t, ref float now)
    {
        // Adding 0.01 repeatedly gathers rounding error. The tolerance keeps a sum that lands just
        // short of t from causing one step too many.
        while (now < t - 1e-4f)
        {
            Host.Step(0.01f);
            now += 0.01f;
        }
    }

    /// <summary>
    /// The third value is the share of the distance covered after half the segment's time. Cubic in
    /// gives 0.5 cubed, 0.125; quad out gives 1 - 0.5 squared, 0.75.
    /// </summary>
    public static TheoryData<string?, string?, float> Eases => new()
    {
        { null, null, 0.5f },                // linear
        { "Power2", "easeIn", 0.125f },     // cubic in at half way
        { "Power1", "easeOut", 0.75f },     // quad out
        { "Sine", "easeInOut", 0.5f },
        { "CustomEaseNone", "easeIn", 0f }, // holds until the key
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void A_position_segment_eases_between_its_keys(string? function, string? direction, float share)
    {
        // The ease sits on the second key, so a segment takes its curve from the key it runs
        // toward. Over 4 units, half time should show x = 0.5 for Power2 easeIn and x = 3 for
        // Power1 easeOut.
        var scene = Page(3, Animator(1, 2f, new object?[] { Group(PICTURE, Track("position", Key(0, new Vector3(0, 0, 0)), Key(2, new Vector3(4, 0, 0), function, direction))) }), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        float now = 0f;
        RunTo(1f, ref now);
        // the value applied in a step is the one of the progress reached in the step before
        Assert.Equal(4 * share, Position(scene).X, 0.15f);
        // Running 0.1 s past the end gives the last step room to apply the exact end value and
        // fire the completion once.
        RunTo(2.1f, ref now);
        Assert.Equal(4f, Position(scene).X, 1e-4f);
        Assert.Equal(new[] { "x:done" }, Noted());
    }

    /// <summary>
    /// Keys give rotation in radians while localRotation reads in degrees, so PI at the last key
    /// becomes 180 and half way is 90. The frame value is cut to a whole number: 2.495 at half time
    /// shows frame 2, and 4.99 at the end shows frame 4, the last of five.
    /// </summary>
    [Fact]
    public void Each_track_kind_writes_its_property_at_and_between_keys()
    {
        var scene = Page(5, Animator(1, 2f, new object?[]
        {
            Group(PICTURE,
                Track("rotation", Key(0, Vector3.Zero), Key(2, new Vector3(0, 0, MathF.PI))),
                Track("scale", Key(0, Vector3.One), Key(2, new Vector3(3, 3, 1))),
                Track("_opacity", Key(0, 1f), Key(2, 0f))),
            Group(FLIPBOOK, Track("frame", Key(0, 0), Key(2, 4.99f))),
        }), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        float now = 0f;
        // The extra hundredth makes up for the one-step lag, so the values seen belong to progress
        // at 1 s.
        RunTo(1.01f, ref now);
        var picture = NodeOf(scene, PICTURE);
        Assert.Equal(90f, picture.localRotation.Z, 2f);
        Assert.Equal(2f, picture.transform.LocalScale.X, 0.05f);
        Assert.Equal(0.5f, picture.MeshOpacity, 0.02f);
        Assert.Equal(2, Flip(scene).CurrentFrame);
        RunTo(2.1f, ref now);
        Assert.Equal(180f, picture.localRotation.Z, 1e-3f);
        Assert.Equal(0f, picture.MeshOpacity);
        Assert.Equal(4, Flip(scene).CurrentFrame);
    }

    /// <summary>
    /// With its one key at 2 s, the track starts from the node's own x = 1 and is half way to 5, at
    /// 3, after one second. Past the key it must leave the property alone, which the outside write
    /// of 7 proves.
    /// </summary>
    [Fact]
    public void A_single_key_leads_in_from_the_live_value_and_holds_to_the_end()
    {
        var scene = Page(3, Animator(1, 4f, new object?[] { Group(PICTURE, Track("position", Key(2, new Vector3(5, 0, 0)))) }), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        float now = 0f;
        RunTo(1.01f, ref now);
        Assert.Equal(3f, Position(scene).X, 0.1f); // from x = 1 toward 5
        RunTo(3f, ref now);
        NodeOf(scene, PICTURE).transform.LocalPosition = new Vector3(7, 0, 0);
        RunTo(3.5f, ref now);
        Assert.Equal(7f, Position(scene).X); // a hold writes nothing
        RunTo(4.2f, ref now);
        Assert.Equal(new[] { "x:done" }, Noted());
    }

    /// <summary>
    /// The timeline lasts 1 s, so 2.5 s hold two full passes, with hits at 0.25, 0.9, 1.25 and 1.9
    /// and a repeat after each pair, then the hit at 2.25. The next one, at 2.9, lies beyond the
    /// run.
    /// </summary>
    [Fact]
    public void Event_points_fire_once_per_pass_also_across_a_loop_wrap()
    {
        var scene = Page(3, Animator(1, 1f, new object?[] { Events(("Hit", new[] { 0.25f, 0.9f })) }, ("loop", true)), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        float now = 0f;
        RunTo(2.5f, ref now);
        Assert.Equal(new[] { "x:hit", "x:hit", "x:repeat", "x:hit", "x:hit", "x:repeat", "x:hit" }, Noted());
    }

    /// <summary>
    /// Going forward the points come at 1, 2 and 2.5 s and the turn at 3 s. On the way back they
    /// come mirrored, at 3.5, 4 and 5 s, and completion follows at 6 s, inside the 6.3 s run.
    /// </summary>
    [Fact]
    public void Ping_pong_fires_the_points_forward_then_back_then_completes()
    {
        var scene = Page(3, Animator(1, 3f, new object?[] { Events(("Hit", new[] { 1f, 2f }), ("Bell", new[] { 2.5f })) }, ("pingpong", true)), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        float now = 0f;
        RunTo(6.3f, ref now);
        Assert.Equal(new[] { "x:hit", "x:hit", "x:bell", "x:reverse", "x:bell", "x:hit", "x:hit", "x:done" }, Noted());
    }

    [Fact]
    public void The_soft_reset_rewinds_and_puts_nodes_back_the_scene_reset_leaves_them()
    {
        var data = new object?[] { Group(PICTURE, Track("position", Key(0, new Vector3(2, 0, 0)), Key(1, new Vector3(6, 0, 0)))), Events(("Hit", new[] { 0.5f })) };
        var scene = Page(3, Animator(1, 1f, data), Rec(9, "x"));
        var animator = Act<AnimatorAction>(scene, 1);
        animator.Start();
        float now = 0f;
        RunTo(0.8f, ref now);
        // Reset puts the node at the first key's value, 2, not at the x = 1 it had on the page.
        // The interrupted run has fired its hit but no completion, so the later notes show two
        // hits and one done.
        animator.InvokeMethod("Reset");
        Assert.Equal(2f, Position(scene).X, 1e-4f);
        Assert.False(animator.isPlaying);
        animator.Start();
        RunTo(2f, ref now);
        Assert.Equal(new[] { "x:hit", "x:hit", "x:done" }, Noted());

        // ResetAction rewinds the tween as well, yet the node keeps the end value 6.
        animator.ResetAction();
        Assert.Equal(6f, Position(scene).X, 1e-4f);
        Assert.Equal(0f, animator.tween!.percentage);
    }

    /// <summary>
    /// A second run started by the repeated Start would add a second "x:done". During the pause a
    /// full second of steps passes without moving the node; afterwards the remaining half of the
    /// timeline still has to be played.
    /// </summary>
    [Fact]
    public void Start_twice_is_one_run_and_a_paused_scene_holds_the_timeline()
    {
        var scene = Page(3, Animator(1, 1f, new object?[] { Group(PICTURE, Track("position", Key(0, Vector3.Zero), Key(1, new Vector3(10, 0, 0)))) }), Rec(9, "x"));
        var animator = Act<AnimatorAction>(scene, 1);
        animator.Start();
        animator.Start();
        float now = 0f;
        RunTo(0.5f, ref now);
        scene.IsPaused = true;
        float held = Position(scene).X;
        RunTo(1.5f, ref now);
        Assert.Equal(held, Position(scene).X);
        scene.IsPaused = false;
        RunTo(2.5f, ref now);
        Assert.Equal(10f, Position(scene).X, 1e-4f);
        Assert.Equal(new[] { "x:done" }, Noted());
    }

    /// <summary>
    /// No step is made after Start, so the completion must come from within that call. Contains
    /// leaves open whether the point at time 0 fires too.
    /// </summary>
    [Fact]
    public void A_timeline_of_no_length_completes_within_its_start()
    {
        var scene = Page(3, Animator(1, 0f, new object?[] { Events(("Hit", new[] { 0f })) }), Rec(9, "x"));
        Act<AnimatorAction>(scene, 1).Start();
        Assert.Contains("x:done", Noted());
        Assert.True(Logs.Contains(LogLevel.Error, "Animator action 1"));
    }

    /// <summary>
    /// The problems are logged while the page is built, before the action starts. A bad track does
    /// not take its group with it: the position keys run backward in time (1, then 0.5) and are
    /// refused, so x stays 1, while the scale track beside them plays to 2.
    /// </summary>
    [Fact]
    public void Bad_tracks_are_logged_with_the_action_id_and_skipped_while_the_others_play()
    {
        var data = new object?[]
        {
            Group(PICTURE,
                Track("position", Key(1, new Vector3(5, 0, 0)), Key(0.5f, Vector3.Zero)),
                Track("scale", Key(0, Vector3.One), Key(1, new Vector3(2, 2, 2)))),
            Group(BARE, Track("frame", Key(0, 0), Key(1, 3))),
            Group(PICTURE, Track("wobble", Key(0, 1f))),
        };
        var scene = Page(3, Animator(7, 1f, data), Rec(9, "x"));
        Assert.True(Logs.Contains(LogLevel.Error, "Animator action 7: the keys of its \"position\" track"));
        Assert.True(Logs.Contains(LogLevel.Error, "Animator action 7: node 52 has no frame animation"));
        Assert.True(Logs.Contains(LogLevel.Warning, "AnimatorAction: Unknown Type wobble."));
        Act<AnimatorAction>(scene, 7).Start();
        float now = 0f;
        RunTo(1.2f, ref now);
        Assert.Equal(2f, NodeOf(scene, PICTURE).transform.LocalScale.X, 1e-4f);
        Assert.Equal(1f, Position(scene).X);
    }

    /// <summary>
    /// Pins the fallbacks. "Elastic" yields a sine curve in the given direction, the direction
    /// "sideways" yields easeInOutSine, and an empty direction yields linear even with a power
    /// function. Power3 stands for the fourth-degree curve, one above its number.
    /// </summary>
    [Theory]
    [InlineData("Bounce", "easeOut", Tween.EaseType.easeOutBounce)]
    [InlineData("Elastic", "easeIn", Tween.EaseType.easeInSine)]
    [InlineData("Power2", "sideways", Tween.EaseType.easeInOutSine)]
    [InlineData("CustomEaseNone", "easeOut", Tween.EaseType.easeCustomNone)]
    [InlineData("Power3", "", Tween.EaseType.linear)]
    [InlineData("Power3", "easeInOut", Tween.EaseType.easeInOutQuart)]
    public void The_ease_of_a_key_comes_from_its_function_and_direction(string function, string direction, Tween.EaseType expected)
    {
        Assert.Equal(expected, AnimatorAction.AnimationAction<float>.ChooseEase(function, direction));
    }

    [Fact]
    public void Steady_playback_allocates_nothing()
    {
        var scene = Page(5, Animator(1, 2f, new object?[]
        {
            Group(PICTURE, Track("position", Key(0, Vector3.Zero), Key(1, Vector3.One), Key(2, Vector3.Zero)), Track("_opacity", Key(0, 1f), Key(2, 0.2f))),
            Group(FLIPBOOK, Track("frame", Key(0, 0), Key(2, 4.9f))),
            Events(("Quiet", new[] { 0.5f })),
        }, ("loop", true)), Rec(9, "x"));
        var animator = Act<AnimatorAction>(scene, 1);
        animator.relations = null; // the recorder notes strings
        animator.Start();
        // Playing before the first reading keeps one-off allocations of the start out of the
        // measurement. The 300 steps that follow cover 5 s, more than two passes of the 2 s
        // timeline, so loop wraps are measured too.
        Step(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Host.Step(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
