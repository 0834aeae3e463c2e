/*
 * Checks UITextStateAction, which relays a text panel's expand, collapse and completion events to
 * its output ports. Page builds a playing scene with the panel at node 3, State connects the
 * action's five ports to a recorder with id 9, and Noted returns what the recorder wrote to the
 * shared journal, such as "x:expanded". Tests start the action, switch the panel directly and
 * compare the entries. The journal keeps entries until it is cleared, so a test clears it before
 * the part it wants to look at.
 */
using Engine.Text;

namespace Player.Tests;

public class UITextStateActionTests : ActionTest
{
    public UITextStateActionTests()
    {
        Player.fonts = [Font.Default];
    }

    /// <summary>
    /// Each relation leads from a port, such as "Expanded", to an input of recorder 9, such as
    /// "expanded"; the input's name is what appears in the journal.
    /// </summary>
    static OrderedHashtable State(int id, int target) =>
        ActionData("UITextState", id, ("object", target), Rels(
            Rel(9, "start", "Start"), Rel(9, "collapsed", "Collapsed"), Rel(9, "expanded", "Expanded"),
            Rel(9, "complete", "Complete"), Rel(9, "stop", "Stop")));

    /// <summary>A page with a camera, a text panel (node 3), a bare node (4) and the given actions.</summary>
    Scene Page(float expandSpeed, params object?[] actions)
    {
        var text = T(("content", "Pip"), ("font", "DejaVu Sans"), ("size", new Vector2(300, 100)),
            ("expand_size", new Vector2(600, 400)), ("expand_speed", expandSpeed));
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(
                NodeData(2, "camera", ("components", T(("camera", T()))), ("position", new Vector3(0, 0, -10))),
                NodeData(3, "text", ("components", T(("ui_text", text)))),
                NodeData(4, "bare"))),
            ("actions", L(actions))))).scenes![0];
        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
        return scene;
    }

    /// <summary>
    /// Finds the panel through the project's reference table, by the fixed node id 3.
    /// </summary>
    static UITextComponent Text(Scene scene) => ((Node)scene.project!.references[3]).SceneObject.GetComponent<UITextComponent>()!;

    [Fact]
    public void While_started_each_switch_and_animation_end_fires_its_port_and_after_a_stop_none()
    {
        var scene = Page(0f, State(1, 3), Rec(9, "x"));
        var action = Act<UITextStateAction>(scene, 1);
        var text = Text(scene);
        int completions = 0;
        // onComplete is a second way to hear of a finished animation, besides the "Complete" port,
        // and must be called just as often.
        action.onComplete.Add(_ => completions++);

        // The expand speed is 0, so each assignment below fires both its ports before it returns.
        action.Start();
        text.IsExpanded = true;
        text.IsExpanded = false;
        Assert.Equal(["x:start", "x:expanded", "x:complete", "x:collapsed", "x:complete"], Noted());
        Assert.Equal(2, completions);

        action.Stop();
        // Drops the earlier entries and the one that stopping itself writes, so that what follows
        // can only come from the panel.
        Journal.Entries.Clear();
        text.IsExpanded = true;
        Assert.True(text.IsExpanded);
        Assert.Empty(Noted());
    }

    [Fact]
    public void With_an_expand_speed_the_ports_fire_at_the_middle_and_the_end_of_the_animation()
    {
        var scene = Page(1f, State(1, 3), Rec(9, "x"));
        var text = Text(scene);
        Act<UITextStateAction>(scene, 1).Start();
        Journal.Entries.Clear();

        text.IsExpanded = true;
        // The animation lasts 1 s and changes the mode at its middle. The steps add up to 0.4 s
        // before the first check, 0.55 s at the second and 1.05 s at the third.
        Step(0.2f);
        // a collapse asked for during the fade-out is dropped
        text.IsExpanded = false;
        Step(0.2f);
        Assert.Empty(Noted());
        Step(0.15f);
        Assert.Equal(["x:expanded"], Noted());
        Step(0.5f);
        Assert.Equal(["x:expanded", "x:complete"], Noted());
    }

    [Fact]
    public void Starting_twice_relays_each_event_twice_until_one_stop_removes_one_set()
    {
        var scene = Page(0f, State(1, 3), Rec(9, "x"));
        var action = Act<UITextStateAction>(scene, 1);
        var text = Text(scene);
        action.Start();
        action.Start();
        Journal.Entries.Clear();
        text.IsExpanded = true;
        // Two starts subscribe two sets of handlers. Both handlers of one event run before the
        // next event is raised, so the entries come in pairs.
        Assert.Equal(["x:expanded", "x:expanded", "x:complete", "x:complete"], Noted());

        // One stop removes one set, so the next switch is relayed once. Starts and stops must
        // balance to end the relaying altogether.
        action.Stop();
        Journal.Entries.Clear();
        text.IsExpanded = false;
        Assert.Equal(["x:collapsed", "x:complete"], Noted());
    }

    [Fact]
    public void Leaving_the_page_unsubscribes()
    {
        var scene = Page(0f, State(1, 3), Rec(9, "x"));
        Act<UITextStateAction>(scene, 1).Start();
        // Stopping the scene must remove the handlers without a call to Stop; the panel still
        // switches afterwards, but nothing is relayed.
        scene.StopPlaying();
        Journal.Entries.Clear();
        Text(scene).IsExpanded = true;
        Assert.Empty(Noted());
    }

    /// <summary>
    /// Node 4 exists without a panel, and node 77 does not exist. In both cases the action still
    /// fires its start and stop ports, and the cause is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(4, "node 4 has no text panel")]
    [InlineData(77, "no node 77")]
    public void A_target_without_a_text_panel_only_starts_and_is_logged(int target, string message)
    {
        var scene = Page(0f, State(1, target), Rec(9, "x"));
        var action = Act<UITextStateAction>(scene, 1);
        action.Start();
        // Switches the page's real panel, to show that the action did not attach itself to another
        // node's panel.
        Text(scene).IsExpanded = true;
        action.Stop();
        Assert.Equal(["x:start", "x:stop"], Noted());
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(message));
    }
}
