/*
 * Checks how flow actions hand control to one another: components with entry and exit points,
 * tunnels, senders and dispatchers, scene listeners, scenarios, attribute writes and custom
 * completion. The tests build a small book from authored tables, drive an action directly through
 * Start, AutoStart or InvokeMethod, and mostly compare what recorder 9, labelled x, left in the
 * journal. Journal entries pile up within a test, so it is cleared where setup steps could add
 * entries of their own.
 */
namespace Player.Tests;

public class ActionFlowTests : ActionTest
{
    /// <summary>
    /// Children 2 to 5 sit inside component 1, while recorder 9 is its sibling, so stopping the
    /// inner actions leaves the recorder able to note what still fires.
    /// </summary>
    Scene ComponentScene(bool stopOnComplete) => OneScene(
        ActionData("Component", 1, ("stop_on_complete", stopOnComplete), Rels(Rel(9, "comp-start", "Start"), Rel(9, "comp-complete", "Complete")),
            ("actions", L(
                ActionData("ComponentIn", 2, Rels(Rel(9, "in-a", "Start"))),
                ActionData("Timer", 3, ("time", 1f), Rels(Rel(9, "timer-done", "Complete"))),
                ActionData("ComponentIn", 4, Rels(Rel(9, "in-b", "Start"))),
                ActionData("ComponentOut", 5, Rels(Rel(9, "out-start", "Start")))))),
        Rec(9, "x"));

    /// <summary>
    /// The timer between the two entry points stays idle: only the ComponentIn children, 2 and then
    /// 4, fire when the component starts.
    /// </summary>
    [Fact]
    public void A_component_fires_its_start_then_each_entry_point_in_child_order()
    {
        var scene = ComponentScene(false);
        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:comp-start", "x:in-a", "x:in-b" }, Noted());
    }

    /// <summary>
    /// The timer is started by hand because no entry point leads to it. Stepping 1.5 s passes its 1
    /// s, so timer-done appears unless completing the component has already stopped it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "x:comp-complete", "x:timer-done" })]
    [InlineData(true, new[] { "x:comp-complete" })]
    public void The_exit_point_completes_the_component_and_stop_on_complete_ends_its_inner_actions(bool stopOnComplete, string[] expected)
    {
        var scene = ComponentScene(stopOnComplete);
        Act<BaseAction>(scene, 3).Start();
        Journal.Entries.Clear();

        Act<BaseAction>(scene, 5).InvokeMethod("Complete");
        Step(1.5f);

        Assert.Equal(expected, Noted());
    }

    [Fact]
    public void Starting_the_exit_point_fires_its_start_and_completes_the_component()
    {
        var scene = ComponentScene(false);
        Act<BaseAction>(scene, 5).InvokeMethod("On");
        Assert.Equal(new[] { "x:out-start", "x:comp-complete" }, Noted());
    }

    /// <summary>
    /// The value 3.5 travels only on the Complete output; Start fires plain. A valued "Start" input
    /// adds no entry, which is why the list ends after two.
    /// </summary>
    [Fact]
    public void A_tunnel_passes_a_value_from_on_to_complete()
    {
        var scene = OneScene(ActionData("Tunnel", 1, Rels(Rel(9, "s", "Start"), Rel(9, "c", "Complete"))), Rec(9, "x"));
        Act<BaseAction>(scene, 1).InvokeMethod("On", 3.5f);
        Act<BaseAction>(scene, 1).InvokeMethod("Start", 1);
        Assert.Equal(new[] { "x:s", "x:c=float 3.5" }, Noted());
    }

    /// <summary>
    /// In the last row the dispatcher gets an explicit Start and still hears nothing, so without
    /// autostart a started dispatcher does not listen. The "Start" row shows that a sender without
    /// autostart fires not even its own Start relation.
    /// </summary>
    public static TheoryData<bool, bool, string, string[]> BusCases => new()
    {
        // dispatcher autostart, dispatcher stopped before, what reaches the sender -> dispatcher outputs
        { true, false, "In 4", new[] { "x:out=int 4" } },
        { true, false, "In", new[] { "x:out" } },
        { true, false, "Start", Array.Empty<string>() },
        { true, false, "auto", new[] { "x:sender-start", "x:out" } },
        { true, true, "In 4", Array.Empty<string>() },
        { false, false, "In 4", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(BusCases))]
    public void A_sender_reaches_an_auto_starting_listening_dispatcher_only(bool dispatcherAuto, bool stopped, string input, string[] expected)
    {
        // The sender finds its dispatcher by id 2; there is no relation between them, so x:out can
        // only come through the dispatcher.
        var scene = OneScene(
            ActionData("Sender", 1, ("dispatcher", 2), ("autostart", input == "auto"), Rels(Rel(9, "sender-start", "Start"))),
            ActionData("Dispatcher", 2, ("autostart", dispatcherAuto), Rels(Rel(9, "out", "Out"))),
            Rec(9, "x"));
        var dispatcher = Act<DispatcherAction>(scene, 2);
        dispatcher.Start();
        if (stopped) dispatcher.Stop();
        Journal.Entries.Clear();
        var sender = Act<BaseAction>(scene, 1);

        switch (input)
        {
            case "In 4": sender.InvokeMethod("In", 4); break;
            case "In": sender.InvokeMethod("In"); break;
            case "Start": sender.InvokeMethod("Start"); break;
            case "auto": sender.AutoStart(); break;
        }

        Assert.Equal(expected, Noted());
    }

    /// <summary>
    /// The first "In" falls between Reset and AwakeActions and is lost; the second arrives after
    /// the dispatcher is awake again. A single x:out therefore proves both halves.
    /// </summary>
    [Fact]
    public void An_auto_starting_dispatcher_listens_from_awake_and_a_reset_ends_it()
    {
        var scene = OneScene(
            ActionData("Sender", 1, ("dispatcher", 2)),
            ActionData("Dispatcher", 2, ("autostart", true), Rels(Rel(9, "out", "Out"))),
            Rec(9, "x"));
        var sender = Act<BaseAction>(scene, 1);

        scene.Reset();
        sender.InvokeMethod("In");
        scene.AwakeActions();
        sender.InvokeMethod("In");

        Assert.Equal(new[] { "x:out" }, Noted());
    }

    /// <summary>
    /// A wanted id of -1 matches whichever scene is switched to. AutoStart runs first and the
    /// journal is not cleared, so an entry from it would show up as an extra x:s.
    /// </summary>
    [Theory]
    [InlineData(-1, 12, true)]
    [InlineData(12, 12, true)]
    [InlineData(12, 13, false)]
    public void A_scene_action_fires_on_a_matching_scene_switch_and_ignores_start(int wanted, int target, bool fires)
    {
        var project = Build(Root(
            SceneData(100, "scene2d", ("actions", L(ActionData("SceneAction", 1, ("scene", wanted), ("autostart", true), Rels(Rel(9, "s", "Start"))), Rec(9, "x")))),
            SceneData(12, "scene2d"), SceneData(13, "scene2d")));
        var action = (SceneAction)project.references[1];

        action.AutoStart();
        action.OnSceneChange((Scene)project.references[target]);

        Assert.Equal(fires ? new[] { "x:s" } : Array.Empty<string>(), Noted());
    }

    /// <summary>
    /// Id 999 exists nowhere and id 1 is the scenario action itself, so neither names a scene and
    /// the pages stay 10, 11, 12. The ids 12, 10 give pages 10, 12: book order wins over the order
    /// of the list.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 10, 11, 12 })]
    [InlineData(new[] { 999, 1 }, new[] { 10, 11, 12 })]
    [InlineData(new[] { 12, 10 }, new[] { 10, 12 })]
    public void A_scenario_enables_the_scenes_it_names_and_ids_naming_no_scene_change_nothing(int[] ids, int[] pages)
    {
        var project = Build(Root(
            SceneData(100, "hud", ("actions", L(
                ActionData("Scenario", 1, ("objects", L(ids.Cast<object?>().ToArray())), Rels(Rel(9, "s", "Start"))), Rec(9, "x")))),
            SceneData(10, "scene2d"), SceneData(11, "scene2d"), SceneData(12, "scene2d")));

        ((BaseAction)project.references[1]).Start();

        Assert.Equal(pages, project.pages!.Select(p => p.id));
        Assert.Equal(new[] { "x:s" }, Noted());
    }

    /// <summary>
    /// The authored 2.9 is cut to 2, whereas inputs round with ties to even: 2.5 gives 2 and 3.5
    /// gives 4. The string "7" is not converted, so the authored 5 is written instead.
    /// </summary>
    [Theory]
    [InlineData(2.9f, "", 2)]
    [InlineData(0, "Set 2.5", 2)]
    [InlineData(0, "Set 3.5", 4)]
    [InlineData(5, "Set text", 5)]
    public void Set_object_attribute_truncates_its_value_and_rounds_its_input(object value, string input, int written)
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "n"))),
            ("actions", L(ActionData("SetObjectAttribute", 1, ("value", value), ("objects", L(50)), Rels(Rel(9, "v", "Value"))), Rec(9, "x")))))).scenes![0];
        var action = Act<BaseAction>(scene, 1);

        // input[4..] drops the leading "Set ", and the invariant culture keeps "2.5" parsing the
        // same on a machine that uses a decimal comma.
        if (input == "") action.Start();
        else if (input == "Set text") action.InvokeMethod("Set", "7");
        else action.InvokeMethod("Set", float.Parse(input[4..], System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(written, ((Node)scene.project!.references[50]).attribute);
        Assert.Equal(new[] { "x:v=int " + written }, Noted());
    }

    /// <summary>
    /// Neither a reset nor Complete ends this action; both run before the first assertion and it is
    /// still active. Only the later Stop clears isActive.
    /// </summary>
    [Fact]
    public void A_custom_complete_stays_active_until_stopped()
    {
        var action = Act<CustomCompleteAction>(OneScene(ActionData("CustomComplete", 1)), 1);
        action.Start();
        action.ResetAction();
        action.Complete();
        Assert.True(action.isActive);
        action.Stop();
        Assert.False(action.isActive);
    }
}
