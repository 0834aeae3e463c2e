/*
 * Holds the shared base for action tests, with its recorder and fake player services, and the
 * tests of the action graph itself. The base constructor installs the recorder factory and the
 * fakes before a test builds its book. Authored tables are then built into a scene, a driven
 * action fires its relations, recorders write what reaches them to the shared journal, and Noted
 * reads it back for comparison. The tests cover relation order, the depth guard, port values, auto
 * start, type strings and ease names.
 */
using System.Collections;
using Engine.Audio;

namespace Player.Tests;

/// <summary>
/// Records every input it receives in the journal as "label:input" or "label:input=value". The input
/// "Relay" fires its own "Out" (carrying the value when it came with one).
/// </summary>
public sealed class RecorderAction : BaseAction
{
    /// <summary>
    /// An action with no authored name is labelled by its id, so id 9 reads "r9".
    /// </summary>
    public string Label => string.IsNullOrEmpty(name) ? "r" + id : name;

    /// <summary>
    /// The note is written before relaying, so entries from further down the chain follow this one.
    /// For other inputs the value ends here: the base gets only the name, and calling it through
    /// base skips the override below, so the input is not noted twice.
    /// </summary>
    public override void InvokeMethod(string name, PortValue value)
    {
        Journal.Note(Label + ":" + name + "=" + value);
        if (name == "Relay") InvokeRelations("Out", value);
        else base.InvokeMethod(name);
    }

    public override void InvokeMethod(string name)
    {
        Journal.Note(Label + ":" + name);
        if (name == "Relay") InvokeRelations("Out");
        else base.InvokeMethod(name);
    }

    /// <summary>
    /// The dot tells a call to Start apart from an input named "Start", which is noted with a
    /// colon. Auto start shows up as "child.Start" this way.
    /// </summary>
    public override void Start()
    {
        Journal.Note(Label + ".Start");
        base.Start();
    }
}

/// <summary>The player's navigation as the actions see it, with every call noted.</summary>
public sealed class FakeNavigation : IPlayerNavigation
{
    /// <summary>
    /// Set by the test and left alone by the methods here; SwitchToScene does not move it.
    /// HidePopup searches this scene for the opening action, so while it is null a close reaches no
    /// opener.
    /// </summary>
    public Scene? current;
    public Scene? popup;
    public readonly List<string> Calls = new();
    /// <summary>
    /// RestartScene parks its callback here, and the restart counts as finished only when a test
    /// invokes it.
    /// </summary>
    public Action? pendingRestart;
    /// <summary>Closes popups the way the player does: the opening action completes or stops, then "Close".</summary>
    public bool routeCloses = true;

    public Scene? GetCurrentScene() => current;
    public Scene? GetCurrentPopup() => popup;
    public void NextPage() => Calls.Add("NextPage");
    /// <summary>
    /// Only notes the request: the current scene stays and onComplete is not called.
    /// </summary>
    public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages) => Calls.Add("SwitchToScene " + scene?.id);
    public bool Busy => false;
    public int GetCurrentPageIndex() => -1;
    public Scene? GetCurrentPage() => null;
    public void SwitchToMainMenu(Action? onComplete) => Calls.Add("SwitchToMainMenu");
    public void PreviousPage() => Calls.Add("PreviousPage");
    public bool TouchesEnabled { get; set; } = true;

    public void ShowPopup(Scene scene)
    {
        Calls.Add("ShowPopup " + scene.id);
        popup = scene;
    }

    public void HidePopup(bool complete, bool withPause)
    {
        // Noted before the null check, so a close request is recorded even when no popup is shown.
        Calls.Add("HidePopup " + complete);
        var closed = popup;
        if (closed == null) return;
        // Cleared before the opener is told, so relations fired by the close already see no popup,
        // and a nested HidePopup returns early.
        popup = null;
        if (!routeCloses || current?.GetActionsList(Scene.POPUP_ACTION) is not { } list) return;
        foreach (var action in list)
        {
            // The opener is the first active popup action in the current scene that names the
            // closed scene. If popup 40 closes, an action with sceneId 40 that was never started
            // is passed over.
            if (action is not PopupAction opener || opener.sceneId != closed.id || !opener.isActive) continue;
            // Completion or stop comes first and "Close" second, the order the popup tests expect
            // in the journal. The loop ends there, so a second matching opener hears nothing.
            if (complete) action.Complete(); else action.Stop();
            action.InvokeRelations("Close");
            break;
        }
    }

    public void RestartScene(Action? onComplete)
    {
        Calls.Add("RestartScene");
        pendingRestart = onComplete;
    }
}

/// <summary>Audio tags and volumes as the actions see them.</summary>
public sealed class FakeAudioTags : IAudioTags, IAudioVolumes
{
    public readonly Dictionary<string, bool> tags = new();
    public float soundFx = 1f, music = 1f;

    /// <summary>
    /// Tags are on by default: an empty tag or one with no entry gives true. The lookup trims and
    /// lowercases, so " Music " is looked up as "music".
    /// </summary>
    public bool Get(string? tag) => string.IsNullOrEmpty(tag) || tags.GetValueOrDefault(tag.Trim().ToLowerInvariant(), true);
    public float SoundFXVolume { get => soundFx; set => soundFx = value; }
    public float MusicVolume { get => music; set => music = value; }
    public event Action<string, bool>? onChange;

    public void Set(string? tag, bool on)
    {
        // Setting the state a tag already has raises no onChange. Since unknown tags count as on,
        // switching "music" on before it was ever off does nothing, while switching it off stores
        // false and notifies.
        if (tag == null || Get(tag) == on) return;
        tags[tag] = on;
        onChange?.Invoke(tag, on);
    }
}

/// <summary>The book's global track, recorded.</summary>
public sealed class FakeGlobalAudio : IGlobalAudio
{
    public sealed class Track : IGlobalTrack
    {
        public string key = "";
        public float volume;
        public Action? onComplete;
        /// <summary>
        /// Settable so that a test can end a track; the next Play of the same key then makes a new
        /// one.
        /// </summary>
        public bool IsPlaying { get; set; } = true;
        public void SetVolume(float v) => volume = v;
    }

    public Track? current;
    public readonly List<string> Calls = new();

    public IGlobalTrack? Play(Project project, string key, bool loop, float volume, float pitch, string? tag, Action? onComplete)
    {
        // Each request is recorded, including one that is answered with the track already playing.
        Calls.Add($"Play {key} loop={loop} volume={volume} tag={tag}");
        // The same key while still playing returns the existing track, which keeps its first
        // volume and onComplete. Another key, or a track that has ended, replaces current.
        if (current is { IsPlaying: true } playing && playing.key == key) return playing;
        current = new Track { key = key, volume = volume, onComplete = onComplete };
        return current;
    }

    public void Stop(Project project)
    {
        Calls.Add("Stop");
        // The track is dropped without its onComplete being called.
        current = null;
    }
}

/// <summary>An asset manager that hands out clips on demand.</summary>
public sealed class ClipAssets : IBookAssets
{
    public readonly List<(object owner, string key, Delegate callback)> Registered = new();

    /// <summary>
    /// Nothing is handed out at registration; the callback waits in the list until Deliver. The
    /// callback also serves as the returned handle, and an empty key registers nothing and returns
    /// null.
    /// </summary>
    public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
    {
        if (string.IsNullOrEmpty(key)) return null;
        Registered.Add((owner, key, onUpdate));
        return onUpdate;
    }

    public void SetResourceTag(string key, string tag) { }

    public void Deliver(string key, SoundClip? clip)
    {
        // Iterates over a snapshot because a callback may register again, and changing a list
        // while enumerating it throws. Entries stay registered, so a second delivery of the same
        // key reaches them again. Callbacks that cannot take a clip are skipped, and a null clip
        // is passed on as it is.
        foreach (var (_, k, callback) in Registered.ToArray())
            if (k == key && callback is Action<SoundClip?> c) c(clip);
    }
}

/// <summary>A headless book with recorder actions, a fixed random sequence and fake player services.</summary>
public abstract class ActionTest : PlayerTest
{
    protected readonly FakeNavigation Navigation = new();
    protected readonly FakeAudioTags Audio = new();
    protected readonly FakeGlobalAudio Global = new();
    protected readonly ClipAssets Assets = new();

    /// <summary>
    /// Must run before a book is built, since the factory decides which class a "Variable" entry
    /// becomes. The same Audio object serves as both tags and volumes, and the fixed seed makes
    /// random choices repeat from run to run.
    /// </summary>
    protected ActionTest()
    {
        ActionTypeTable.SetFactory("Variable", () => new RecorderAction());
        Player.Services = new PlayerServices(Player)
        {
            Navigation = Navigation,
            Audio = Audio,
            Volumes = Audio,
            GlobalAudio = Global,
            Random = new Random(1234),
        };
        Player.assetsManager = Assets;
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>A recorder entry ("Variable" stands in for the recorder class).</summary>
    protected static OrderedHashtable Rec(int id, string label) => ActionData("Variable", id, ("name", label));

    /// <summary>
    /// The order is target, its input, then the owner's output: Rel(9, "in-a", "Start") means that
    /// when the owner fires Start, action 9 receives "in-a".
    /// </summary>
    protected static OrderedHashtable Rel(int action, string input, string output) => T(("action", action), ("in", input), ("out", output));

    protected static (string, object?) Rels(params OrderedHashtable[] relations) => ("relations", L(relations.Cast<object?>().ToArray()));

    /// <summary>One scene (id 100) of the given actions, built and prepared.</summary>
    protected Scene OneScene(params object?[] actions) => Build(Root(SceneData(100, "scene2d", ("actions", L(actions))))).scenes![0];

    /// <summary>
    /// References are looked up across the whole project, so actions nested in groups or components
    /// are found by id as well. The cast throws when the action has another class.
    /// </summary>
    protected static T Act<T>(Scene scene, int id) where T : BaseAction => (T)scene.project!.references[id];

    protected void Step(float seconds, float dt = 1 / 60f)
    {
        // The small margin stops rounding in the summed floats from adding a frame: 1.5 s at 1/60
        // gives 90 steps.
        for (float t = 0; t < seconds - 1e-4f; t += dt) Host.Step(dt);
    }

    /// <summary>
    /// Leaves out the player's own entries and returns a new list, so entries written later do not
    /// appear in one already taken.
    /// </summary>
    protected static List<string> Noted() => Journal.Entries.Where(e => !e.StartsWith("player.", StringComparison.Ordinal)).ToList();
}

public class ActionGraphTests : ActionTest
{
    /// <summary>
    /// Tunnel 1 sends Relay to b, whose Out reaches e before the tunnel's second relation reaches
    /// c. Recorder d hangs on Stop and stays silent. The tunnel completes within the same Start
    /// call, so its callback comes last.
    /// </summary>
    [Fact]
    public void Relations_fire_in_list_order_and_each_chain_runs_to_its_end_before_the_next()
    {
        var scene = OneScene(
            ActionData("Tunnel", 1, Rels(Rel(2, "Relay", "Start"), Rel(3, "Note", "Start"), Rel(4, "Never", "Stop"))),
            ActionData("Variable", 2, ("name", "b"), Rels(Rel(5, "Note", "Out"))),
            Rec(3, "c"), Rec(4, "d"), Rec(5, "e"));
        var tunnel = Act<BaseAction>(scene, 1);
        tunnel.onComplete.Add(id => Journal.Note("callback " + id));

        tunnel.Start();

        Assert.Equal(new[] { "b:Relay", "e:Note", "c:Note", "callback 1" }, Noted());
    }

    [Fact]
    public void Complete_callbacks_run_after_the_relations_and_without_any_relation()
    {
        var scene = OneScene(ActionData("Tunnel", 1, Rels(Rel(2, "Note", "Complete"))), Rec(2, "r"), ActionData("Tunnel", 3));
        Act<BaseAction>(scene, 1).onComplete.Add(id => Journal.Note("callback " + id));
        Act<BaseAction>(scene, 3).onComplete.Add(id => Journal.Note("callback " + id));

        Act<BaseAction>(scene, 1).Complete();
        Act<BaseAction>(scene, 3).Complete();

        Assert.Equal(new[] { "r:Note", "callback 1", "callback 3" }, Noted());
    }

    /// <summary>
    /// Start is called twice and two errors are expected, so the guard must unwind fully after the
    /// first chain; a depth left over or a log-once flag would change the count.
    /// </summary>
    [Fact]
    public void A_relation_cycle_is_cut_at_the_depth_limit_and_logged_once_per_chain()
    {
        // 1 completes into 2, 2 completes into 1: an endless synchronous loop without the guard
        var scene = OneScene(
            ActionData("Tunnel", 1, Rels(Rel(2, "On", "Complete"))),
            ActionData("Tunnel", 2, Rels(Rel(1, "On", "Complete"))));
        int completions = 0;
        Act<BaseAction>(scene, 1).onComplete.Add(_ => completions++);

        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 1).Start();

        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Complete => ", e.Message));
        Assert.InRange(completions, 2, 2 * BaseAction.MAX_RELATION_DEPTH);
    }

    /// <summary>
    /// Recorder r gets the 7 with its input. The group has no valued "On", so it is started plainly
    /// and its own Start output reaches g without a value.
    /// </summary>
    [Fact]
    public void A_value_reaches_every_target_and_a_class_without_valued_inputs_takes_the_plain_port()
    {
        var scene = OneScene(
            ActionData("Variable", 1, ("name", "src"), Rels(Rel(2, "Note", "Out"), Rel(3, "On", "Out"))),
            Rec(2, "r"),
            ActionData("Group", 3, Rels(Rel(4, "Note", "Start"))),
            Rec(4, "g"));

        Act<BaseAction>(scene, 1).InvokeMethod("Relay", 7);

        Assert.Equal(new[] { "src:Relay=int 7", "r:Note=int 7", "g:Note" }, Noted());
    }

    /// <summary>
    /// Only t1 is marked, yet t2's edge is logged and the recorder at the end is marked too.
    /// Outputs without a relation, such as t1's Complete, give no line.
    /// </summary>
    [Fact]
    public void The_debug_trace_spreads_along_the_routed_edges()
    {
        var scene = OneScene(
            ActionData("Tunnel", 1, ("name", "t1"), Rels(Rel(2, "On", "Start"))),
            ActionData("Tunnel", 2, ("name", "t2"), Rels(Rel(3, "Note", "Complete"))),
            Rec(3, "r"));
        Act<BaseAction>(scene, 1).isDebug = true;

        Act<BaseAction>(scene, 1).Start();

        var lines = Logs.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "t1.Start => t2.On", "t2.Complete => r.Note" }, lines);
        Assert.True(Act<BaseAction>(scene, 3).isDebug);
    }

    /// <summary>
    /// A group's child starts on its own flag, even when the group itself does not start. When both
    /// start, the parent's entry comes first. Children of a component or timer stay idle despite
    /// their flag.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> AutoStartCases => new()
    {
        // parent type, parent autostart, child autostart -> starts noted
        { "Group", false, true, new[] { "child.Start" } },
        { "Group", true, true, new[] { "parent-start", "child.Start" } },
        { "Group", true, false, new[] { "parent-start" } },
        { "Component", false, true, Array.Empty<string>() },
        { "Timer", false, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AutoStartCases))]
    public void Only_groups_auto_start_their_children(string parentType, bool parentAuto, bool childAuto, string[] expected)
    {
        var scene = OneScene(
            ActionData(parentType, 1, ("autostart", parentAuto), ("time", 100f), Rels(Rel(9, "parent-start", "Start")),
                ("actions", L(ActionData("Variable", 2, ("name", "child"), ("autostart", childAuto))))),
            Rec(9, "x"));
        // Drops whatever building and preparing the scene noted, so only StartPlaying is measured.
        Journal.Entries.Clear();

        scene.StartPlaying();

        Assert.Equal(expected, Noted().Select(e => e.Replace("x:", "")));
    }

    /// <summary>
    /// Neither group carries an autostart flag; the descent through nested groups depends on the
    /// child's flag alone.
    /// </summary>
    [Fact]
    public void A_group_inside_an_auto_started_group_starts_its_children_too()
    {
        var scene = OneScene(ActionData("Group", 1, ("actions", L(
            ActionData("Group", 2, ("actions", L(ActionData("Variable", 3, ("name", "deep"), ("autostart", true)))))))));
        scene.StartPlaying();
        Assert.Equal(new[] { "deep.Start" }, Noted());
    }

    /// <summary>
    /// The input overwrites time with 9 in both cases. A reset then returns to the authored 2, or
    /// to 0 when the entry had no time.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void A_reset_restores_the_authored_time(bool authored, float expected)
    {
        var entry = ActionData("Timer", 1);
        if (authored) entry["time"] = 2;
        var timer = Act<BaseAction>(OneScene(entry), 1);
        timer.InvokeMethod("Time", 9f);
        Assert.Equal(9f, timer.time);

        timer.ResetAction();

        Assert.Equal(expected, timer.time);
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2, 3.5 gives 4, and -2.5 gives -2. A string gives
    /// null for both conversions even when it spells a number.
    /// </summary>
    public static TheoryData<object?, float?, int?> Conversions => new()
    {
        { 3, 3f, 3 },
        { 2.5f, 2.5f, 2 },
        { 3.5f, 3.5f, 4 },
        { -2.5f, -2.5f, -2 },
        { 1.5d, 1.5f, 2 },
        { "12", null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Port_values_convert_numbers_only_rounding_ties_to_even(object? raw, float? asFloat, int? asInt)
    {
        // Each arm unboxes to its own type before the implicit conversion to PortValue, so an int
        // enters as an int and not as a float.
        PortValue value = raw switch
        {
            int i => i,
            float f => f,
            double d => d,
            string s => s,
            _ => PortValue.None,
        };
        Assert.Equal(asFloat, BaseAction.GetFloatValue(value));
        Assert.Equal(asInt, BaseAction.GetIntValue(value));
    }

    /// <summary>
    /// A node with no attribute set converts to null, not to zero; once it holds 7, both
    /// conversions read it.
    /// </summary>
    [Fact]
    public void A_node_converts_through_its_attribute_and_a_vector_not_at_all()
    {
        var node = new SceneObject("n").AddComponent<Node>();
        Assert.Null(BaseAction.GetFloatValue(node));
        node.attribute = 7;
        Assert.Equal(7f, BaseAction.GetFloatValue(node));
        Assert.Equal(7, BaseAction.GetIntValue(node));
        Assert.Null(BaseAction.GetIntValue(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// Class names cannot be derived by appending "Action" to the type string: TapTween becomes
    /// TapAction, while SceneAction and ForWhile keep their names.
    /// </summary>
    [Theory]
    [InlineData("Group", "GroupAction")]
    [InlineData("ComponentOut", "ComponentOutAction")]
    [InlineData("Sender", "SenderAction")]
    [InlineData("SceneAction", "SceneAction")]
    [InlineData("ForWhile", "ForWhile")]
    [InlineData("InteractionSequence", "InteractionSequenceAction")]
    [InlineData("TapTween", "TapAction")]
    [InlineData("Volume", "VolumeAction")]
    [InlineData("PopupProgress", "PopupProgressAction")]
    [InlineData("MazeToggleCollision", "MazeToggleCollisionAction")]
    public void Type_strings_create_their_classes(string typeString, string className)
    {
        var action = ActionTypeTable.Create(typeString);
        Assert.NotNull(action);
        Assert.Equal("BookPlayer.Actions." + className, action!.GetType().FullName);
    }

    /// <summary>
    /// Of the three entries only the timer is kept, and just one "Action not found: " message is
    /// logged. The list is looked up by the full class name, not by the type string "Timer".
    /// </summary>
    [Fact]
    public void A_note_leaves_no_trace_and_the_timer_beside_it_is_filed_by_its_class()
    {
        var scene = OneScene(ActionData("Note", 4), ActionData("Timer", 5), ActionData("Mystery", 6));
        var timer = Assert.Single(scene.actions!);
        Assert.IsType<TimerAction>(timer);
        Assert.Same(timer, Assert.Single(scene.GetActionsList("BookPlayer.Actions.TimerAction")!));
        Assert.False(scene.project!.references.ContainsKey(4));
        Assert.False(scene.project.references.ContainsKey(6));
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("Action not found: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Power1 to Power4 map to Quad, Cubic, Quart and Quint, and Power0 is linear whatever the
    /// family. A family that already names a whole curve, such as easeInOutBack, ignores the second
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("easeOut", "Power0", Tween.EaseType.linear)]
    [InlineData("easeNone", "Bounce", Tween.EaseType.linear)]
    [InlineData("easeNone", null, Tween.EaseType.linear)]
    [InlineData("easeIn", "Power1", Tween.EaseType.easeInQuad)]
    [InlineData("easeIn", "Power2", Tween.EaseType.easeInCubic)]
    [InlineData("easeOut", "Power3", Tween.EaseType.easeOutQuart)]
    [InlineData("easeInOut", "Power4", Tween.EaseType.easeInOutQuint)]
    [InlineData("easeInOut", "Circ", Tween.EaseType.easeInOutCirc)]
    [InlineData("easeOut", "Bounce", Tween.EaseType.easeOutBounce)]
    [InlineData("easeIn", "Expo", Tween.EaseType.easeInExpo)]
    [InlineData("easeOut", "Sine", Tween.EaseType.easeOutSine)]
    [InlineData("easeInOutBack", null, Tween.EaseType.easeInOutBack)]
    [InlineData("easeInOutBack", "Elastic", Tween.EaseType.easeInOutBack)]
    [InlineData("spring", null, Tween.EaseType.spring)]
    public void Ease_names_combine_a_family_and_a_curve(string? family, string? curve, Tween.EaseType expected)
    {
        Assert.Equal(expected, BaseAction.GetEaseType(family, curve));
    }

    /// <summary>
    /// Matching is case-sensitive, so "easein" fails. "5" must be refused explicitly in effect,
    /// because a plain enum parse accepts numerals. A family such as easeIn needs a curve beside
    /// it.
    /// </summary>
    [Theory]
    [InlineData("easeIn", "Back")]
    [InlineData(null, null)]
    [InlineData(null, "Sine")]
    [InlineData("easein", "Power1")]
    [InlineData("5", null)]
    [InlineData("easeIn", null)]
    public void Ease_names_that_name_no_curve_make_the_book_invalid(string? family, string? curve)
    {
        Assert.Throws<InvalidProjectException>(() => BaseAction.GetEaseType(family, curve));
    }
}
