/*
 * Checks how scene data tables become action objects: which entries yield an action, how children,
 * scene and class lists are filled, and how ids and targets resolve. Tests register spy factories
 * first, because building the project parses its actions at once, and then inspect the built
 * scene, the project's reference table, the log or the journal the spies write to. Data goes in
 * through the One helper, or through Build when several scenes or nodes are needed. One test
 * inspects the type table directly, without building anything.
 */
namespace Player.Tests;

public class ActionParsingTests : PlayerTest
{
    /// <summary>
    /// Wraps the given entries as the "actions" list of a single scene with id 1 and returns that
    /// scene. Parsing has finished when it returns, so factories must be registered before the
    /// call, and parse errors surface from it.
    /// </summary>
    Scene One(params object?[] actions) => Build(Root(SceneData(1, "scene2d", ("actions", L(actions))))).scenes![0];

    [Fact]
    public void Slots_stay_empty_for_non_tables_notes_and_unknown_types_and_only_unknowns_are_logged()
    {
        // Swipe gets its own spy class so that slot 0 and slot 4 can be told apart by type.
        ActionTypeTable.SetFactory("Swipe", () => new SpySwipe());
        UseSpyActions("TapTween");
        var scene = Build(Root(SceneData(1, "scene2d"))).scenes![0];
        // Clearing here leaves only what ParseActions logs, so the single entry asserted below
        // cannot come from building the scene.
        Logs.Clear();
        var data = T(("actions", L(
            ActionData("Swipe", 1), 5, ActionData("Note", 2), ActionData("Mystery", 3, ("x", 1)), ActionData("TapTween", 4))));

        var slots = scene.ParseActions(data, null)!;

        // The result has one slot per list entry, in list order: the number 5, the Note and the
        // Mystery entry leave nulls at 1, 2 and 3 instead of moving TapTween forward.
        Assert.Equal(5, slots.Length);
        Assert.IsType<SpySwipe>(slots[0]);
        Assert.IsType<SpyAction>(slots[4]);
        Assert.Null(slots[1]);
        Assert.Null(slots[2]);
        Assert.Null(slots[3]);
        var logged = Assert.Single(Logs.Entries);
        Assert.Equal(LogLevel.Info, logged.Level);
        // The message repeats the whole entry as JSON in the order its keys were added, so an
        // extra key such as "x" shows up too.
        Assert.Equal("Action not found: {\"type\":\"Mystery\",\"id\":3,\"x\":1}", logged.Message);
    }

    [Fact]
    public void The_scene_keeps_its_top_level_actions_without_gaps()
    {
        UseSpyActions("Swipe", "TapTween");
        var scene = One(ActionData("Swipe", 1), 5, ActionData("Note", 2), ActionData("Mystery", 3), ActionData("TapTween", 4));
        // The same mix of entries as in the slot test, but the scene drops the null slots: five
        // entries give two actions.
        Assert.Equal(new[] { 1, 4 }, scene.actions!.Select(a => a.id));
    }

    [Theory]
    [InlineData("swipe")]
    [InlineData("Particles")]
    [InlineData("OpenURL")]
    [InlineData("MathAction")]
    [InlineData("Math")]
    [InlineData(null)]
    public void Type_strings_match_exactly(string? type)
    {
        // No spies are registered here, so the strings meet the table's own lookup. Wrong case
        // ("swipe") and class names such as "OpenURL", whose type string is "Url", both miss. A
        // null row leaves the key out altogether.
        var entry = T(("id", 1));
        if (type != null) entry["type"] = type;
        var scene = One(entry);
        Assert.Empty(scene.actions!);
        Assert.True(Logs.Contains(LogLevel.Info, "Action not found: "));
    }

    [Fact]
    public void Children_follow_their_parent_in_pre_order_and_are_linked()
    {
        UseSpyActions("Group", "Timer");
        var scene = One(
            ActionData("Group", 1, ("actions", L(ActionData("Timer", 2), ActionData("Timer", 3)))),
            ActionData("Timer", 4));

        var group = scene.actions![0];
        // The flat list holds nested actions as well: Group 1, then its children 2 and 3, then its
        // sibling 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, scene.allSceneActions.Select(a => a.id));
        Assert.Equal(new[] { 2, 3 }, group.actions!.Select(a => a.id));
        Assert.All(group.actions!, t => Assert.Same(group, t.parent));
        Assert.Null(group.parent);
        Assert.Null(scene.actions[1].actions);            // no "actions" list: none, not empty
        Assert.All(scene.allSceneActions, a => Assert.Same(scene, a.scene));
        Assert.All(scene.allSceneActions, a => Assert.Same(Player, a.player));
        Assert.All(scene.allSceneActions, a => Assert.Equal("scene-1-actions", a.tweenSceneTag));
    }

    [Fact]
    public void Initialize_runs_before_the_children_exist()
    {
        UseSpyActions("Group", "Timer");
        One(ActionData("Group", 1, ("name", "g"), ("actions", L(ActionData("Timer", 2, ("name", "t"))))));
        // Both Initialize calls come before either Prepare, and the group's Initialize sees no
        // children yet. Work that needs the children therefore belongs in Prepare.
        Assert.Equal(new[] { "g.Initialize(children none)", "t.Initialize(children none)", "g.Prepare", "t.Prepare" }, Journal.Entries);
    }

    [Fact]
    public void Actions_are_filed_under_their_exact_class_name()
    {
        UseSpyActions("Swipe", "MathAdd", "Group", "Timer");
        var scene = One(ActionData("Swipe", 1), ActionData("MathAdd", 2),
            ActionData("Group", 3, ("actions", L(ActionData("Swipe", 4), ActionData("Timer", 5)))));

        // Swipe 4 sits inside Group 3 yet is listed beside the top-level Swipe 1, so the lookup
        // covers nested actions.
        Assert.Equal(new[] { 1, 4 }, scene.GetActionsList("BookPlayer.Actions.SwipeAction")!.Select(a => a.id));
        Assert.Equal(new[] { 2 }, scene.GetActionsList("BookPlayer.Actions.MathAddAction")!.Select(a => a.id));
        Assert.Null(scene.GetActionsList("BookPlayer.Actions.MathAction"));
        Assert.Null(scene.GetActionsList("BookPlayer.Actions.Swipe"));
        // Parsed actions are filed under the class name the type table gives, not under the
        // runtime type of the spy that the factory returned.
        Assert.Null(scene.GetActionsList(typeof(SpyAction).FullName!));

        var own = new SpySwipe();
        // An action added by hand, without a type string from data, is filed under its own runtime
        // class name.
        scene.AddActionToList(own);
        Assert.Same(own, Assert.Single(scene.GetActionsList(typeof(SpySwipe).FullName!)!));
    }

    [Fact]
    public void Ids_register_with_the_later_winning_and_absent_ids_under_zero()
    {
        UseSpyActions("Timer");
        // Two entries share id 7 and the third has no id, which covers overwriting and the zero
        // default in one build.
        var scene = One(ActionData("Timer", 7, ("name", "first")), ActionData("Timer", 7, ("name", "second")), T(("type", "Timer")));
        var refs = scene.project!.references;
        Assert.Equal("second", ((BaseAction)refs[7]).name);
        Assert.Equal(0, ((BaseAction)refs[0]).id);
    }

    [Theory]
    [InlineData("id", "7")]
    [InlineData("id", 7.5f)]
    [InlineData("autostart", 1)]
    [InlineData("autostart", "true")]
    public void Wrongly_typed_id_or_autostart_is_an_invalid_project(string key, object value)
    {
        UseSpyActions("Timer");
        // Each row puts one badly typed value next to a valid type. Nothing is converted: "7" is
        // not read as 7, nor 1 as true, and the build throws.
        var entry = T(("type", "Timer"), (key, value));
        Assert.Throws<InvalidProjectException>(() => One(entry));
    }

    [Fact]
    public void The_type_table_names_74_classes_from_75_type_strings()
    {
        var names = ActionTypeTable.FullNames;
        Assert.Equal(74, names.Count);
        // As many distinct values as entries means that no two entries name the same class.
        Assert.Equal(74, names.Values.Distinct().Count());
        Assert.All(names.Values, n => Assert.StartsWith("BookPlayer.Actions.", n));
        Assert.Equal("BookPlayer.Actions.SwipeAction", ActionTypeTable.FullClassName("Swipe"));
        Assert.Equal("BookPlayer.Actions.TapAction", ActionTypeTable.FullClassName("TapTween"));
        Assert.Equal("BookPlayer.Actions.OpenURL", ActionTypeTable.FullClassName("Url"));
        Assert.Equal("BookPlayer.Actions.ParticlesAction", ActionTypeTable.FullClassName("Particle"));
        Assert.Equal("BookPlayer.Actions.HintAction", ActionTypeTable.FullClassName("ToolTip"));
        Assert.Equal("BookPlayer.Actions.ChangeLocaleAction", ActionTypeTable.FullClassName("ChangeLanguage"));
        Assert.Equal("BookPlayer.Actions.ForWhile", ActionTypeTable.FullClassName("ForWhile"));
        Assert.Null(ActionTypeTable.FullClassName("Note"));
        Assert.DoesNotContain("BookPlayer.Actions.MathAction", names.Values);
    }

    [Fact]
    public void Common_keys_are_read_and_targets_resolve_across_scenes_after_the_whole_book_is_built()
    {
        UseSpyActions("Timer");
        // Action 10 in scene 1 points at node 21 and action 11, which belong to scene 2 and are
        // built later, so its references can only resolve once both scenes exist.
        var project = Build(Root(
            SceneData(1, "scene2d", ("actions", L(ActionData("Timer", 10,
                ("time", 2), ("object", 21), ("objects", L(20, 99, 10, 21)),
                ("relations", L(T(("action", 11), ("in", "Start"), ("out", "Complete"))))))),
                ("nodes", L(NodeData(20)))),
            SceneData(2, "scene2d", ("nodes", L(NodeData(21))), ("actions", L(ActionData("Timer", 11))))));

        var action = (SpyAction)project.references[10];
        Assert.Equal(2f, action.time);
        Assert.Equal(2f, action.initTime);
        Assert.Same(project.references[21], action.targetNode);
        // Of 20, 99, 10 and 21, the id 99 names nothing and 10 is an action, so both drop out and
        // the nodes keep their listed order.
        Assert.Equal(new[] { 20, 21 }, action.targetNodes.Select(n => n.id));
        var relation = Assert.Single(action.relations!);
        Assert.Equal((11, "Start", "Complete"), (relation.actionId, relation.inPoint, relation.exitPoint));

        // Firing the exit point "Complete" selects the relation with that "out" and calls its
        // "in", Start, on action 11 in the other scene.
        action.InvokeRelations("Complete");
        Assert.Equal(new[] { "Start" }, ((SpyAction)project.references[11]).Inputs);
    }

    [Fact]
    public void Resetting_an_action_restores_its_authored_time()
    {
        UseSpyActions("Timer");
        var scene = One(ActionData("Timer", 1, ("time", 1.5f)), ActionData("Timer", 2));
        // Both times are overwritten so the reset has something to undo. The first returns to 1.5,
        // the second to 0 because its data has no "time".
        scene.actions![0].time = 9f;
        scene.actions[1].time = 9f;
        scene.Reset();
        Assert.Equal(1.5f, scene.actions[0].time);
        Assert.Equal(0f, scene.actions[1].time);
    }
}
