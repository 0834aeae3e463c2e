/*
 * Tests the player's life cycle: loading a book, restoring saved state, rejecting bad input and
 * unloading. Most cases build a table with Book or RootOf, pass it to Open and compare Outcomes,
 * which holds one string per callback, so an exact match also proves that no callback ran twice.
 * Cases about timing step frames by hand, with HoldLoads keeping a load unfinished where needed.
 * The book-folder test uses the player's own asset manager and real files instead of the fake.
 */
using System.Collections;

namespace Player.Tests;

public class PlayerTests : PlayerHostTest
{
    [Theory]
    [InlineData(1, "complete")]
    [InlineData(6, "complete")]
    [InlineData(0, "fail UnsupportedVersion")]
    [InlineData(7, "fail UnsupportedVersion")]
    [InlineData(null, "fail UnsupportedVersion")]
    public void Converter_version_decides_before_anything_is_built(int? version, string outcome)
    {
        var root = Book();
        // A null version takes the key out altogether, so a missing version is tested beside 0 and
        // 7, the numbers just outside the accepted ends 1 and 6.
        if (version is { } v) root["converter_version"] = v; else root.Remove("converter_version");
        Open(root);
        Assert.Equal(new[] { outcome }, Outcomes);
        Assert.False(Player.busy);
        if (outcome == "complete")
        {
            Assert.True(Player.Loaded);
            Assert.Equal("Menu", Player.GetCurrentScene()?.data?["name"]);
            return;
        }
        Assert.Null(Player.project);
        Assert.Null(SceneObject.Find("Book"));
        Assert.Contains(Logs.Entries, e => e.Message == "Unsupported converter version");
    }

    [Fact]
    public void Unreadable_project_file_fails_to_load()
    {
        Assets.Root = null;
        // No frames are run: the fake answers a null root with onFail inside Load. The project id
        // stays set after the failure.
        Player.Load("42", "/nowhere", () => Outcomes.Add("complete"), e => Outcomes.Add("fail " + e));
        Assert.Equal(new[] { "fail FailedToLoad" }, Outcomes);
        Assert.False(Player.busy);
        Assert.Equal("42", Player.projectId);
    }

    /// <summary>
    /// Matching is case-sensitive: EN against a listed en ends as default, as does en when the book
    /// has no locales entry.
    /// </summary>
    [Theory]
    [InlineData("en", new[] { "en", "de" }, "en")]
    [InlineData("fr", new[] { "en", "de" }, "default")]
    [InlineData("EN", new[] { "en" }, "default")]
    [InlineData("en", null, "default")]
    public void Language_is_kept_only_when_the_book_lists_it(string hostLocale, string[]? locales, string expected)
    {
        var root = Book();
        if (locales != null) root["locales"] = L(locales.Cast<object?>().ToArray());
        Player.locale = hostLocale;
        Open(root);
        Assert.Equal(expected, Player.locale);
        // The indexer throws on an absent key, so this also proves that tips was set, whichever
        // locale won.
        Assert.False(Audio.Tags["tips"]);
    }

    /// <summary>
    /// A state without a uuid is adopted and stamped with the book's; one from other-book gives way
    /// to another table, so its keep entry is gone.
    /// </summary>
    [Theory]
    [InlineData("book-1", true)]
    [InlineData(null, true)]
    [InlineData("other-book", false)]
    public void Given_state_is_kept_unless_it_belongs_to_another_book(string? uuid, bool kept)
    {
        var state = T(("keep", 1));
        if (uuid != null) state["uuid"] = uuid;
        Open(Book(), state);
        Assert.Equal(kept, ReferenceEquals(state, Player.state));
        Assert.Equal("book-1", Player.state!["uuid"]);
        Assert.Equal(kept, Player.state.ContainsKey("keep"));
    }

    /// <summary>
    /// The name outranks the index. Index 2 is saved alongside, yet Page 2 opens at 1, and the
    /// unknown Page 9 gives the menu and -1 instead of falling back to 2.
    /// </summary>
    [Theory]
    [InlineData("Page 2", 1)]
    [InlineData("Page 2 (Scene2D)", 1)]
    [InlineData("Page 9", -1)]
    public void Saved_page_name_opens_that_page_in_either_form(string name, int expectedIndex)
    {
        Open(Book(), T(("current-page-name", name), ("current-page-index", 2)));
        Assert.Equal(new[] { "complete" }, Outcomes);
        Assert.Equal(expectedIndex, Player.GetCurrentPageIndex());
        if (expectedIndex < 0) Assert.Equal("Menu", Player.GetCurrentScene()?.data?["name"]);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 2.9 opens page 2. With three pages the valid indexes are 0
    /// to 2, so 3 and 99 give -1, and the load still completes.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(2.9f, 2)]
    [InlineData(3, -1)]
    [InlineData(99, -1)]
    public void Saved_page_index_opens_its_page_and_one_past_the_end_counts_as_none(object saved, int expectedIndex)
    {
        Open(Book(), T(("current-page-index", saved)));
        Assert.Equal(new[] { "complete" }, Outcomes);
        Assert.Equal(expectedIndex, Player.GetCurrentPageIndex());
    }

    [Fact]
    public void Saved_pages_enable_only_listed_scenes_when_a_page_is_named()
    {
        // The list holds scene ids, not indexes: 10 and 12 remain, while Page 2 with id 11 is
        // disabled.
        Open(Book(), T(("current-page-index", 0), ("pages", new[] { 10, 12 })));
        Assert.Equal(new[] { 10, 12 }, Player.project!.pages!.Select(p => p.id));
        Assert.False(SceneNamed("Page 2").isEnabled);
        Assert.Equal(new[] { 10, 12 }, (int[])Player.state!["pages"]!);
    }

    /// <summary>
    /// The flag in each row is popupProject: the first book lacks pages for a normal open, the
    /// second lacks a popup for a popup project. The last two have broken scenes, one a string and
    /// one without an actions entry.
    /// </summary>
    public static IEnumerable<object[]> InvalidBooks() => new[]
    {
        new object[] { "no pages", RootOfStatic(SpecialStatic(1, "mainmenu", "Menu")), false },
        new object[] { "popup project of HUD scenes", RootOfStatic(SpecialStatic(2, "hud", "Hud")), true },
        new object[] { "scene that is no table", T(("converter_version", 6), ("uuid", "u"), ("scenes", L("oops"))), false },
        new object[] { "scene without actions", T(("converter_version", 6), ("uuid", "u"), ("scenes", L(T(("id", 3), ("type", "scene2d"))))), true },
    };

    static OrderedHashtable RootOfStatic(params OrderedHashtable[] s) => RootOf(s);
    static OrderedHashtable SpecialStatic(int id, string type, string name) => Special(id, type, name);

    [Theory]
    [MemberData(nameof(InvalidBooks))]
    public void Books_that_cannot_be_built_or_shown_fail_as_invalid_and_leave_nothing(string what, Hashtable root, bool popupProject)
    {
        Open(root, popupProject: popupProject);
        Assert.True(Outcomes.SequenceEqual(new[] { "fail InvalidProject" }), what);
        Assert.Null(Player.project);
        Assert.False(Player.busy);
        Assert.False(Player.Loaded);
        // The object is looked for after two more frames, so a removal that finishes in a later
        // frame passes too.
        Run(2);
        Assert.Null(SceneObject.Find("Book"));
    }

    [Fact]
    public void A_popup_project_opens_its_popup()
    {
        var popup = Special(5, "popup", "Game", ("popup", "custom"));
        Open(RootOf(Special(2, "hud", "Hud"), popup), popupProject: true);
        Assert.Equal(new[] { "complete" }, Outcomes);
        Assert.True(Player.isPopupProject);
        Assert.Equal("Game", Player.GetCurrentPopup()?.data?["name"]);
    }

    [Fact]
    public void Load_while_busy_or_open_is_ignored_without_callbacks()
    {
        Open(Book());
        // The first load's answer is cleared so that only a callback from the second could fill
        // the list.
        Outcomes.Clear();
        Player.Load("43", "/other", () => Outcomes.Add("complete"), e => Outcomes.Add("fail " + e));
        Run(100);
        Assert.Empty(Outcomes);
        Assert.Equal("42", Player.projectId);
    }

    [Fact]
    public void Unload_releases_in_order_and_returns_memory_to_the_host()
    {
        Open(Book(), T());
        // Kept aside because unloading sets Player.state to null, while the table itself must
        // still carry its uuid for whoever holds it.
        var state = Player.state!;
        Journal.Entries.Clear();
        bool done = false;
        Player.Unload(() => done = true);
        Run(3);
        Assert.True(done);
        // Camera notes are filtered out so that the comparison covers the order of the managers
        // alone.
        Assert.Equal(new[] { "orientation.Restore 3", "materials.RemoveAll", "audio.RemoveAll", "assets.UnloadAll" },
            Journal.Entries.Where(e => !e.StartsWith("camera")).ToArray());
        Assert.Null(Player.project);
        Assert.Null(Player.state);
        Assert.Equal("book-1", state["uuid"]);
        Assert.False(Player.Loaded);
        Assert.Null(SceneObject.Find("Book"));
    }

    [Fact]
    public void An_unloaded_book_is_no_longer_reachable()
    {
        // Finalizers can keep objects alive for one more collection, hence up to three tries.
        var gone = OpenAndClose();
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// NoInlining keeps references to the project in a stack frame that is gone when the collector
    /// runs; inlined, they could keep the book alive and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference OpenAndClose()
    {
        Open(Book(), T(("current-page-index", 0)));
        // A page switch is included so that references left behind by switching are covered as
        // well.
        Player.NextPage();
        RunSeconds(2);
        var weak = new WeakReference(Player.project);
        Player.Unload(null);
        Run(5);
        return weak;
    }

    [Fact]
    public void Unload_during_a_switch_waits_for_it_before_stopping_the_scenes()
    {
        Open(Book(), T(("current-page-index", 0)));
        Player.NextPage();
        Assert.True(Player.loading);
        bool done = false;
        Player.Unload(() => done = true);
        // Ten frames are a sixth of a second, too short for the switch, so the unload must still
        // be waiting; the 2.5 seconds below let both finish.
        Run(10);
        Assert.False(done);
        Assert.NotNull(Player.project);
        RunSeconds(2.5f);
        Assert.True(done);
        Assert.Null(Player.project);
    }

    [Fact]
    public void Unload_while_a_load_runs_returns_at_once_and_the_load_goes_on()
    {
        Assets.Root = Book();
        Assets.HoldLoads = true;
        Player.Load("42", "/books/b", () => Outcomes.Add("complete"), e => Outcomes.Add("fail " + e));
        Assert.True(Player.busy);
        bool done = false;
        Player.Unload(() => done = true);
        Assert.True(done);
        Assets.HoldLoads = false;
        // A completion already queued needs a Release even though HoldLoads is off again; later
        // loads complete directly, so further rounds mainly step frames.
        for (int i = 0; i < 5; i++) { Assets.Release(); Run(60); }
        Assert.Equal(new[] { "complete" }, Outcomes);
    }

    [Theory]
    [InlineData("plain", "complete")]
    [InlineData("compressed", "complete")]
    [InlineData("missing", "fail FailedToLoad")]
    [InlineData("garbage", "fail FailedToLoad")]
    public void A_book_folder_opens_through_the_players_own_asset_manager(string form, string outcome)
    {
        Player.assetsManager = null;
        var folder = Path.Combine(Path.GetTempPath(), "pb-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var root = Book();
            root["files"] = L();
            var bytes = BOR.Encode(root);
            // The missing form matches none of these lines and leaves the folder empty.
            if (form == "plain") File.WriteAllBytes(Path.Combine(folder, "out.data"), bytes);
            if (form == "compressed") File.WriteAllBytes(Path.Combine(folder, "out.datalzf"), LZF.Compress(bytes));
            if (form == "garbage") File.WriteAllBytes(Path.Combine(folder, "out.data"), new byte[] { 1, 2, 3, 200, 7 });
            Player.Load("42", folder, () => Outcomes.Add("complete"), e => Outcomes.Add("fail " + e), T(("current-page-index", 1)));
            // file reads finish on their own time: step frames until the load has answered
            for (int i = 0; i < 1000 && Outcomes.Count == 0; i++) { Run(1); Thread.Sleep(2); }
            Assert.Equal(new[] { outcome }, Outcomes);
            Assert.IsType<AssetsManager>(Player.assetsManager);
            if (outcome == "complete") Assert.Equal(1, Player.GetCurrentPageIndex());
            Assert.False(Player.busy);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Fonts_match_by_name_ignoring_case_else_the_first()
    {
        var a = Engine.Text.Font.Default;
        Player.fonts = new[] { a };
        Assert.Same(a, Player.GetFont(a.Name.ToUpperInvariant()));
        Assert.Same(a, Player.GetFont("nothing"));
        // The log entry tells the fallback from a real match, since both calls return the same
        // font.
        Assert.Contains(Logs.Entries, e => e.Message == "not found: nothing");
    }
}
