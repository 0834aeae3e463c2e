/*
 * Checks one scene from its data to its shutdown: how fields are parsed and rejected, and how
 * preparing, starting, pausing and stopping reach its actions, popup, tweens and HUD. Scenes are
 * built from hand-made tables through the normal project build, and spy actions and popups write
 * their calls to the shared Journal. The tests compare that journal entry by entry, so they fix
 * the order of calls as well as their presence.
 */
using System.Collections;
using BookPlayer.Popups;

namespace Player.Tests;

public class SceneTests : PlayerTest
{
    Scene One(OrderedHashtable scene) => Build(Root(scene)).scenes![0];

    /// <summary>
    /// Type names are matched with their exact case: "Scene2D", the unknown "page" and a missing
    /// type all become MainMenu. An empty name counts as missing, so the object name is then the
    /// type in brackets alone.
    /// </summary>
    [Theory]
    [InlineData("scene2d", "Intro", Scene.Type.Scene2D, "Intro (Scene2D)")]
    [InlineData("scene2d", null, Scene.Type.Scene2D, "(Scene2D)")]
    [InlineData("hud", "", Scene.Type.HUD, "(HUD)")]
    [InlineData("scene3d", "Forest", Scene.Type.Scene3D, "Forest (Scene3D)")]
    [InlineData("hud_fullscreen_popup", null, Scene.Type.HUDFullScreenPopup, "(HUDFullScreenPopup)")]
    [InlineData("read_page", "R", Scene.Type.ReadPage, "R (ReadPage)")]
    [InlineData("Scene2D", null, Scene.Type.MainMenu, "(MainMenu)")]
    [InlineData("page", null, Scene.Type.MainMenu, "(MainMenu)")]
    [InlineData(null, null, Scene.Type.MainMenu, "(MainMenu)")]
    public void Type_and_name_from_data(string? type, string? name, Scene.Type expected, string objectName)
    {
        var data = T(("id", 1), ("actions", L()));
        if (type != null) data["type"] = type;
        if (name != null) data["name"] = name;
        var scene = One(data);
        Assert.Equal(expected, scene.type);
        Assert.Equal(objectName, scene.SceneObject.Name);
    }

    /// <summary>
    /// Filters are matched in upper case and transitions in lower case. A value in the wrong case,
    /// such as "read_to_me" or "Fade", falls back to All or Default without an error.
    /// </summary>
    [Theory]
    [InlineData("READ_TO_ME", null, Scene.Filter.ReadToMe, Scene.Transition.Default)]
    [InlineData("read_to_me", "fade", Scene.Filter.All, Scene.Transition.Fade)]
    [InlineData("RATE_AFTER", "screen_flip", Scene.Filter.RateAfter, Scene.Transition.ScreenFlip)]
    [InlineData("READ_MYSELF", "Fade", Scene.Filter.ReadMySelf, Scene.Transition.Default)]
    [InlineData(null, "none", Scene.Filter.All, Scene.Transition.Default)]
    public void Filter_and_transition_from_data(string? filter, string? transition, Scene.Filter f, Scene.Transition t)
    {
        var scene = One(SceneData(1, "scene2d", ("filter", filter), ("transition", transition)));
        Assert.Equal(f, scene.filter);
        Assert.Equal(t, scene.transition);
    }

    /// <summary>
    /// Both rows set the flag in the data, so the false result for scene2d shows that it was
    /// ignored rather than absent.
    /// </summary>
    [Theory]
    [InlineData("popup", true)]
    [InlineData("scene2d", false)]
    public void Fullscreen_is_read_only_for_popups(string type, bool expected)
    {
        Assert.Equal(expected, One(SceneData(1, type, ("fullscreen", true))).fullscreen);
    }

    /// <summary>
    /// A missing locale list stays null and does not become an empty set, which keeps "no
    /// restriction given" apart from "a list with nothing in it".
    /// </summary>
    [Fact]
    public void Locales_skip_nulls_and_environment_flags_default_to_true()
    {
        var scene = One(SceneData(1, "scene3d", ("locales", L("en", null, "de")), ("show_floor", false)));
        Assert.Equal(new HashSet<string> { "en", "de" }, scene.locales);
        Assert.True(scene.showTable);
        Assert.False(scene.showFloor);
        Assert.True(scene.showWall);
        Assert.Null(One(SceneData(2, "scene2d")).locales);
    }

    /// <summary>
    /// The cases in order: a type that is not a string, no actions entry, actions given as a table
    /// where a list is needed, and a locale that is a number. An empty actions list is valid, and
    /// so is a null locale, so neither belongs here.
    /// </summary>
    public static TheoryData<OrderedHashtable> Malformed => new()
    {
        T(("id", 1), ("type", 3), ("actions", L())),
        T(("id", 1), ("type", "scene2d")),
        T(("id", 1), ("type", "scene2d"), ("actions", T())),
        T(("id", 1), ("type", "scene2d"), ("actions", L()), ("locales", L("en", 4))),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_scene_is_an_invalid_project(OrderedHashtable scene)
    {
        Assert.Throws<InvalidProjectException>(() => Build(Root(scene)));
    }

    /// <summary>
    /// The raw entry is dropped once the action objects exist, so later code must read
    /// scene.actions and not the data.
    /// </summary>
    [Fact]
    public void Actions_are_removed_from_the_data_after_parsing()
    {
        UseSpyActions("Timer");
        var scene = One(SceneData(1, "scene2d", ("actions", L(ActionData("Timer", 2)))));
        Assert.False(scene.data!.ContainsKey("actions"));
        Assert.Single(scene.actions!);
    }

    /// <summary>
    /// Builds the scene shared by the life cycle tests. The id 12 gives the tween tags "scene-12"
    /// and "scene-12-actions". The group starts by itself and holds a nested child, while the timer
    /// has no autostart, so the journal shows which calls go down into groups and which stop at the
    /// top level.
    /// </summary>
    Scene LifeCycleScene(string type = "scene2d", bool popup = false)
    {
        UseSpyActions("Timer", "Group");
        var scene = One(SceneData(12, type,
            ("color", new Color32(10, 20, 30, 40)),
            ("actions", L(
                ActionData("Group", 1, ("name", "group"), ("autostart", true), ("actions", L(ActionData("Timer", 2, ("name", "child"))))),
                ActionData("Timer", 3, ("name", "timer"))))));
        if (popup)
        {
            // The popup is attached by hand, and its back reference has to be set here because the
            // data names no popup kind.
            scene.popup = scene.SceneObject.AddComponent<SpyPopup>();
            scene.popup.scene = scene;
        }
        // Building the scene may already write entries, so the journal is emptied to let each test
        // start from nothing.
        Journal.Entries.Clear();
        return scene;
    }

    [Fact]
    public void Preparing_resets_then_pushes_visibility_then_prepares_the_popup()
    {
        var scene = LifeCycleScene(popup: true);
        scene.selectedColor = new Color32(1, 2, 3, 4);
        scene.PreparePlaying();

        // The popup is reset before the actions and prepared last, when the scene around it is
        // already back in its starting state.
        Assert.Equal(new[]
        {
            "popup.Reset",
            "group.ResetAction", "child.ResetAction", "timer.ResetAction",
            "player.ResetPopupButtons",
            "popup.PreparePlaying",
        }, Journal.Entries);
        // The selected colour goes back to opaque white. The background returns to the authored
        // colour, with its alpha of 40 raised to 255.
        Assert.Equal(new Color32(255, 255, 255, 255), scene.selectedColor);
        Assert.Equal(new Color32(10, 20, 30, 255), scene.backgroundColor);
        Assert.True(Player.renderOrderManager!.updateRequired);
    }

    /// <summary>
    /// Page-like scenes clear the popup buttons. Popups, HUDs and the main menu leave them alone.
    /// </summary>
    [Theory]
    [InlineData("contents", true)]
    [InlineData("scene3d", true)]
    [InlineData("video", true)]
    [InlineData("popup", false)]
    [InlineData("hud", false)]
    [InlineData("mainmenu", false)]
    [InlineData("hud_popup", false)]
    public void Preparing_a_page_like_scene_resets_the_popup_buttons(string type, bool resets)
    {
        LifeCycleScene(type).PreparePlaying();
        Assert.Equal(resets, Journal.Entries.Contains("player.ResetPopupButtons"));
    }

    [Fact]
    public void Awake_start_and_stop_run_on_top_level_actions_in_order()
    {
        var scene = LifeCycleScene(popup: true);
        scene.AwakeActions();
        scene.StartPlaying();
        scene.StopPlaying();

        // Awake and ResetAction go down into the group, but starting does not: the scene offers
        // AutoStart to the two top-level actions, and just the group goes on to Start. The child
        // is not started by the scene. In each phase the popup follows the actions, and hiding the
        // hint comes last.
        Assert.Equal(new[]
        {
            "group.Awake", "child.Awake", "timer.Awake",
            "group.AutoStart", "group.Start", "timer.AutoStart", "popup.StartPlaying",
            "group.ResetAction", "child.ResetAction", "timer.ResetAction", "popup.StopPlaying",
            "player.HideHint Main",
        }, Journal.Entries);
    }

    /// <summary>
    /// A popup marked fullscreen is served by the full screen HUD. The same flag on a scene2d
    /// changes nothing, because it is read just for popups, so its hint belongs to the main HUD.
    /// </summary>
    [Theory]
    [InlineData("hud_popup", false, HudKind.Popup)]
    [InlineData("popup", false, HudKind.Popup)]
    [InlineData("popup", true, HudKind.FullScreenPopup)]
    [InlineData("hud_fullscreen_popup", false, HudKind.FullScreenPopup)]
    [InlineData("scene2d", true, HudKind.Main)]
    [InlineData("hud", false, HudKind.Main)]
    public void Stopping_hides_the_hint_of_the_serving_hud(string type, bool fullscreen, HudKind hud)
    {
        var scene = One(SceneData(1, type, ("fullscreen", fullscreen)));
        Journal.Entries.Clear();
        scene.StopPlaying();
        Assert.Equal(new[] { "player.HideHint " + hud }, Journal.Entries);
    }

    [Fact]
    public void Stopping_stops_exactly_the_tweens_tagged_with_the_scene_id()
    {
        var scene = LifeCycleScene();
        // Ten seconds is far longer than the test, so a tween that is no longer running was
        // stopped and did not simply end.
        Tween.Base Timer(params string[] tags) => Tween.Delay(10f, null).Tags(tags).Start();
        var own = Timer("scene-12");
        var ownActions = Timer("scene-12-actions");
        var other = Timer("scene-120");
        var otherActions = Timer("scene-120-actions");
        var untagged = Timer("fade");

        scene.StopPlaying();

        // Tags must match as a whole. A prefix test on "scene-12" would also stop the tweens of
        // scene 120.
        Assert.False(Tween.IsRunning(new[] { "scene-12" }));
        Assert.False(Tween.IsRunning(new[] { "scene-12-actions" }));
        Assert.True(Tween.IsRunning(new[] { "scene-120" }));
        Assert.True(Tween.IsRunning(new[] { "scene-120-actions" }));
        Assert.True(Tween.IsRunning(new[] { "fade" }));
    }

    [Fact]
    public void Pausing_reaches_every_action_once_and_reset_unpauses()
    {
        var scene = LifeCycleScene();
        scene.IsPaused = true;
        // Setting the same value again must do nothing, so the journal holds one Pause per action,
        // nested child included.
        scene.IsPaused = true;
        Assert.Equal(new[] { "group.Pause", "child.Pause", "timer.Pause" }, Journal.Entries);

        Journal.Entries.Clear();
        scene.Reset();
        // The filter is case-sensitive: "Unpause" ends in "pause" but "Pause" does not. This also
        // drops the ResetAction entries that Reset writes.
        Assert.Equal(new[] { "group.Unpause", "child.Unpause", "timer.Unpause" }, Journal.Entries.Where(e => e.EndsWith("pause")));
        Assert.False(scene.paused);
    }

    /// <summary>
    /// The delay lasts one second and both runs have the same number of frames. The tween surviving
    /// the first run and ending in the second shows that the pause held it and resuming let it go
    /// on.
    /// </summary>
    [Fact]
    public void Pausing_pauses_the_action_tweens_of_the_scene()
    {
        var scene = LifeCycleScene();
        var tween = Tween.Delay(1f, null).Tags(new[] { "scene-12-actions" }).Start();
        scene.IsPaused = true;
        Host.Run(120);
        Assert.True(Tween.IsRunning(new[] { "scene-12-actions" }));
        scene.IsPaused = false;
        Host.Run(120);
        Assert.False(Tween.IsRunning(new[] { "scene-12-actions" }));
    }

    /// <summary>
    /// The swipe action is found although it sits inside a group, and it is polled before the audio
    /// action that precedes it in the data. While the scene object is inactive, nothing is polled.
    /// </summary>
    [Fact]
    public void Only_swipe_and_audio_actions_are_polled_while_the_scene_is_active()
    {
        UseSpyActions("Audio", "Swipe", "Timer", "Group");
        var scene = One(SceneData(1, "scene2d", ("actions", L(
            ActionData("Audio", 1, ("name", "audio")),
            ActionData("Timer", 2, ("name", "timer")),
            ActionData("Group", 3, ("name", "group"), ("actions", L(ActionData("Swipe", 4, ("name", "swipe")))))))));
        Journal.Entries.Clear();

        Host.Step();
        Assert.Empty(Journal.Entries);

        scene.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "swipe.Update", "audio.Update" }, Journal.Entries);
    }

    /// <summary>
    /// Activation registers the popup scene with the render order manager and deactivation removes
    /// it, so a closed popup takes up no number.
    /// </summary>
    [Fact]
    public void A_popup_scene_takes_part_in_the_draw_order_only_while_active()
    {
        var scene = LifeCycleScene("popup", popup: true);
        var manager = Player.renderOrderManager!;
        Assert.Equal(6_000_000, scene.VirtualRenderOrder);
        Assert.DoesNotContain(scene, manager.components);

        scene.SceneObject.SetActive(true);
        Assert.Contains(scene, manager.components);
        Assert.Equal(6_000_000, scene.SortingOrder);

        manager.UpdateRendererOrders();
        Assert.Equal(31999, scene.RendererSortingOrder);
        // Assigning the same number again is not passed on to the popup, so the journal has one
        // entry for two assignments. A RenderOrder layer differs here, as it calls back each time.
        scene.RendererSortingOrder = 31999;
        Assert.Equal(new[] { "popup.UpdateRenderOrder 31999" }, Journal.Entries);

        scene.SceneObject.SetActive(false);
        Assert.DoesNotContain(scene, manager.components);
    }

    /// <summary>
    /// A virtual order of 0 goes with staying out of the manager, even while the scene is active.
    /// </summary>
    [Fact]
    public void Other_scenes_order_at_zero_and_never_register()
    {
        var scene = LifeCycleScene("scene2d");
        scene.SceneObject.SetActive(true);
        Assert.Equal(0, scene.VirtualRenderOrder);
        Assert.DoesNotContain(scene, Player.renderOrderManager!.components);
    }

    /// <summary>
    /// Kinds are matched with exact case. An unknown kind leaves the scene without a popup and
    /// raises no error. A known one is linked back to its scene and takes the scene's tween tag, so
    /// that stopping the scene can also stop the popup's tweens.
    /// </summary>
    [Theory]
    [InlineData("custom", typeof(CustomPopup))]
    [InlineData("jigsaw", typeof(JigsawPopup))]
    [InlineData("match_game", typeof(MatchGamePopup))]
    [InlineData("Custom", null)]
    [InlineData("puzzle", null)]
    public void The_popup_kind_selects_the_popup_class(string kind, Type? expected)
    {
        var scene = One(SceneData(7, "popup", ("popup", kind)));
        Assert.Equal(expected, scene.popup?.GetType());
        if (expected != null)
        {
            Assert.Same(scene, scene.popup!.scene);
            Assert.Equal("scene-7", scene.popup.tweenSceneTag);
        }
    }

    sealed class Panel : IHidable
    {
        public int Hidden;
        public void Hide() => Hidden++;
    }

    /// <summary>
    /// The scene's own list works as a switch: when it is not null, even if empty, the panels of
    /// the project's HUD scene are hidden. The third scene has no list, so the count stays at one.
    /// </summary>
    [Fact]
    public void Hiding_hud_panels_closes_those_of_the_project_hud()
    {
        var project = Build(Root(SceneData(1, "hud"), SceneData(2, "scene2d"), SceneData(3, "scene2d")));
        var panel = new Panel();
        project.hudScene!.hudPanels = new List<IHidable> { panel };
        project.scenes![1].hudPanels = new List<IHidable>();

        project.scenes[1].HideHUDPanels();
        project.scenes[2].HideHUDPanels(); // no list of its own: nothing
        Assert.Equal(1, panel.Hidden);
    }

    [Theory]
    [InlineData("scene3d", true)]
    [InlineData("scene2d", false)]
    public void Activating_a_3D_scene_gives_the_book_camera_its_background(string type, bool colours)
    {
        var book = new FakeFlipBook();
        Player.flipBook = book;
        var scene = One(SceneData(1, type, ("color", new Color32(9, 8, 7, 6))));
        // Reset loads the authored colour with full alpha before activation hands it to the book
        // camera, which is why 6 arrives as 255.
        scene.Reset();
        scene.SceneObject.SetActive(true);
        Assert.Equal(colours ? new[] { "ray " + new Color32(9, 8, 7, 255) } : Array.Empty<string>(), book.Calls);
    }
}
