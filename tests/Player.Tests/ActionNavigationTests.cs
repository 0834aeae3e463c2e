/*
 * Checks actions that steer the player: scene changes, popups and their progress, pausing,
 * restarting and maze listeners. Book builds a fixed set of target scenes around the actions under
 * test, and FakeNavigation records the calls they make instead of really switching. Popup closing
 * runs both ways: an action asks the navigation to hide the popup, and the fake then tells the
 * opener in its current scene how it was closed.
 */
namespace Player.Tests;

public class ActionNavigationTests : ActionTest
{
    /// <summary>
    /// The actions live in scene 100; 20 is a plain target, 40 a popup, and 30 and 31 are a pair
    /// told apart only by their rating filter.
    /// </summary>
    Project Book(params object?[] actions) => Build(Root(
        SceneData(100, "scene2d", ("actions", L(actions))),
        SceneData(20, "scene2d"),
        SceneData(40, "popup", ("popup", "custom")),
        SceneData(30, "scene2d", ("filter", "RATE_BEFORE")),
        SceneData(31, "scene2d", ("filter", "RATE_AFTER"))));

    /// <summary>
    /// Ids that name no scene, -1 and 999, fall back to the next page. For the filtered pair the
    /// rating decides and not the id: naming 31 while unrated still leads to 30.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "NextPage")]
    [InlineData(999, false, "NextPage")]
    [InlineData(20, false, "SwitchToScene 20")]
    [InlineData(40, false, "ShowPopup 40")]
    [InlineData(30, false, "SwitchToScene 30")]
    [InlineData(30, true, "SwitchToScene 31")]
    [InlineData(31, false, "SwitchToScene 30")]
    public void Change_scene_routes_by_the_kind_of_scene_it_names(int sceneId, bool rated, string call)
    {
        var binding = new Engine.SceneObject("binding").AddComponent<PlayerStoreBinding>();
        binding.isRated = () => rated;
        Player.playerStoreBinding = binding;
        var project = Book(ActionData("ChangeScene", 1, ("scene", sceneId), Rels(Rel(9, "s", "Start"))), Rec(9, "x"));

        ((BaseAction)project.references[1]).InvokeMethod("On");

        Assert.Equal(new[] { call }, Navigation.Calls);
        // The authored Start relation stays silent on each of these routes.
        Assert.Empty(Noted());
    }

    /// <summary>
    /// All four outputs go to the same recorder, so the journal shows which of them fired and in
    /// what order.
    /// </summary>
    OrderedHashtable Opener() => ActionData("Popup", 1, ("scene", 40),
        Rels(Rel(9, "start", "Start"), Rel(9, "complete", "Complete"), Rel(9, "stop", "Stop"), Rel(9, "close", "Close")));

    /// <summary>
    /// Completing leaves the opener inactive. Closing fires its Stop and Close outputs, yet
    /// isActive remains true afterwards.
    /// </summary>
    [Theory]
    [InlineData("Complete", new[] { "x:start", "x:complete", "x:close" }, false)]
    [InlineData("Close", new[] { "x:start", "x:stop", "x:close" }, true)]
    public void A_popup_learns_how_it_was_closed(string how, string[] expected, bool stillActive)
    {
        var project = Book(Opener(), ActionData("PopupComplete", 2), Rec(9, "x"));
        // Needed for the way back: the fake looks for the opener among the current scene's
        // actions.
        Navigation.current = (Scene)project.references[100];
        var opener = (PopupAction)project.references[1];

        opener.Start();
        Assert.Equal("ShowPopup 40", Navigation.Calls[^1]);
        Assert.Same(opener, project.currentPopupAction);
        ((BaseAction)project.references[2]).InvokeMethod(how);

        Assert.Equal("HidePopup " + (how == "Complete"), Navigation.Calls[^1]);
        Assert.Equal(expected, Noted());
        Assert.Equal(stillActive, opener.isActive);
    }

    /// <summary>
    /// No current scene is set, so the fake only records the close, and the cleared project
    /// reference and isActive come from the reset itself.
    /// </summary>
    [Fact]
    public void Resetting_the_opener_closes_its_popup_as_not_completed()
    {
        var project = Book(Opener(), Rec(9, "x"));
        var opener = (PopupAction)project.references[1];
        opener.Start();

        opener.ResetAction();

        Assert.Equal(new[] { "ShowPopup 40", "HidePopup False" }, Navigation.Calls);
        Assert.Null(project.currentPopupAction);
        Assert.False(opener.isActive);
    }

    [Fact]
    public void Resetting_an_opener_whose_popup_is_not_shown_closes_nothing()
    {
        var project = Book(Opener(), Rec(9, "x"));
        var opener = (PopupAction)project.references[1];
        opener.Start();
        // Puts another scene in the popup's place, so the opener's scene 40 is no longer the one
        // shown and the reset must not request a close.
        Navigation.popup = (Scene)project.references[20];

        opener.ResetAction();

        Assert.Equal(new[] { "ShowPopup 40" }, Navigation.Calls);
    }

    /// <summary>
    /// Progress counts whole tenths between 0 and 10: 35 fires three ports, 9 none, -20 none, and
    /// 250 stops at ten. The ports fire in the order of ProgressPorts, ending with HundretPercent.
    /// </summary>
    [Theory]
    [InlineData(35, 3)]
    [InlineData(100, 10)]
    [InlineData(9, 0)]
    [InlineData(-20, 0)]
    [InlineData(250, 10)]
    public void Progress_fires_every_reached_tenth_in_ascending_order(int progress, int fired)
    {
        var ports = PopupProgressAction.ProgressPorts;
        var project = Book(ActionData("PopupProgress", 1, Rels(ports.Select(p => Rel(9, p, p)).ToArray())), Rec(9, "x"));

        ((PopupProgressAction)project.references[1]).OnProgress(progress);

        Assert.Equal(ports.Take(fired).Select(p => "x:" + p), Noted());
        if (fired == 10) Assert.Equal("x:HundretPercent", Noted()[^1]);
    }

    /// <summary>
    /// The action belongs to scene 100 while scene 20 is shown, so the two flags reveal which scene
    /// it acts on.
    /// </summary>
    [Fact]
    public void Pause_scene_pauses_the_shown_scene_not_its_own()
    {
        var project = Book(ActionData("PauseScene", 1));
        var shown = (Scene)project.references[20];
        Navigation.current = shown;
        var pause = (BaseAction)project.references[1];

        pause.InvokeMethod("Pause");
        Assert.True(shown.paused);
        Assert.False(((Scene)project.references[100]).paused);
        pause.InvokeMethod("Resume");
        Assert.False(shown.paused);
    }

    [Fact]
    public void Restart_completes_when_the_player_has_restarted()
    {
        var project = Book(ActionData("RestartScene", 1, Rels(Rel(9, "s", "Start"), Rel(9, "c", "Complete"))), Rec(9, "x"));
        ((BaseAction)project.references[1]).Start();
        Assert.Equal(new[] { "x:s" }, Noted());

        // Plays the player's part: until this callback runs, only Start has fired.
        Navigation.pendingRestart!();

        Assert.Equal(new[] { "x:s", "x:c" }, Noted());
    }

    [Fact]
    public void Maze_listeners_relay_only_while_started()
    {
        var project = Book(
            ActionData("MazeOnCollision", 1, Rels(Rel(9, "in", "In"), Rel(9, "out", "Out"))),
            ActionData("MazeOnComplete", 2, Rels(Rel(9, "won", "Complete"))), Rec(9, "x"));
        var collision = (BaseAction)project.references[1];

        // The In before Start and the Out after the reset leave no entry; only the pair in between
        // is relayed. MazeOnComplete gets no Start call here and still passes its Complete on.
        collision.In();
        collision.Start();
        collision.In();
        collision.Out();
        collision.ResetAction();
        collision.Out();
        ((BaseAction)project.references[2]).Complete();

        Assert.Equal(new[] { "x:in", "x:out", "x:won" }, Noted());
    }
}
