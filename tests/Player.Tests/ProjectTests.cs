using System.Collections;
using Engine.Rendering;

namespace Player.Tests;

public class ProjectTests : PlayerTest
{
    /// <summary>A two-page book with a main menu, a HUD and its popup HUDs, written and read back as BOR.</summary>
    static Hashtable TwoPageBook()
    {
        var root = T(
            ("converter_version", 6),
            ("uuid", "0d9a-two-pages"),
            ("type", "2d"),
            ("scenes", L(
                SceneData(100, "mainmenu", ("name", "Menu"), ("nodes", L(NodeData(101, "Title")))),
                SceneData(200, "scene2d", ("name", "Page 1"), ("filter", "ALL"), ("transition", "fade"),
                    ("nodes", L(NodeData(201, "Tree", ("nodes", L(NodeData(202, "Leaf")))))),
                    ("actions", L(ActionData("Timer", 203, ("object", 202))))),
                SceneData(300, "scene2d", ("name", "Page 2"), ("transition", "screen_flip"), ("nodes", L(NodeData(301, "Sun")))),
                SceneData(400, "hud", ("name", "Hud"), ("nodes", L(NodeData(401, "Next")))),
                SceneData(500, "hud_popup"),
                SceneData(600, "hud_fullscreen_popup"),
                SceneData(700, "popup", ("name", "Game"), ("popup", "custom"), ("fullscreen", true))
            )));
        // The round trip makes the project build from the types the decoder produces, not from the
        // literals written above.
        var decoded = BOR.Decode(BOR.Encode(root));
        return Assert.IsAssignableFrom<Hashtable>(decoded);
    }

    [Fact]
    public void A_decoded_two_page_book_becomes_a_project()
    {
        // This must precede the build, because the Timer action is created there and is later cast
        // to SpyAction.
        UseSpyActions("Timer");
        // The build writes the page ids into this table, so it has to exist first.
        Player.state = new Hashtable();
        var project = Build(TwoPageBook());

        Assert.Equal("0d9a-two-pages", project.uuid);
        Assert.True(project.Is2D);
        // An object's name is the scene's name followed by its type in parentheses; the two popups
        // without a name show the type alone.
        Assert.Equal(new[] { "Menu (MainMenu)", "Page 1 (Scene2D)", "Page 2 (Scene2D)", "Hud (HUD)", "(HUDPopup)", "(HUDFullScreenPopup)", "Game (Popup)" },
            project.scenes!.Select(s => s.SceneObject.Name));
        Assert.Equal(project.scenes, project.children);
        var scenes = project.scenes!;
        Assert.Same(scenes[0], project.mainMenuScene);
        Assert.Same(scenes[3], project.hudScene);
        Assert.Same(scenes[4], project.hudPopupScene);
        Assert.Same(scenes[5], project.hudFullScreenPopupScene);
        Assert.Equal(new[] { 200, 300 }, project.pages!.Select(p => p.id));
        Assert.Equal(new[] { 200, 300 }, (int[])Player.state["pages"]!);
        // The menu gives no transition and falls back to Default.
        Assert.Equal(new[] { Scene.Transition.Default, Scene.Transition.Fade, Scene.Transition.ScreenFlip },
            scenes.Take(3).Select(s => s.transition));
        Assert.True(scenes[6].fullscreen);
        Assert.IsType<BookPlayer.Popups.CustomPopup>(scenes[6].popup);

        // Scenes, nested nodes and actions share one id lookup: 202 is a node inside a node and
        // 203 an action. The project itself is not entered, as the last assertion checks.
        var ids = new[] { 100, 101, 200, 201, 202, 203, 300, 301, 400, 401, 500, 600, 700 };
        Assert.Equal(ids.OrderBy(i => i), project.references.Keys.OrderBy(i => i));
        Assert.Equal("Leaf", ((Node)project.references[202]).SceneObject.Name);
        Assert.Same(project.references[202], ((SpyAction)project.references[203]).targetNode);
        Assert.DoesNotContain(project, project.references.Values);
    }

    [Fact]
    public void Hierarchy_numbering_counts_every_node_in_pre_order()
    {
        // Registered before the build so that the nodes' "mesh" entries are created as SpyMesh.
        BookPlayer.Components.ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        var mesh = ("components", (object?)T(("mesh", T())));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(
            NodeData(10, "A", mesh, ("nodes", L(NodeData(11, "A1"), NodeData(12, "A2", mesh)))),
            NodeData(13, "B", mesh, ("nodes", L(NodeData(14, "B1", mesh)))))))));
        (int, int) Of(int id) => (((Node)project.references[id]).meshComponent!.hierarchyIndex, ((Node)project.references[id]).meshComponent!.hieraryIndexParent);

        // The walk gives A 0, A1 1, A2 2, B 3 and B1 4. A top-level node reports 0 as its parent,
        // the same number A2 reports for its real parent A, so a parent of 0 does not by itself
        // prove that there is one.
        Assert.Equal((0, 0), Of(10));
        Assert.Equal((2, 0), Of(12));   // A1 has no mesh but takes index 1
        Assert.Equal((3, 0), Of(13));
        Assert.Equal((4, 3), Of(14));
    }

    /// <summary>
    /// Matching is case-sensitive, and whatever is not matched, including upper-case "3D" and null,
    /// falls back to TwoD.
    /// </summary>
    [Theory]
    [InlineData("2d", Project.ProjectType.TwoD)]
    [InlineData("3d", Project.ProjectType.ThreeD)]
    [InlineData("3D", Project.ProjectType.TwoD)]
    [InlineData(null, Project.ProjectType.TwoD)]
    public void Only_the_exact_type_texts_are_recognised(string? text, Project.ProjectType expected)
    {
        var root = Root(SceneData(1, "scene2d"));
        root["type"] = text;
        Assert.Equal(expected, Build(root).type);
    }

    [Fact]
    public void The_later_special_scene_wins_and_other_locales_are_built_but_never_special()
    {
        // Locales are compared while the scenes are built, so this comes before Build.
        Player.locale = "de";
        var project = Build(Root(
            SceneData(1, "hud"),
            SceneData(2, "hud"),
            SceneData(3, "hud", ("locales", L("fr"))),
            SceneData(4, "scene2d", ("locales", L("fr"))),
            SceneData(5, "scene2d", ("locales", L("de", "fr")))));
        // Scene 2 replaces scene 1. Scene 3 comes later still, but lists only "fr" while the
        // player runs in "de", so it cannot take the place.
        Assert.Same(project.scenes![1], project.hudScene);
        Assert.Contains(3, project.references.Keys);
        Assert.Equal(new[] { 5 }, project.pages!.Select(p => p.id));
    }

    /// <summary>
    /// The cases are a missing list, a table in its place, and a list whose second entry is a
    /// string; the valid scene before that string does not save the project.
    /// </summary>
    public static TheoryData<Hashtable> InvalidRoots => new()
    {
        T(("uuid", "x")),
        T(("scenes", T())),
        T(("scenes", L(SceneData(1, "scene2d"), "scene"))),
    };

    [Theory]
    [MemberData(nameof(InvalidRoots))]
    public void A_root_without_a_scenes_list_of_tables_is_an_invalid_project(Hashtable root)
    {
        Assert.Throws<InvalidProjectException>(() => Build(root));
    }

    // filter, readMyself, host rated (null: no host channel) → page?
    [Theory]
    [InlineData("ALL", false, null, true)]
    [InlineData("READ_TO_ME", false, null, true)]
    [InlineData("READ_TO_ME", true, null, false)]
    [InlineData("READ_MYSELF", false, null, false)]
    [InlineData("READ_MYSELF", true, null, true)]
    [InlineData("RATE_BEFORE", false, null, false)]
    [InlineData("RATE_BEFORE", false, false, true)]
    [InlineData("RATE_BEFORE", false, true, false)]
    [InlineData("RATE_AFTER", false, null, false)]
    [InlineData("RATE_AFTER", false, false, false)]
    [InlineData("RATE_AFTER", false, true, true)]
    public void The_filter_admits_pages_by_reading_mode_and_rating(string filter, bool readMyself, bool? rated, bool page)
    {
        // Built before the reading mode and rating are known; the UpdatePages call below evaluates
        // the filter again with the values of the case.
        var project = Build(Root(SceneData(1, "scene2d", ("filter", filter))));
        Player.readMyself = readMyself;
        // A null rating leaves the binding unset, and then neither RATE_BEFORE nor RATE_AFTER
        // admits the page.
        if (rated is { } r)
        {
            Player.playerStoreBinding = new Engine.SceneObject("Binding").AddComponent<PlayerStoreBinding>();
            Player.playerStoreBinding.isRated = () => r;
        }
        project.UpdatePages();
        Assert.Equal(page, project.pages!.Length == 1);
    }

    /// <summary>
    /// The project holds a single scene, so its page count is 1 if the type qualifies and 0 if not.
    /// </summary>
    [Theory]
    [InlineData("contents", true)]
    [InlineData("scene3d", true)]
    [InlineData("scene2d", true)]
    [InlineData("read_page", true)]
    [InlineData("video", true)]
    [InlineData("mainmenu", false)]
    [InlineData("hud", false)]
    [InlineData("hud_popup", false)]
    [InlineData("hud_fullscreen_popup", false)]
    [InlineData("popup", false)]
    public void Only_page_types_become_pages(string type, bool page)
    {
        Assert.Equal(page, Build(Root(SceneData(1, type))).pages!.Length == 1);
    }

    [Fact]
    public void Disabled_scenes_leave_the_pages_at_the_next_update_which_refreshes_the_views()
    {
        var project = Build(Root(SceneData(1, "scene2d"), SceneData(2, "scene2d"), SceneData(3, "scene2d")));
        // Attached after the build, so the single page update counted below can only come from the
        // explicit UpdatePages call.
        var book = new FakeFlipBook();
        Player.flipBook = book;
        Player.project = project;
        Player.state = new Hashtable();
        project.scenes![1].isEnabled = false;
        // Clearing isEnabled changes nothing by itself; the old list of three stays until
        // UpdatePages runs.
        Assert.Equal(3, project.pages!.Length);

        project.UpdatePages();

        Assert.Equal(new[] { 1, 3 }, project.pages!.Select(p => p.id));
        Assert.Equal(new[] { 1, 3 }, (int[])Player.state["pages"]!);
        Assert.Equal(1, book.PageUpdates);
        Assert.Equal(1, Player.HudUpdates);
    }

    [Fact]
    public void During_the_build_pages_are_computed_without_refreshing_the_hud()
    {
        Build(Root(SceneData(1, "scene2d")));
        Assert.Equal(0, Player.HudUpdates);
    }

    sealed class PagesView : BookPlayer.Components.BaseComponent, IPagesView
    {
        public bool updateRequired { get; set; }
    }

    [Fact]
    public void Active_page_views_under_the_player_are_marked_for_rebuilding()
    {
        // The first page computation is over before the views exist, so a set flag must come from
        // the later call.
        var project = Build(Root(SceneData(1, "scene2d")));
        var active = new Engine.SceneObject("Panel").AddComponent<PagesView>();
        active.Transform.SetParent(Player.Transform);
        var inactiveObject = new Engine.SceneObject("Hidden panel");
        inactiveObject.Transform.SetParent(Player.Transform);
        // Deactivated before the update, since the search for views passes over inactive objects.
        inactiveObject.SetActive(false);
        var inactive = inactiveObject.AddComponent<PagesView>();

        project.UpdatePages();

        Assert.True(active.updateRequired);
        Assert.False(inactive.updateRequired);
    }

    /// <summary>
    /// Each entry tests one way of reading a texture key: a plain string, a table by locale, an
    /// empty "de" text that falls back to "default", and a number and an empty string that register
    /// nothing.
    /// </summary>
    static Hashtable SettingsRoot(string type, bool hideBook) => T(
        ("uuid", "u"), ("type", type), ("hide_book", hideBook),
        ("scenes", L(SceneData(1, "scene3d"))),
        ("settings", T(
            ("floor", "floor"),
            ("cover-front", T(("de", ""), ("default", "front"))),
            ("cover-back", T(("de", "back-de"))),
            ("cover-inside-left", 7),
            ("background", "bg"),
            ("table", T(("default", "table"))),
            ("cover-page-side", ""))));

    /// <summary>
    /// "floor" stands first in the table but registers last, so the order comes from the project
    /// and not from the data. Hiding the book drops only the covers, and a 2D project registers
    /// none of these textures.
    /// </summary>
    [Theory]
    [InlineData("3d", false, new[] { "front", "back-de", "bg", "table", "floor" })]
    [InlineData("3d", true, new[] { "bg", "table", "floor" })]
    [InlineData("2d", false, new string[0])]
    public void Settings_textures_register_in_order_for_3D_books(string type, bool hideBook, string[] keys)
    {
        var assets = new FakeAssets();
        Player.assetsManager = assets;
        Player.locale = "de";
        var project = Build(SettingsRoot(type, hideBook));

        Assert.Equal(keys, assets.Keys);
        Assert.All(assets.Registered, r => Assert.Same(project, r.owner));
    }

    [Fact]
    public void A_settings_texture_reaches_the_3D_book_only_once_it_exists()
    {
        var assets = new FakeAssets();
        Player.assetsManager = assets;
        // Building registers the keys; the textures arrive later through Deliver.
        Build(SettingsRoot("3d", false));
        var texture = new Texture2D(1, 1) { Name = "T" };

        assets.Deliver("front", texture);  // no 3D book yet: dropped
        var book = new FakeFlipBook();
        Player.flipBook = book;
        assets.Deliver("front", texture);
        assets.Deliver("floor", texture);

        // Exactly two calls show that the first delivery was not kept for replay. The front cover
        // goes to SetCoverLeft.
        Assert.Equal(new[] { "SetCoverLeft T", "SetFloor T" }, book.Calls);
    }

    [Theory]
    [InlineData("contents", true)]
    [InlineData("scene2d", true)]
    [InlineData("read_page", true)]
    [InlineData("video", false)]
    [InlineData("hud", false)]
    public void Environment_visibility_follows_book_scenes(string type, bool shown)
    {
        // Only the wall is switched off, so it is the False in the recorded call and the other two
        // flags show their default of true.
        var project = Build(Root(SceneData(1, type, ("show_wall", false))));
        var book = new FakeFlipBook();
        Player.flipBook = book;
        project.UpdateEnvironmentVisibility(project.scenes![0]);
        // A video can be a page, yet it leaves the environment untouched: no call is made at all.
        Assert.Equal(shown ? new[] { "env False True True" } : Array.Empty<string>(), book.Calls);
    }
}
