/*
 * Feeds gesture actions with scripted presses, positions and time, and checks which of their ports
 * fire. Page builds a scene with the actions under test and a recorder, action 9, whose notes read
 * "x:" and the port name, with a value where one is passed. Swipe tests go through Frame, which
 * sets the input, steps the host and updates the action; the other tests call the action directly
 * and move time with Step or a fake clock. Noted returns the notes in the order they were fired,
 * so the arrays check order as well as content.
 */
namespace Player.Tests;

/// <summary>Swipes, directions, intersections, presses and releases on a manual clock with scripted input.</summary>
public class GestureActionTests : ActionTest
{
    sealed class ScriptedInput : InputSource { }

    readonly ScriptedInput input = new();

    public GestureActionTests()
    {
        // Registered before a page is built, so the mesh components in the tables are made as the
        // test's own type.
        ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        Input.Install(input);
    }

    Scene Page(params object?[] actions)
    {
        // node 50 holds a chain of four nodes below it: 60, 61, 62, 63
        var deepest = NodeData(63, "deepest");
        var deep = NodeData(62, "deep", ("nodes", L(deepest)));
        var grandchild = NodeData(61, "grandchild", ("nodes", L(deep)));
        var child = NodeData(60, "child", ("nodes", L(grandchild)));
        var a = NodeData(50, "a", ("components", T(("mesh", T()))), ("nodes", L(child)));
        var b = NodeData(51, "b", ("components", T(("mesh", T()))));
        var scene = Build(Root(SceneData(100, "scene2d", ("nodes", L(a, b)), ("actions", L(actions))))).scenes![0];
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    Node N(Scene scene, int id) => (Node)scene.project!.references[id];

    void Frame(SwipeAction swipe, bool down, float x, float y)
    {
        input.Buttons[0] = down;
        input.MousePosition = new Vector2(x, y);
        // Time moves on before Update, so the action sees the new input at the new time, 1/60
        // second later.
        Host.Step(1 / 60f);
        swipe.Update();
    }

    /// <summary>A press at x = 100, a move of <paramref name="step"/> pixels a frame for <paramref name="frames"/> frames, and a release.</summary>
    void Flick(SwipeAction swipe, float step, int frames, bool vertical = false)
    {
        float x = 100, y = 400;
        Frame(swipe, true, x, y);
        for (int i = 0; i < frames; i++)
        {
            if (vertical) y += step;
            else x += step;
            Frame(swipe, true, x, y);
        }
        Frame(swipe, false, x, y);
        // A further frame with the button up checks that a release already handled does not report
        // the swipe again.
        Frame(swipe, false, x, y);
    }

    static (string, object?) SwipePorts => Rels(Rel(9, "up", "Up"), Rel(9, "down", "Down"), Rel(9, "left", "Left"), Rel(9, "right", "Right"), Rel(9, "stop", "Stop"));

    /// <summary>
    /// The limit is an eighth of the screen's height, 96 pixels for 768 and 192 for 1536. So 3 x 40
    /// = 120 passes on the small screen, 4 x 40 = 160 fails on the large one and 4 x 50 = 200
    /// passes. The last two rows go far enough, 120 and 640 pixels, but fail on speed and on
    /// duration.
    /// </summary>
    public static TheoryData<int, int, float, int, bool, string[]> Flicks => new()
    {
        { 1024, 768, 40, 3, false, new[] { "x:right" } },
        { 1024, 768, -40, 3, false, new[] { "x:left" } },
        { 1024, 768, 40, 3, true, new[] { "x:down" } },     // top-down pixels: moving down the screen
        { 1024, 768, -40, 3, true, new[] { "x:up" } },
        { 1024, 768, 30, 3, false, Array.Empty<string>() }, // 90 px: not past 768 / 8
        { 2048, 1536, 40, 4, false, Array.Empty<string>() }, // 160 px: not past 1536 / 8
        { 2048, 1536, 50, 4, false, new[] { "x:right" } },
        { 1024, 768, 10, 12, false, Array.Empty<string>() }, // slow drag
        { 1024, 768, 40, 16, false, Array.Empty<string>() }, // held too long
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_swipe_is_a_quick_fast_flick_past_an_eighth_of_the_screen(int w, int h, float step, int frames, bool vertical, string[] expected)
    {
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        var scene = Page(ActionData("Swipe", 1, SwipePorts), Rec(9, "x"));
        var swipe = Act<SwipeAction>(scene, 1);
        swipe.Start();
        Flick(swipe, step, frames, vertical);
        Assert.Equal(expected, Noted());
        // A reported swipe ends the action; a movement that was no swipe leaves it waiting for the
        // next.
        Assert.Equal(expected.Length == 0, swipe.IsActive);
    }

    [Fact]
    public void A_swipe_without_a_relation_keeps_listening()
    {
        var scene = Page(ActionData("Swipe", 1, Rels(Rel(9, "left", "Left"))), Rec(9, "x"));
        var swipe = Act<SwipeAction>(scene, 1);
        swipe.Start();
        // A good flick to the right, but no port is wired to that side, so it must not use up the
        // action before the flick to the left.
        Flick(swipe, 40, 3);
        Assert.True(swipe.IsActive);
        Flick(swipe, -40, 3);
        Assert.Equal(new[] { "x:left" }, Noted());
        Assert.False(swipe.IsActive);
    }

    [Fact]
    public void Swipe_buttons_reach_only_active_swipes_and_a_paused_scene_swipes_nothing()
    {
        var scene = Page(ActionData("Swipe", 1, SwipePorts), Rec(9, "x"));
        var swipe = Act<SwipeAction>(scene, 1);
        scene.paused = true;
        swipe.Start();
        swipe.Swipe(SwipeAction.Direction.Left);
        Assert.Empty(Noted());
        scene.paused = false;
        swipe.Swipe(SwipeAction.Direction.Left);
        Assert.Equal(new[] { "x:left" }, Noted());
    }

    [Fact]
    public void Stop_swipe_drops_the_press_being_followed()
    {
        var scene = Page(ActionData("Swipe", 1, SwipePorts), Rec(9, "x"));
        var swipe = Act<SwipeAction>(scene, 1);
        swipe.Start();
        Frame(swipe, true, 100, 400);
        Frame(swipe, true, 140, 400);
        // The whole path is 120 pixels, enough for a swipe elsewhere in these tests, so the
        // silence comes from dropping the press and not from a short way.
        swipe.StopSwipe();
        Frame(swipe, true, 180, 400);
        Frame(swipe, true, 220, 400);
        Frame(swipe, false, 220, 400);
        Assert.Empty(Noted());
    }

    [Fact]
    public void Check_direction_records_first_then_reports_moves()
    {
        var scene = Page(ActionData("CheckDirection", 1, ("object", 50),
            Rels(Rel(9, "right", "Right"), Rel(9, "left", "Left"), Rel(9, "up", "Up"), Rel(9, "down", "Down"), Rel(9, "none", "None"), Rel(9, "start", "Start"))), Rec(9, "x"));
        var check = Act<CheckDirectionAction>(scene, 1);
        // The first start just stores the node's position and fires nothing, not even the start
        // port.
        check.Start();
        Assert.Empty(Noted());
        // Moves by +2 in x and -1 in y, giving right and down; the change in z is not reported.
        // The next start compares with this new position and so finds none.
        N(scene, 50).transform.LocalPosition = new Vector3(2, -1, 5);
        check.Start();
        check.Start();
        Assert.Equal(new[] { "x:right", "x:down", "x:start", "x:none", "x:start" }, Noted());
        // Stopping forgets the stored position, so the start after it records afresh and stays
        // silent.
        check.StopPlaying();
        Journal.Entries.Clear();
        check.Start();
        Assert.Empty(Noted());
    }

    [Fact]
    public void A_held_press_fires_the_timers_due_and_the_release_reports_the_time()
    {
        var scene = Page(ActionData("MouseDown", 1, ("objects", L(50)),
            Rels(Rel(9, "obj", "Object"), Rel(9, "p1", "Parent1"), Rel(9, "p2", "Parent2"), Rel(9, "p3", "Parent3"),
                Rel(9, "2s", "TwoSecond"), Rel(9, "3s", "ThreeSecond"), Rel(9, "5s", "FiveSecond"), Rel(9, "7s", "SevenSecond"),
                Rel(9, "10s", "TenSecond"), Rel(9, "time", "Time"))), Rec(9, "x"));
        var press = Act<MouseDownAction>(scene, 1);
        press.Start();
        Assert.Equal(1, N(scene, 50).meshComponent!.ColliderReferenceCount);
        press.Press(N(scene, 50));
        // Six seconds pass the 2, 3 and 5 second timers but not those of 7 and 10.
        Step(6f, 0.1f);
        press.Release();
        // Five more seconds bring the total to 11, past the two remaining timers; the count of
        // five notes shows that the release cancelled them.
        Step(5f, 0.1f);
        var noted = Noted();
        Assert.Equal(new[] { "x:obj=node 50", "x:2s", "x:3s", "x:5s" }, noted.Take(4));
        // The note ends in "float" and the number, so the part after the space is parsed, with a
        // fixed culture so that the decimal point reads the same on each machine.
        var time = float.Parse(noted[4].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The range allows for two steps of 0.1 seconds either way.
        Assert.InRange(time, 5.8f, 6.2f);
        Assert.Equal(5, noted.Count);
    }

    [Fact]
    public void The_held_time_is_read_from_the_players_clock()
    {
        var clock = new FakeClock { Now = 100 };
        Player.Services.Clock = clock;
        var scene = Page(ActionData("MouseDown", 1, ("objects", L(50)), Rels(Rel(9, "time", "Time"))), Rec(9, "x"));
        var press = Act<MouseDownAction>(scene, 1);
        press.Start();
        press.Press(N(scene, 50));
        // the engine's clock stands still; only the player's moves
        clock.Now = 104.5;
        press.Release();
        Assert.Equal(new[] { "x:time=float 4.5" }, Noted());
    }

    [Fact]
    public void A_deep_press_names_three_node_ancestors()
    {
        var scene = Page(ActionData("MouseUp", 1, ("objects", L(50)),
            Rels(Rel(9, "obj", "Object"), Rel(9, "p1", "Parent1"), Rel(9, "p2", "Parent2"), Rel(9, "p3", "Parent3"))), Rec(9, "x"));
        var release = Act<MouseUpAction>(scene, 1);
        release.Release(N(scene, 63));
        // The climb from 63 stops after three parents, so node 50, the fourth, is not named. Node
        // 50 itself sits at the top of the page and fires the object port alone.
        Assert.Equal(new[] { "x:obj=node 63", "x:p1=node 62", "x:p2=node 61", "x:p3=node 60" }, Noted());
        Journal.Entries.Clear();
        release.Release(N(scene, 50));
        Assert.Equal(new[] { "x:obj=node 50" }, Noted());
    }

    [Fact]
    public void Stop_during_a_hold_cancels_the_timers_and_balances_the_collider_users()
    {
        var scene = Page(ActionData("MouseDown", 1, ("objects", L(50, 51)), Rels(Rel(9, "2s", "TwoSecond"), Rel(9, "time", "Time"))), Rec(9, "x"));
        var press = Act<MouseDownAction>(scene, 1);
        press.Start();
        // A second start must not take the colliders again, otherwise the single stop below would
        // leave the count at 1.
        press.Start();
        Assert.Equal(1, N(scene, 51).meshComponent!.ColliderReferenceCount);
        // A press without a node still starts the hold and its timers; stopping must silence both
        // the timer and the time report.
        press.Press(null);
        press.Stop();
        Step(3f, 0.1f);
        Assert.Empty(Noted());
        Assert.Equal(0, N(scene, 50).meshComponent!.ColliderReferenceCount);
    }

    [Fact]
    public void An_intersection_started_twice_registers_once()
    {
        var scene = Page(ActionData("Intersection", 1, ("object", 50), ("objects", L(51)), Rels(Rel(9, "start", "Start"))), Rec(9, "x"));
        var meet = Act<IntersectionAction>(scene, 1);
        meet.Start();
        meet.Start();
        Assert.Equal(new[] { "x:start", "x:start" }, Noted());
        Assert.True(meet.IsActive);
        // One stop is enough to end the action although it was started twice.
        meet.StopPlaying();
        Assert.False(meet.IsActive);
    }
}
