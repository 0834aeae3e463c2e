/*
 * Opens small books in a test host and drives the player's page steps, scene switches, language
 * reloads and popups. Switches take time, so a test makes a request, lets RunSeconds pass and then
 * looks at the scene shown, at HostNotes for what the host was told and, for popups, at Journal
 * for the order of steps. Page indexes count from 0 and leave out the menu, which tests reach with
 * a start of -1. A pending language in PendingLocale turns the next switch to a page into a reload
 * of the whole book.
 */
using BookPlayer.SceneSwitchEffects;

namespace Player.Tests;

public class PlayerNavigationTests : PlayerHostTest
{
    /// <summary>
    /// Seconds that let one switch finish. Requests made while the player is loading are refused,
    /// so a shorter time would break tests that switch several times in a row.
    /// </summary>
    const float SwitchTime = 1.6f;

    /// <summary>
    /// A negative index opens the book with an empty state, which leads to the menu. The book must
    /// have reported completion exactly once before the test goes on.
    /// </summary>
    void At(int pageIndex)
    {
        Open(Book(), pageIndex >= 0 ? T(("current-page-index", pageIndex)) : T());
        Assert.Equal(new[] { "complete" }, Outcomes);
    }

    /// <summary>
    /// Gives "none" when no scene or name is there, so a failed check shows readable text instead
    /// of a null error.
    /// </summary>
    string Current() => Player.GetCurrentScene()?.data?["name"] as string ?? "none";

    /// <summary>
    /// The menu comes before page 0: "next" leaves it for Page 1, but "previous" on Page 1 stays
    /// there instead of going back to the menu. Page 3 is the last, so "next" keeps it.
    /// </summary>
    [Theory]
    [InlineData(-1, "next", "Page 1")]
    [InlineData(-1, "previous", "Menu")]
    [InlineData(0, "previous", "Page 1")]
    [InlineData(0, "next", "Page 2")]
    [InlineData(2, "next", "Page 3")]
    [InlineData(2, "previous", "Page 2")]
    public void Page_steps_stop_at_the_ends(int start, string step, string expected)
    {
        At(start);
        if (step == "next") Player.NextPage(); else Player.PreviousPage();
        RunSeconds(SwitchTime);
        Assert.Equal(expected, Current());
        Assert.False(Player.loading);
    }

    /// <summary>
    /// The order in the scene list decides, not the page index, which the menu does not have. From
    /// the menu, "Late" stands further on and counts as forward.
    /// </summary>
    [Theory]
    [InlineData(0, "Page 3", SceneSwitch.Direction.Forward)]
    [InlineData(2, "Page 1", SceneSwitch.Direction.Backward)]
    [InlineData(1, "Menu", SceneSwitch.Direction.Backward)]
    [InlineData(-1, "Late", SceneSwitch.Direction.Forward)]
    public void Direction_is_backward_when_the_target_stands_earlier_in_the_scenes(int start, string target, SceneSwitch.Direction expected)
    {
        Open(Book(Page(13, "Late")), start >= 0 ? T(("current-page-index", start)) : T());
        var effect = Player.sceneSwitch!.GetEffect<RecordingEffect>();
        // The recording effect becomes the default so that the switch hands it the direction.
        Player.sceneSwitch.defaultEffect = effect;
        // Done after the book has opened on its scene, so that the cases with Menu test only its
        // place in the list and not its special type.
        foreach (var s in Player.project!.scenes!) if (s.type == Scene.Type.MainMenu) s.type = Scene.Type.Contents;
        Player.SwitchToScene(SceneNamed(target), null, false);
        RunSeconds(1);
        Assert.Equal(new[] { expected }, effect.Directions);
    }

    [Fact]
    public void Refused_requests_run_no_callback()
    {
        At(0);
        var calls = new List<string>();
        Player.SwitchToScene(Player.GetCurrentScene(), () => calls.Add("same"), false);
        Player.SwitchToScene(null, () => calls.Add("null"), false);
        // The only accepted request. It sets loading at once, so the two after it are dropped, not
        // queued, and their callbacks never run.
        Player.SwitchToScene(SceneNamed("Page 3"), () => calls.Add("first"), false);
        Player.SwitchToScene(SceneNamed("Page 2"), () => calls.Add("while loading"), false);
        Player.RestartScene(() => calls.Add("restart while loading"));
        RunSeconds(SwitchTime);
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal("Page 3", Current());
    }

    [Fact]
    public void A_page_whose_objects_fail_to_reset_still_opens_and_navigation_goes_on()
    {
        // The fault is provoked on purpose, so the host is told to expect it before the book
        // opens.
        Host.ExpectFault<InvalidOperationException>("broken on reset");
        ComponentTypeTable.SetStandIn("mesh", typeof(FailingMesh));
        var broken = Page(11, "Page 2");
        broken["nodes"] = L(Camera(), NodeData(40, "Broken", ("components", T(("mesh", T())))));
        // The scene list holds menu, HUD, Page 1 and Page 2, so index 3 swaps in the broken page
        // under the same id and name.
        var root = Book();
        ((List<object?>)root["scenes"]!)[3] = broken;
        Open(root, T(("current-page-index", 0)));
        Player.NextPage();
        RunSeconds(SwitchTime);
        Assert.Equal("Page 2", Current());
        Assert.False(Player.loading);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("broken on reset"));
        // A second step shows that the failed reset has not left the player stuck in loading.
        Player.NextPage();
        RunSeconds(SwitchTime);
        Assert.Equal("Page 3", Current());
    }

    [Fact]
    public void Page_index_out_of_range_completes_at_once()
    {
        At(0);
        int done = 0;
        // Checked without running any time: an index outside 0 to 2 runs the callback during the
        // call, unlike the refused scene requests, which drop it.
        Player.SwitchToPage(7, () => done++);
        Player.SwitchToPage(-1, () => done++);
        Assert.Equal(2, done);
        Assert.False(Player.loading);
    }

    [Fact]
    public void Every_page_shown_is_reported_and_recorded_once()
    {
        At(-1);
        Player.NextPage();
        RunSeconds(SwitchTime);
        Player.NextPage();
        RunSeconds(SwitchTime);
        Player.PreviousPage();
        RunSeconds(SwitchTime);
        Player.RestartScene(null);
        RunSeconds(SwitchTime);
        // The menu is not reported, while going back and restarting each count as a showing, which
        // makes four notes ending in page index and page count. The read pages are kept by scene
        // id without repeats, so 10 appears once although it was shown three times.
        Assert.Equal(new[] { "open 42 0/3", "open 42 1/3", "open 42 0/3", "open 42 0/3" }, HostNotes);
        Assert.Equal(new[] { 10, 11 }, (int[])Player.state!["read-pages"]!);
        Assert.Equal(0, Player.state["current-page-index"]);
    }

    [Fact]
    public void Scene_change_events_surround_switches_and_restarts()
    {
        At(0);
        var events = new List<string>();
        // The start event comes before loading is set and the done event after it is cleared, so
        // listeners see False both times.
        Player.onStartSceneChange += () => events.Add("start " + Player.loading);
        Player.onDoneSceneChange += () => events.Add("done " + Player.loading);
        Player.NextPage();
        RunSeconds(SwitchTime);
        Player.RestartScene(null);
        RunSeconds(SwitchTime);
        Assert.Equal(new[] { "start False", "done False", "start False", "done False" }, events);
    }

    [Fact]
    public void Without_a_main_menu_the_host_is_asked_to_return_to_the_store()
    {
        Open(RootOf(Page(10, "Only")));
        int done = 0;
        Player.SwitchToMainMenu(() => done++);
        // The store takes the place of the menu, so the callback for reaching the menu must not
        // run.
        Assert.Equal(0, done);
        Assert.Contains("store", HostNotes);
    }

    [Fact]
    public void A_pending_language_reopens_the_book_at_the_target_page_keeping_the_state()
    {
        var root = Book();
        root["locales"] = L("en", "de");
        Player.locale = "en";
        Open(root, T(("current-page-index", 0)));
        var state = Player.state!;
        // Holds the project, not a menu; it is compared later to show that the book was really
        // loaded again.
        var menuBefore = Player.project;
        PendingLocale.Locale = "de";

        // A switch to the menu leaves the language waiting; only the switch to a page below takes
        // it up.
        Player.SwitchToScene(SceneNamed("Menu"), null, false);
        RunSeconds(SwitchTime);
        Assert.Equal("en", Player.locale);
        Assert.Equal("de", PendingLocale.Locale);

        bool done = false;
        Player.SwitchToScene(SceneNamed("Page 3"), () => done = true, false);
        // Longer than SwitchTime, because the book is loaded again before the page is shown.
        RunSeconds(3);
        Assert.True(done);
        Assert.Equal("de", Player.locale);
        Assert.Null(PendingLocale.Locale);
        Assert.NotSame(menuBefore, Player.project);
        // The very same state object must survive the reload, so that the reader's progress is
        // kept.
        Assert.Same(state, Player.state);
        Assert.Equal("Page 3", Current());
    }

    /// <summary>A book holding two languages: a menu, a HUD and two pages per language, each scene listed for its language
    /// (the English ones also for "default").</summary>
    static OrderedHashtable TwoLanguageBook()
    {
        var scenes = new List<object?>();
        // Ids run on across the languages: English has 1 to 4 and Russian 5 to 8. The same page
        // therefore has a different id in each language and can only be matched by its index.
        int id = 1;
        foreach (var (lang, locales) in new[] { ("en", L("en", "default")), ("ru", L("ru")) })
        {
            scenes.Add(Special(id++, "mainmenu", "Menu " + lang, ("locales", locales)));
            scenes.Add(Special(id++, "hud", "Hud " + lang, ("locales", locales)));
            scenes.Add(Page(id++, "Page 1 " + lang, ("locales", locales)));
            scenes.Add(Page(id++, "Page 2 " + lang, ("locales", locales)));
        }
        return T(("converter_version", 6), ("uuid", "book-2"), ("name", "Book"), ("id", 100), ("locales", L("en", "ru")), ("scenes", scenes));
    }

    /// <summary>
    /// No scene is listed for "fr", so the book falls back to the scenes marked "default", which
    /// are the English ones.
    /// </summary>
    [Theory]
    [InlineData("en", "Menu en", "Hud en")]
    [InlineData("ru", "Menu ru", "Hud ru")]
    [InlineData("fr", "Menu en", "Hud en")]
    public void A_two_language_book_opens_on_the_menu_and_hud_of_the_language_it_is_given(string given, string menu, string hud)
    {
        Player.locale = given;
        Open(TwoLanguageBook());
        Assert.Equal(new[] { "complete" }, Outcomes);
        RunSeconds(SwitchTime);
        Assert.Equal(menu, Current());
        Assert.Equal(hud, Player.project!.hudScene?.data?["name"]);
        // The last two letters of the menu's name are the language, so the expected pages for
        // "Menu ru" are "Page 1 ru" and "Page 2 ru" and nothing else.
        Assert.Equal(new[] { "Page 1", "Page 2" }.Select(p => p + " " + menu[^2..]), Player.project.pages!.Select(p => (string)p.data!["name"]!));
    }

    [Fact]
    public void A_language_chosen_on_a_page_reopens_the_book_on_that_same_page()
    {
        Player.locale = "en";
        Open(TwoLanguageBook(), T(("current-page-index", 1)));
        RunSeconds(SwitchTime);
        Assert.Equal("Page 2 en", Current());
        var before = Player.project;

        // no language chosen: a switch to the page shown does nothing
        Player.SwitchToScene(Player.GetCurrentScene(), null, false);
        RunSeconds(3);
        Assert.Same(before, Player.project);

        // With a language waiting, the same call that did nothing above must go through, although
        // its target is the page already shown.
        PendingLocale.Locale = "ru";
        bool done = false;
        Player.SwitchToScene(Player.GetCurrentScene(), () => done = true, false);
        RunSeconds(3);
        Assert.True(done);
        Assert.Equal("ru", Player.locale);
        Assert.Null(PendingLocale.Locale);
        Assert.NotSame(before, Player.project);
        Assert.Equal("Page 2 ru", Current());
        Assert.Equal(1, Player.GetCurrentPageIndex());
    }

    [Fact]
    public void A_failed_language_reload_reports_and_returns_to_the_store()
    {
        Open(Book(), T(("current-page-index", 0)));
        PendingLocale.Locale = "de";
        bool done = false;
        // Replaced only after the book has opened, so the first load succeeds and the reload meets
        // data it cannot open.
        Assets.Root = T(("converter_version", 99));
        Player.SwitchToScene(SceneNamed("Page 2"), () => done = true, false);
        RunSeconds(3);
        Assert.False(done);
        Assert.Null(Player.project);
        Assert.Contains("store", HostNotes);
        Assert.Contains(HostNotes, n => n.StartsWith("error "));
        // The player must be free again after the failure, or it could not open another book.
        Assert.False(Player.busy);
    }

    // ---------------------------------------------------------------- popups

    OrderedHashtable PopupScene(int id, string name, bool fullscreen) =>
        Special(id, "popup", name, ("popup", "custom"), ("fullscreen", fullscreen));

    /// <summary>
    /// Opens a book on Page 1, whose action 70 stands for popup scene 5. A companion is a HUD of
    /// its own for the popup, and its scene type depends on whether the popup is fullscreen.
    /// </summary>
    void WithPopup(bool fullscreen, bool companion)
    {
        // Registered before the book opens, because the page's actions are made from the data at
        // that time.
        ActionTypeTable.SetFactory("Popup", () => new SpyPopupAction());
        var page = Page(10, "Page 1", ("actions", L(ActionData("Popup", 70, ("scene", 5), ("name", "opener")))));
        var scenes = new List<OrderedHashtable> { Special(1, "mainmenu", "Menu"), page, Page(11, "Page 2"), PopupScene(5, "Game", fullscreen) };
        if (companion) scenes.Add(Special(3, fullscreen ? "hud_fullscreen_popup" : "hud_popup", "PopupHud"));
        Open(RootOf(scenes.ToArray()), T(("current-page-index", 0)));
        // Opening the book leaves entries of its own; clearing them lets the tests compare whole
        // lists.
        Journal.Entries.Clear();
        HostNotes.Clear();
    }

    /// <summary>
    /// The companion HUD goes before the popup both in loading and in opening its camera. The
    /// callback comes last, when the page beneath is already paused.
    /// </summary>
    [Theory]
    [InlineData(false, false, "assets.load Game|camera.open Game|paused True")]
    [InlineData(false, true, "assets.load PopupHud|assets.load Game|camera.open PopupHud|camera.open Game|paused True")]
    [InlineData(true, true, "assets.load PopupHud|assets.load Game|camera.open PopupHud|camera.open Game|paused True")]
    public void Showing_a_popup_runs_its_steps_in_order(bool fullscreen, bool companion, string expected)
    {
        WithPopup(fullscreen, companion);
        var page = Player.GetCurrentScene()!;
        Player.ShowPopup(SceneNamed("Game"), () => Journal.Note("paused " + page.IsPaused));
        // The first notice is sent during the call itself, before any time runs; its flag is True
        // at the start of the showing and False at the end.
        Assert.Equal("show Game (Popup) True", HostNotes[0]);
        RunSeconds(1.2f);
        // Entries of the spy action are left out, since only the order of the scene steps is
        // compared.
        Assert.Equal(expected.Split('|'), Journal.Entries.Where(e => !e.StartsWith("opener")));
        Assert.Equal(new[] { "show Game (Popup) True", "show Game (Popup) False" }, HostNotes);
        Assert.Same(SceneNamed("Game"), Player.GetCurrentPopup());
        Assert.False(Player.loading);
    }

    /// <summary>
    /// A fullscreen popup hides its camera before "middle" runs, any other only after it. In both
    /// cases the assets go once the camera is hidden, and "end" comes last.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "middle", "camera.hide Game", "assets.unload Game", "end" })]
    [InlineData(true, new[] { "camera.hide Game", "middle", "assets.unload Game", "end" })]
    public void Hiding_a_popup_runs_middle_before_or_after_the_camera(bool fullscreen, string[] expected)
    {
        WithPopup(fullscreen, false);
        Player.ShowPopup(SceneNamed("Game"));
        RunSeconds(1.2f);
        Journal.Entries.Clear();
        var page = Player.GetCurrentScene()!;
        // Called on the scene switch directly, because it takes the two callbacks, which the
        // player's own HidePopup is not given here.
        Player.sceneSwitch!.HidePopup(SceneNamed("Game"), () => Journal.Note("middle"), () => Journal.Note("end"));
        RunSeconds(1.2f);
        Assert.Equal(expected, Journal.Entries.Where(e => !e.StartsWith("opener")));
    }

    [Theory]
    [InlineData(true, false, "opener.Complete", false)]
    [InlineData(false, false, "opener.Stop", false)]
    [InlineData(true, true, "opener.Complete", true)]
    public void Hiding_a_popup_completes_or_stops_its_action_and_fires_close(bool complete, bool withPause, string call, bool pausedAfter)
    {
        WithPopup(false, false);
        var page = Player.GetCurrentScene()!;
        var opener = (SpyPopupAction)page.GetActionsList(Scene.POPUP_ACTION)![0];
        // The action's Close output leads back to an input of the same action, so the spy itself
        // notes that it fired, whether the popup was completed or stopped.
        opener.relations = new[] { new Relation(70, "Probe", "Close") };
        Player.ShowPopup(SceneNamed("Game"));
        RunSeconds(1.2f);
        Journal.Entries.Clear();
        HostNotes.Clear();
        Player.HidePopup(complete, withPause);
        Assert.Equal($"hide Game (Popup) True {complete}", HostNotes[0]);
        RunSeconds(1.5f);
        Assert.Contains(call, Journal.Entries);
        Assert.Contains("Probe", opener.Inputs);
        // withPause leaves the page paused after the popup has gone; otherwise it runs again.
        Assert.Equal(pausedAfter, page.IsPaused);
        Assert.Null(Player.GetCurrentPopup());
        Assert.Equal(new[] { $"hide Game (Popup) True {complete}", $"hide Game (Popup) False {complete}" }, HostNotes);
    }

    [Fact]
    public void Switching_while_a_popup_is_open_hides_it_first_without_host_notices()
    {
        WithPopup(false, false);
        Player.ShowPopup(SceneNamed("Game"));
        RunSeconds(1.2f);
        HostNotes.Clear();
        Player.SwitchToScene(SceneNamed("Page 2"), null, false);
        // Allows for two phases, hiding the popup and then switching the page.
        RunSeconds(3);
        Assert.Null(Player.GetCurrentPopup());
        Assert.Equal("Page 2", Current());
        // The popup was shown with notices, but hiding it as part of a switch sends none, so a
        // host cannot rely on pairs of show and hide.
        Assert.DoesNotContain(HostNotes, n => n.StartsWith("hide"));
    }

    [Fact]
    public void A_scene_without_popup_object_is_not_shown()
    {
        At(0);
        // Page 2 has no popup entry in its data, so the request ends at once: no loading, no
        // notice and no callback.
        Player.ShowPopup(SceneNamed("Page 2"), () => HostNotes.Add("done"));
        Assert.False(Player.loading);
        Assert.DoesNotContain(HostNotes, n => n.StartsWith("show") || n == "done");
    }

    /// <summary>
    /// The HUD camera is off on the menu and on for pages. "Prev" is hidden on the first page and
    /// "Next" on the last; null means the button is not checked.
    /// </summary>
    [Theory]
    [InlineData(-1, "Menu", false, null, null)]
    [InlineData(0, "Page 1", true, false, true)]
    [InlineData(1, "Page 2", true, true, true)]
    [InlineData(2, "Page 3", true, true, false)]
    public void Hud_camera_and_buttons_follow_the_current_scene(int start, string name, bool cameraOn, bool? prev, bool? next)
    {
        ComponentTypeTable.SetStandIn("button", typeof(FakeNavigationButton));
        var hud = Special(2, "hud", "Hud");
        // The nodes get ids 30 and 31 so that the checks can find them in the project's
        // references.
        hud["nodes"] = L(Camera(), NodeData(30, "Prev", ("components", T(("button", T(("kind", "prev")))))),
            NodeData(31, "Next", ("components", T(("button", T(("kind", "next")))))));
        var root = Book();
        ((List<object?>)root["scenes"]!)[1] = hud;
        Open(root, start >= 0 ? T(("current-page-index", start)) : T());
        Assert.Equal(name, Current());
        var hudScene = Player.project!.hudScene!;
        Assert.Equal(cameraOn, ((FakeCamera)hudScene.sceneCamera!).RenderCamera!.Enabled);
        if (prev is { } p) Assert.Equal(p, ((Node)Player.project.references[30]).visible);
        if (next is { } n) Assert.Equal(n, ((Node)Player.project.references[31]).visible);
    }
}

/// <summary>
/// Stands in for the "mesh" component and throws on every reset, to show that one broken object
/// does not stop a page from opening.
/// </summary>
public sealed class FailingMesh : MeshComponent
{
    public override void Reset() => throw new InvalidOperationException("broken on reset");
}

public sealed class FakeNavigationButton : BookPlayer.Components.BaseComponent, INavigationButton
{
    string kind = "";
    /// <summary>
    /// Data without a "kind" text gives an empty one, which makes the button neither previous nor
    /// next.
    /// </summary>
    public override void Initialize(System.Collections.Hashtable? data) => kind = data?["kind"] as string ?? "";
    public bool IsPrevious => kind == "prev";
    public bool IsNext => kind == "next";
}
