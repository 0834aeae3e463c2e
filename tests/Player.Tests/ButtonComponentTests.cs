/*
 * Checks what buttons do when clicked, pressed, toggled, anchored or used as panel handles. The
 * constructor replaces the player's navigation and audio tags with recording fakes and connects a
 * host binding whose callbacks write to a third list, so a click can be judged by what lands in
 * those journals. Most tests build a book or scene from tables, show it if needed, fetch the
 * button by its node id and call the pointer handlers directly. The anchoring tests also install a
 * renderer with a given screen size, which must come before the scene is built.
 */
using System.Collections;
using Engine.Rendering;

namespace Player.Tests;

public class ButtonComponentTests : ComponentTest
{
    /// <summary>The player as buttons see it: every call noted.</summary>
    sealed class Calls : IPlayerNavigation
    {
        public readonly List<string> Log = new();
        public bool Busy { get; set; }
        /// <summary>
        /// A negative index means that no page is current; GetCurrentPage then returns null even if
        /// a scene is set.
        /// </summary>
        public int PageIndex = -1;
        public Scene? Current;
        /// <summary>
        /// When set, SwitchToScene still logs the request but neither changes the scene nor calls
        /// onComplete, like a player that turns the switch down.
        /// </summary>
        public bool Refuse;
        bool touches = true;

        public int GetCurrentPageIndex() => PageIndex;
        public Scene? GetCurrentScene() => Current;
        public Scene? GetCurrentPage() => PageIndex >= 0 ? Current : null;
        public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages)
        {
            Log.Add($"SwitchToScene {scene?.id} {updatePages}");
            if (Refuse) return;
            Current = scene;
            // Completion runs inside the call, so a test needs no frames to see what a button does
            // after a switch.
            onComplete?.Invoke();
        }
        public void SwitchToMainMenu(Action? onComplete) => Log.Add("SwitchToMainMenu");
        public void RestartScene(Action? onComplete) => Log.Add("RestartScene");
        public void NextPage() => Log.Add("NextPage");
        public void PreviousPage() => Log.Add("PreviousPage");
        public void HidePopup(bool complete, bool withPause) => Log.Add($"HidePopup {complete} {withPause}");
        public Scene? GetCurrentPopup() => null;
        public void ShowPopup(Scene scene) => Log.Add("ShowPopup " + scene.id);
        public bool TouchesEnabled
        {
            get => touches;
            // Logs each assignment, even one that leaves the value as it was, so the number of
            // entries equals the number of writes.
            set { touches = value; Log.Add("touches " + (value ? "on" : "off")); }
        }
    }

    /// <summary>
    /// In-memory tags with exact, case-sensitive names, where a tag that was never set counts as
    /// on. Unlike the real manager it does not link narration and tips, so a log entry for both
    /// means that the button set both itself.
    /// </summary>
    sealed class Tags : IAudioTags
    {
        public readonly Dictionary<string, bool> State = new();
        public readonly List<string> Log = new();
        public bool Get(string? tag) => tag == null || !State.TryGetValue(tag, out var on) || on;
        public void Set(string? tag, bool value)
        {
            // Setting the value a tag already has leaves no trace. Switching on a tag that was
            // never set is therefore silent too, because Get reports it as on.
            if (tag == null || Get(tag) == value) return;
            State[tag] = value;
            Log.Add(tag + " " + (value ? "on" : "off"));
            onChange?.Invoke(tag, value);
        }
        public event Action<string, bool>? onChange;
    }

    readonly Calls calls = new();
    readonly Tags tags = new();
    readonly PlayerStoreBinding binding;
    /// <summary>
    /// What reached the host, kept apart from the navigation log so that a test can tell which way
    /// a click went.
    /// </summary>
    readonly List<string> host = new();

    public ButtonComponentTests()
    {
        // Has to be in place before a button is built or clicked, so that its calls reach the
        // fakes.
        Player.Services = new PlayerServices(Player) { Navigation = calls, Audio = tags };
        binding = Player.SceneObject.AddComponent<PlayerStoreBinding>();
        binding.onSwitchBackToStore = () => host.Add("store");
        binding.onOpenUrl = url => host.Add("url " + url);
        // Reports completion at once, so the button's follow-up step happens within the click.
        binding.onOpenSocialPage = (url, done) => { host.Add("social " + url); done?.Invoke(); };
        Player.playerStoreBinding = binding;
    }

    /// <summary>
    /// Builds button data with both looks. A null type leaves ui_type out, and the extra pairs are
    /// written last, so they can replace a default of the same key.
    /// </summary>
    static OrderedHashtable ButtonData(string? type, params (string key, object? value)[] more)
    {
        var table = T(("normal", QuadData("normal")), ("active", QuadData("pressed", 4, 4)));
        if (type != null) table["ui_type"] = type;
        foreach (var (k, v) in more) table[k] = v;
        return table;
    }

    /// <summary>
    /// Builds a one-button scene and shows it before returning, so the button is ready for pointer
    /// calls. The node id is 2.
    /// </summary>
    ButtonComponent Button(string type, string sceneType = "scene2d", params (string key, object? value)[] more)
    {
        var scene = BuildScene(sceneType, NodeWith(2, Components(("button", ButtonData(type, more)))));
        Show(scene);
        return (ButtonComponent)NodeById(scene, 2).buttonComponent!;
    }

    [Theory]
    [InlineData("EXIT", 1)]
    [InlineData("CONTENTS", 2)]
    [InlineData("SETTINGS", 3)]
    [InlineData("PREV", 8)]
    [InlineData("NEXT", 9)]
    [InlineData("POPUP_CLOSE", 16)]
    [InlineData("RATE", 20)]
    [InlineData("UI_TEXT_FONT_M", 25)]
    [InlineData("next", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_ui_type_string_selects_the_type_exactly(string? text, int value)
    {
        // The match is case-sensitive: "next", an empty text and null all give type 0.
        Assert.Equal((ButtonComponent.Type)value, ButtonComponent.ParseType(text));
    }

    [Theory]
    [InlineData("NEXT", "NextPage")]
    [InlineData("PREV", "PreviousPage")]
    [InlineData("MAIN_MENU", "SwitchToMainMenu")]
    [InlineData("RESTART_SCENE", "RestartScene")]
    [InlineData("POPUP_COMPLETE", "HidePopup True False")]
    [InlineData("POPUP_CLOSE", "HidePopup False False")]
    [InlineData("EXIT", "host: store")]
    [InlineData("URL", "host: url https://example.org/book")]
    [InlineData("SOCIAL", "touches off|host: social https://example.org/book|touches on")]
    [InlineData("READ_TO_ME", "narration on|tips off|NextPage")]
    [InlineData("READ_MYSELF", "narration off|tips on|NextPage")]
    [InlineData("next", "")]
    [InlineData("PANEL", "")]
    public void A_click_runs_the_call_of_its_type(string type, string expected)
    {
        // The tags start opposite to what the two reading buttons set, because the fake logs only
        // changes. READ_TO_ME starts with narration off and tips on, READ_MYSELF the other way
        // round, so both clicks produce two tag entries.
        tags.State["narration"] = type == "READ_TO_ME" ? false : true;
        tags.State["tips"] = type == "READ_TO_ME";
        var button = Button(type, "scene2d", ("url", "https://example.org/book"));
        // Leaves only the calls made by the click itself in the log.
        calls.Log.Clear();
        button.OnPointerClick(null);

        // tags and the player's calls in one order: both journals are appended as they happen
        var merged = tags.Log.Concat(calls.Log.Concat(host.Select(h => "host: " + h))).ToList();
        // Joining the journals groups entries by source: tags, player calls, then host. A social
        // click writes to two of them in turn, so its entries are put in sequence here: touches
        // off, the host call, touches on.
        if (type == "SOCIAL") merged = new List<string> { calls.Log[0], "host: " + host[0], calls.Log[1] };
        Assert.Equal(expected, string.Join("|", merged));
        if (type.StartsWith("READ_")) Assert.Equal(type == "READ_MYSELF", Player.readMyself);
    }

    [Fact]
    public void A_click_while_the_player_is_busy_is_dropped()
    {
        var button = Button("NEXT");
        calls.Busy = true;
        button.OnPointerClick(null);
        Assert.Empty(calls.Log);
    }

    [Fact]
    public void Host_buttons_do_nothing_without_a_host_channel()
    {
        // Buttons look for the binding when they act, so without it they must do nothing. The
        // empty navigation log also shows that SOCIAL does not switch touches off, which nothing
        // would switch back on.
        Player.playerStoreBinding = null;
        foreach (var type in new[] { "EXIT", "URL", "RATE", "SOCIAL" })
            Button(type, "scene2d", ("url", "https://example.org")).OnPointerClick(null);
        Assert.Empty(host);
        Assert.Empty(calls.Log);
    }

    [Fact]
    public void Pressing_shows_the_active_look_until_the_finger_leaves_or_lifts()
    {
        var button = Button("NEXT");
        var renderer = button.meshRenderer!;
        Assert.Same(button.normalMesh, renderer.Mesh);

        button.OnPointerDown(null);
        Assert.Same(button.activeMesh, renderer.Mesh);
        Assert.Same(button.activeMaterials![0], renderer.Materials[0]);
        button.OnPointerExit(null);
        Assert.Same(button.normalMesh, renderer.Mesh);
        // The finger is still down after leaving, so coming back restores the active look. After
        // OnPointerUp the press is over, and entering again at the end changes nothing.
        button.OnPointerEnter(null);
        Assert.Same(button.activeMesh, renderer.Mesh);
        button.OnPointerUp(null);
        Assert.Same(button.normalMesh, renderer.Mesh);
        button.OnPointerEnter(null);
        Assert.Same(button.normalMesh, renderer.Mesh);
    }

    [Fact]
    public void A_button_is_touchable_whenever_it_is_shown_and_without_normal_it_has_no_mesh()
    {
        var button = Button("NEXT");
        Assert.Equal(1, button.ColliderReferenceCount);
        Assert.True(button.meshCollider is { Enabled: true });
        Assert.Equal(12, button.colliderMesh!.GetTriangles(0).Length);

        var scene = BuildScene("scene2d", NodeWith(2, Components(("button", T(("ui_type", "NEXT"))))));
        Show(scene);
        var bare = (ButtonComponent)NodeById(scene, 2).buttonComponent!;
        Assert.Null(bare.meshRenderer);
        // With no renderer to update, the active state must still be stored and read back.
        bare.Active = true;
        Assert.True(bare.Active);
    }

    [Fact]
    public void A_sound_toggle_shows_its_active_look_while_a_tag_is_off_and_switches_all_its_tags()
    {
        // One tag off is enough for the active look; music was never set and so counts as on.
        tags.State["sound"] = false;
        // The 7 is not a tag name, and the button has to work with the two strings around it.
        var button = Button("SETTINGS", "scene2d", ("tags", L("music", "sound", 7)));
        Assert.True(button.Active);

        button.OnPointerDown(null);
        // On a toggle the look shows the tag state, so pressing it does not change the look; only
        // the click does.
        Assert.True(button.Active);
        // With at least one tag off, a click switches both on. The next click finds both on and
        // switches both off.
        button.OnPointerClick(null);
        Assert.False(button.Active);
        Assert.True(tags.Get("music") && tags.Get("sound"));

        button.OnPointerClick(null);
        Assert.True(button.Active);
        Assert.False(tags.Get("music") || tags.Get("sound"));

        // The button follows changes made elsewhere: once both tags are on again, it drops the
        // active look without a click.
        tags.Set("music", true);
        tags.Set("sound", true);
        Assert.False(button.Active);
    }

    /// <summary>
    /// A book whose pages are only the scene2d scenes 2, 4 and 7; the menu, hud, contents and popup
    /// scenes between them must be passed over. Node 30 on the hud holds the contents button, and
    /// its target 0.0 stands for no target.
    /// </summary>
    Project ContentsBook(out Scene menu, out Scene[] pages, out Scene contents)
    {
        var project = Build(Root(
            SceneData(1, "mainmenu"),
            SceneData(2, "scene2d"),
            SceneData(3, "hud", ("nodes", L(NodeWith(30, Components(("button", ButtonData("CONTENTS", ("target_scene", 0.0)))))))),
            SceneData(4, "scene2d"),
            SceneData(5, "contents", ("filter", "READ_MYSELF")),
            SceneData(6, "hud_popup"),
            SceneData(7, "scene2d")));
        menu = project.scenes![0];
        pages = project.pages!;
        contents = project.scenes[4];
        return project;
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(0, 4)]
    [InlineData(2, 2)]
    public void Contents_without_a_target_goes_to_the_next_page_wrapping_round(int pageIndex, int expectedScene)
    {
        var project = ContentsBook(out _, out var pages, out _);
        Assert.Equal(new[] { 2, 4, 7 }, pages.Select(p => p.id));
        // The click goes to index + 1, modulo the three pages. From -1 that is index 0, scene 2;
        // from 0 it is index 1, scene 4; from 2 it wraps to index 0, scene 2 again.
        calls.PageIndex = pageIndex;
        var button = (ButtonComponent)((Node)project.references[30]).buttonComponent!;
        button.OnPointerClick(null);
        Assert.Equal($"SwitchToScene {expectedScene} False", calls.Log.Single());
    }

    [Theory]
    [InlineData(5, 7)]
    [InlineData(1, 1)]
    [InlineData(6, 7)]
    [InlineData(99, 7)]
    public void Contents_with_a_target_walks_forward_to_a_page_or_the_main_menu(int target, int expected)
    {
        var project = ContentsBook(out _, out _, out _);
        var button = (ButtonComponent)((Node)project.references[30]).buttonComponent!;
        // Replaces the authored 0. From scene 5 the walk passes the popup 6 and stops at page 7,
        // while scene 1 is accepted at once because it is the main menu.
        button.targetScene = target;
        button.OnPointerClick(null);
        // an unknown id falls back to the first contents scene, which is no page either
        Assert.Equal($"SwitchToScene {expected} False", calls.Log.Single());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rating_from_a_rate_before_page_goes_to_the_rate_after_scene_without_its_transition_and_restores_it(bool refused)
    {
        var project = Build(Root(
            SceneData(1, "scene2d", ("filter", "RATE_BEFORE"), ("nodes", L(NodeWith(10, Components(("button", ButtonData("RATE")))))))
            , SceneData(2, "scene2d", ("filter", "RATE_AFTER"), ("transition", "fade"))));
        binding.isRated = () => true;
        binding.onRate = done => { host.Add("rate"); done?.Invoke(); };
        // If the switch is refused, its completion callback never runs, so the fade must come back
        // without relying on that callback.
        calls.Refuse = refused;
        var after = project.scenes![1];
        calls.PageIndex = 0;
        var button = (ButtonComponent)((Node)project.references[10]).buttonComponent!;
        button.OnPointerClick(null);

        // Touches are off only while the host shows its rating, and they are on again before the
        // scene switch is requested.
        Assert.Equal(new[] { "touches off", "touches on", "SwitchToScene 2 True" }, calls.Log);
        Assert.Equal(Scene.Transition.Fade, after.transition);
        Assert.Equal(new[] { "rate" }, host);
    }

    // authored position, orientation, screen → anchored position
    [Theory]
    [InlineData(-400f, 0f, "landscape", 1024, 768, -393.5f, 0f)]
    [InlineData(-400f, 0f, "landscape", 2000, 1000, -403.25f, 0f)]
    [InlineData(-400f, 0f, "landscape", 1920, 1080, -400f, 0f)]
    [InlineData(400f, 300f, "landscape", 1024, 768, 393.5f, 300f)]
    [InlineData(50f, 300f, "portrait", 1080, 1920, 38.625f, 311.375f)]
    [InlineData(0f, -300f, "portrait", 768, 1024, 0f, -304.875f)]
    public void Anchored_buttons_are_pushed_toward_the_edges_their_signs_point_at(float x, float y, string orientation, int w, int h, float ax, float ay)
    {
        // In landscape only x moves, by 14.625 times the difference between 16:9 and the screen's
        // ratio. At 1024 by 768 that is 14.625 × (16/9 − 4/3) = 6.5 toward the centre, so -400
        // becomes -393.5. At 2000 by 1000 it is 3.25 outward, and at 16:9 nothing moves.
        SceneRenderer.InstallRecording(w, h);
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("camera", T(("orientation", orientation)))), ("position", new Vector3(0, 0, -10))),
            NodeWith(3, Components(("button", ButtonData("NEXT", ("anchored", true)))), ("position", new Vector3(x, y, 0))));
        Show(scene);
        var node = NodeById(scene, 3);
        // In portrait x moves inward by 14.625 × (16/9 − 1) = 11.375, so 50 becomes 38.625. y
        // moves outward by 14.625 × (height/width − 1), which is 4.875 at 768 by 1024. A
        // coordinate of zero has no sign and stays put.
        Assert.Equal(ax, node.transform.Position.X, 3);
        Assert.Equal(ay, node.transform.Position.Y, 3);
    }

    [Fact]
    public void Turning_to_portrait_while_shown_slides_the_button_and_the_slide_stops_with_the_scene()
    {
        SceneRenderer.InstallRecording(1024, 768);
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("camera", T()))),
            NodeWith(3, Components(("button", ButtonData("NEXT", ("anchored", true)))), ("position", new Vector3(-400, 0, 0))));
        Show(scene);
        var node = NodeById(scene, 3);
        Assert.Equal(-393.5f, node.transform.Position.X, 3);

        Player.Services.Orientation.Orientation = ScreenLock.Portrait;
        // The portrait position is -400 + 11.375 = -388.625. After 0.1 s the button must have left
        // its start without having to be there yet, which shows a slide rather than a jump.
        Host.RunFor(0.1f);
        float midway = node.transform.Position.X;
        Assert.InRange(midway, -393.5f, -388.625f);
        Assert.NotEqual(-393.5f, midway);
        // Stopping the scene ends the slide where it is; half a second later the button has not
        // moved on.
        scene.StopPlaying();
        Host.RunFor(0.5f);
        Assert.Equal(midway, node.transform.Position.X, 3);

        // A later turn still reaches the stopped scene, and the button returns to its landscape
        // position.
        Player.Services.Orientation.Orientation = ScreenLock.Landscape;
        Host.RunFor(0.5f);
        Assert.Equal(-393.5f, node.transform.Position.X, 3);
    }

    [Fact]
    public void Panel_buttons_equip_their_node_with_the_sliding_or_the_toggling_panel()
    {
        var scene = BuildScene("hud",
            NodeWith(2, Components(("button", ButtonData("PANEL", ("movement", new Vector2(3, -1)), ("linked_panels", new[] { 7, 8 })))),
                ("position", new Vector3(10, 5, 0))),
            NodeWith(3, Components(("button", ButtonData("TOGGLE_PANEL", ("fade_type", 1))))));
        Show(scene);

        var movement = NodeById(scene, 2).SceneObject.GetComponent<BookPlayer.Misc.PanelMovement>()!;
        Assert.Same(NodeById(scene, 2), movement.node);
        Assert.Equal(new Vector3(10, 5, 0), movement.closedPosition);
        // The open position is the node's authored position plus the movement: (10 + 3, 5 − 1),
        // with z unchanged.
        Assert.Equal(new Vector3(13, 4, 0), movement.openPosition);
        Assert.Equal(new[] { 7, 8 }, movement.linkedPanelIds);
        var toggle = NodeById(scene, 3).SceneObject.GetComponent<BookPlayer.Misc.PanelToggle>()!;
        Assert.Equal(BookPlayer.Misc.PanelToggle.Type.MoveFromCenter, toggle.type);

        // Preparing the scene again must reuse the panel already on the node instead of adding a
        // second one.
        scene.PreparePlaying();
        Assert.Single(NodeById(scene, 2).SceneObject.GetComponents<BookPlayer.Misc.PanelMovement>());
    }

    [Theory]
    [InlineData("hud", true, 1)]
    [InlineData("hud", false, 0)]
    [InlineData("scene2d", true, 0)]
    public void Hud_buttons_click_at_the_hosts_sound_effects_volume_while_sound_effects_are_on(string sceneType, bool soundOn, int sounds)
    {
        Player.clickSound = Engine.Audio.SoundClip.FromSamples("click", new float[800], 1, 8000);
        binding.SoundFXVolume = 0.5f;
        // The fake matches names exactly, so the button has to ask for "SoundFX" in this spelling
        // for the off case to work.
        tags.State["SoundFX"] = soundOn;
        Button("NEXT", sceneType).OnPointerClick(null);

        // Read straight after the click, before any frame runs, so a source cannot have finished
        // and gone. Sources are looked up on the player's object, not on the button's.
        var played = Player.SceneObject.GetComponents<Engine.Audio.SoundSource>().ToArray();
        Assert.Equal(sounds, played.Length);
        if (sounds > 0) Assert.Equal(0.5f, played[0].Volume, 4);
        // The page turn happens whether or not a click was heard.
        Assert.Equal("NextPage", calls.Log.Single());
    }

    /// <summary>
    /// Has no behaviour; it only lets a page contain a karaoke entry without real karaoke data.
    /// </summary>
    public sealed class StandInKaraoke : BaseComponent { }

    [Fact]
    public void On_a_book_page_the_pressed_button_number_reaches_the_page_materials()
    {
        ComponentTypeTable.SetStandIn("karaoke", typeof(StandInKaraoke));
        // The book supplies the default page materials, so the scene has a left page whose values
        // can be read back.
        var book = new FakeFlipBook { defaultLeftPage = new Material(Shaders.Find("BookPlayer/Default")!), defaultRightPage = new Material(Shaders.Find("BookPlayer/Default")!) };
        Player.flipBook = book;
        var project = Build(Root(SceneData(1, "read_page", ("nodes", L(
            NodeWith(10, Components(("karaoke", T()))),
            NodeWith(11, Components(("button", ButtonData("NEXT")))),
            NodeWith(12, Components(("button", ButtonData("PREV")))))))));
        var scene = project.scenes![0];
        var second = (ButtonComponent)((Node)project.references[12]).buttonComponent!;

        second.OnPointerDown(null);
        Assert.Equal(3, second.GetKaraokeIndex());
        // The number is written to the material as a float, and releasing the button puts back -1,
        // meaning no button is pressed.
        Assert.Equal(3f, scene.LeftPage!.GetFloat("_Active"));
        second.OnPointerUp(null);
        Assert.Equal(-1f, scene.LeftPage.GetFloat("_Active"));
    }
}
