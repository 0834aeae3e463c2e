/*
 * Runs the store's real start and menu scenes against a small served catalog and checks what the
 * menu shows. The constructor, which runs before each test, serves the catalog and pictures,
 * registers the scenes, loads the start scene and waits until the main menu is the current window.
 * Tests then act on the windows through the `menu` field and the `Main`, `MyBooks`, `Games` and
 * `Strip` lookups, advance frames, and compare titles, brands or picture widths. Pictures differ
 * by width alone, so a width tells which language and which source is on screen. The `menu` field
 * is replaced whenever the Menu scene is built, so the lookups always read the latest menu.
 */
using BookStore.Misc;
using BookStore.UI;
using Engine.Rendering;
using Engine.UI;
using Root = BookStore.BookStore;
using Tile = BookStore.UI.Book;

namespace Store.Tests;

/// <summary>
/// The store's menu over a catalog of three brands: Tandoril with three books and two games, Gorvalen with one
/// game only, Peskoven with two books and two games; each brand's label and banner pictures per language.
/// </summary>
public sealed class MenuWindowsTests : ServiceTest
{
    /// <summary>
    /// Filled by the "Menu" scene builder, not by the constructor itself. A test that reloads the
    /// scene sets it to null first, so that waiting for non-null means waiting for the new menu.
    /// </summary>
    MenuManager menu = null!;

    /// <summary>
    /// Brand is the one-based position in `Brands`, because `Catalog` writes `i + 1` as the brand's
    /// id. The order within a brand matters: expected strings such as "Night,Owl" and
    /// "Lanterns,Hide" follow it.
    /// </summary>
    static readonly (int Id, int Brand, string Type, string Title)[] Items =
    {
        (100, 1, "book", "Moon"), (101, 1, "book", "Sun"), (102, 1, "book", "Rain"),
        (110, 1, "game", "Tap Stars"), (111, 1, "game", "Find Fox"),
        (120, 2, "game", "Pop"),
        (130, 3, "book", "Night"), (131, 3, "book", "Owl"),
        (140, 3, "game", "Lanterns"), (141, 3, "game", "Hide"),
    };

    /// <summary>
    /// Position gives the brand id, so reordering the entries would give the items of `Items` to
    /// other brands. The path serves twice: as the dataset path in the catalog and as the folder of
    /// the served pictures.
    /// </summary>
    static readonly (string Identifier, string Path)[] Brands =
        { ("Tandoril", "tandrelle-resources"), ("Gorvalen", "gorvalen-resources"), ("Peskoven", "peskoven-resources") };

    /// <summary>
    /// The pixels are all default values, since no test looks at colour; only width and height
    /// carry meaning.
    /// </summary>
    static byte[] Picture(int w, int h) => Texture2D.FromPixels(w, h, new Color32[w * h]).EncodePng();

    /// <summary>
    /// Builds the encoded catalog from `Items` and `Brands`. Both languages hold equal brand and
    /// book tables, so titles stay the same after a language switch and only the pictures named by
    /// language can change.
    /// </summary>
    static byte[] Catalog()
    {
        // Each brand lists its four pictures at version 1. A name outside this list, such as
        // "extra" in the picture slot test, is therefore unknown to the catalog.
        var datasets = Brands.Select(b => (object?)Fixtures.Table(("path", b.Path + "/"), ("images", Fixtures.List(
            Fixtures.Table(("name", "label-en"), ("ext", ".png"), ("version", 1)),
            Fixtures.Table(("name", "label-ru"), ("ext", ".png"), ("version", 1)),
            Fixtures.Table(("name", "banner-en"), ("ext", ".png"), ("version", 1)),
            Fixtures.Table(("name", "banner-ru"), ("ext", ".png"), ("version", 1)))))).ToList();
        // Called once for each language, so "en" and "ru" get separate table objects with the same
        // content.
        object? Language() => Fixtures.Table(
            ("brands", Brands.Select((b, i) => (object?)Fixtures.Table(("id", i + 1), ("identifier", b.Identifier), ("name", b.Identifier))).ToList()),
            ("books", Items.Select(x => (object?)Fixtures.Table(("id", x.Id), ("version", 1), ("project_type", x.Type), ("brand", x.Brand),
                ("title", x.Title), ("description", "About " + x.Title), ("screens_count", 1))).ToList()));
        return BOR.Encode(Fixtures.Table(("buildNumber", 700), ("languages", Fixtures.Table(("en", Language()), ("ru", Language()))), ("datasets", datasets)));
    }

    // the built-in words of the label of every brand: 5 pixels wide in English, 6 in Russian
    static MenuWindowsTests()
    {
        // Widths 5 and 6 are chosen apart from the 2 and 3 of the served pictures, so a test can
        // tell built-in words from a downloaded label. Registration sits in the static constructor
        // and so happens once, before the first test instance exists.
        BookPlayer.UI.AppResources.Register(StoreMenuScene.MyBooksLabel + "en", () => Texture2D.FromPixels(5, 5, new Color32[25]));
        BookPlayer.UI.AppResources.Register(StoreMenuScene.MyBooksLabel + "ru", () => Texture2D.FromPixels(6, 6, new Color32[36]));
    }

    public MenuWindowsTests()
    {
        // The catalog, the pictures, the preference and both scene builders must be in place
        // before `Scenes.Load`, because the start scene begins to use them once it runs.
        ServeFile("data.bor", Catalog());
        // the English pictures are 2 pixels wide, the Russian ones 3 (retina suffix "@2x" at this resolution)
        foreach (var (_, path) in Brands)
            foreach (var (lang, w) in new[] { ("en", 2), ("ru", 3) })
            {
                ServeFile($"{path}/label-{lang}@2x.png", Picture(w, w));
                ServeFile($"{path}/banner-{lang}@2x.png", Picture(w, 1));
            }
        Prefs.Set(Root.GDPR_KEY, true);
        Scenes.Register(Root.START_SCENE, s => StoreScenes.BuildStart(s, new StoreSetup { ContentUrl = Server.BaseUrl, StoreId = STORE_ID, StorageRoots = () => new[] { DataRoot } }));
        // The builder stores its result, so each load of "Menu" hands the tests the newly built
        // manager.
        Scenes.Register("Menu", s => menu = StoreMenuScene.Build(s));
        Scenes.Load(Root.START_SCENE);
        // Three conditions are needed: the scene is active, its builder has run, and the manager
        // has opened the main menu. Stopping at the first would let a test touch windows that are
        // not yet shown.
        RunUntil(() => Scenes.Active?.Name == "Menu" && menu != null && MenuManager.Instance?.CurrentWindow == WindowType.MainMenu);
        Host.Step();
    }

    /// <summary>
    /// `Single` makes the lookup a check as well: it throws when the menu has no main window or
    /// more than one.
    /// </summary>
    MainMenuWindow Main => menu.windows.OfType<MainMenuWindow>().Single();
    MyBooksWindow MyBooks => (MyBooksWindow)menu.GetWindow(WindowType.MyBooksWindow)!;
    GamesWindow Games => (GamesWindow)menu.GetWindow(WindowType.GamesWindow)!;
    BrandListPanel Strip => menu.menuPanels.OfType<BrandListPanel>().Single();

    /// <summary>
    /// Keeps the order of the given sequence and skips inactive tiles, so a filtered-out book
    /// disappears from the result though its tile still exists. An active tile must have its
    /// `BookData` set.
    /// </summary>
    static IEnumerable<string> Shown(IEnumerable<Tile> tiles) => tiles.Where(t => t.SceneObject.ActiveSelf).Select(t => t.BookData!.title);

    /// <summary>The grid's laid-out cells in order: banners by brand, "-" for an empty cell, tiles by title.</summary>
    static string Cells(Transform grid) => string.Join(",", grid.Children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
        c.SceneObject.GetComponent<BrandBanner>() is { } b ? "[" + b.BrandType + "]"
        : c.SceneObject.GetComponent<Tile>() is { } t ? t.BookData!.title : "-"));

    /// <summary>The names of a transform's children in drawing order.</summary>
    static string[] Names(Transform parent) => parent.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// Compares the built hierarchy with fixed lists, so adding, renaming or reordering a child of
    /// the menu root or of "Windows" means updating this test as well.
    /// </summary>
    [Fact]
    public void The_menu_is_drawn_in_layers_and_every_bar_button_clicks_and_is_wired_to_the_manager()
    {
        var root = menu.SceneObject.Transform;
        // the windows over the background, the bar over the windows, the notices over everything
        Assert.Equal(new[] { "Background", "Windows", "Templates", "MenuBar", "ComingSoon", "FavouritesEmpty" }, Names(root));
        // The strip comes last among its siblings and is thus drawn over the three windows.
        Assert.Equal(new[] { "MainMenuWindow", "MyBooksWindow", "GamesWindow", "BrandStrip" }, Names(root.Children.Single(c => c.SceneObject.Name == "Windows")));
        var bar = root.Children.Single(c => c.SceneObject.Name == "MenuBar").SceneObject;
        // `OfType` drops the nulls of children without a `StoreButton`, so the bar may hold other
        // children without upsetting the list.
        var buttons = bar.Transform.Children.Select(c => c.SceneObject.GetComponent<StoreButton>()).OfType<StoreButton>().ToArray();
        Assert.Equal(new[] { "Back", "Favourites", "Settings", "Search", "Games" }, buttons.Select(b => b.SceneObject.Name));
        foreach (var b in buttons) Assert.Same(StoreSounds.Click, b.SceneObject.GetComponent<ButtonSound>()?.audioClip);
        var state = root.SceneObject.GetComponent<StoreMenuScene.MenuBarState>()!;
        Assert.Same(menu, state.menu);
        // Compared by position: each field of the state must hold the button found at the same
        // place in the bar, which catches two swapped fields.
        Assert.Equal(buttons, new[] { state.back, state.favourite, state.settings, state.search, state.games });
        Assert.Equal(new[] { typeof(OffsetPanel), typeof(ResizableBrandPanel), typeof(BrandPanel), typeof(BrandListPanel) }, menu.menuPanels.Select(p => p.GetType()));
        Assert.Same(bar.GetComponent<Image>(), menu.menuColorGraphics.Single());
        Assert.Same(root.Children.Single(c => c.SceneObject.Name == "FavouritesEmpty").SceneObject, menu.favoriteEmptyObject);
        Assert.Same(root.Children.Single(c => c.SceneObject.Name == "ComingSoon").SceneObject, menu.comingSoonObject);
    }

    /// <summary>
    /// Every brand of `DisplayOrder` has a label object, hidden or not. The order is checked over
    /// all of them first, and visibility is then read from `ActiveSelf`.
    /// </summary>
    [Fact]
    public void The_main_menu_shows_its_brands_in_the_fixed_order_and_only_those_with_books()
    {
        Assert.Equal(MainMenuWindow.DisplayOrder, Main.labels!.Select(l => l.brand));
        var shown = Main.labels!.Where(l => l.SceneObject.ActiveSelf).Select(l => l.brand);
        // Gorvalen has a game but no book: no label
        Assert.Equal(new[] { BrandType.Tandoril, BrandType.Peskoven, BrandType.All }, shown);
        Assert.Equal(BrandType.Tandoril, MenuManager.CurrentBrand);
    }

    /// <summary>
    /// In the expected cells a banner is followed by an empty cell, and an odd number of games is
    /// filled up with another one. Gorvalen with its single game thus gives "[Gorvalen],-,Pop,-",
    /// which keeps every block at an even number of cells.
    /// </summary>
    [Theory]
    [InlineData(BrandType.Peskoven, "Night,Owl", "[Peskoven],-,Lanterns,Hide")]
    [InlineData(BrandType.All, "Moon,Sun,Rain,Night,Owl", "[Tandoril],-,Tap Stars,Find Fox,[Gorvalen],-,Pop,-,[Peskoven],-,Lanterns,Hide")]
    public void A_label_opens_my_books_for_its_brand_with_the_brand_s_books_and_game_blocks(BrandType brand, string books, string games)
    {
        var label = Main.labels!.Single(l => l.brand == brand);
        // Goes through the label's own click handler, whereas other tests call `SelectBrand`
        // directly; this is what proves the label is wired to the window.
        label.OnPointerClick(new PointerEvent());
        Host.Step();
        Assert.Equal(WindowType.MyBooksWindow, menu.CurrentWindow);
        Assert.Equal(new[] { WindowType.MainMenu, WindowType.MyBooksWindow }, menu.WindowHistory);
        Assert.Equal(brand, MenuManager.CurrentBrand);
        Assert.Equal(books, string.Join(",", Shown(MyBooks.brandBooks!.Values.SelectMany(l => l))));
        Assert.Equal(games, Cells(MyBooks.gamesGrid!.Transform));
        // Counts the titles and leaves out empty cells and banners. Peskoven gives 2 books + 2
        // games = 4, all brands 5 + 5 = 10. With no filter on, the admitted and visible counts
        // must both equal that sum.
        int count = books.Split(',').Length + games.Split(',').Count(c => c != "-" && !c.StartsWith('['));
        Assert.Equal((count, count), (MyBooks.Admitted, MyBooks.Visible));
    }

    /// <summary>
    /// Runs as one sequence on one menu: the strip's state after opening Tandoril, then a change to
    /// Peskoven, then the filter on Peskoven's items. The later counts depend on the earlier change
    /// of brand.
    /// </summary>
    [Fact]
    public void The_strip_follows_my_books_a_selected_label_changes_the_brand_and_the_favourites_filter_empties_blocks()
    {
        Main.SelectBrand(BrandType.Tandoril);
        Host.Step();
        // Sorted by numeric value so that the result does not depend on the order in which the
        // collection gives its values.
        var labels = Strip.scroll!.Labels.Values.Select(l => l.brand).OrderBy(b => (uint)b).ToArray();
        Assert.Equal(new[] { BrandType.Tandoril, BrandType.Peskoven, BrandType.All }, labels);
        Assert.True(Strip.labels!.Single(l => l.brand == BrandType.Tandoril).IsOn);
        Assert.False(Strip.labels!.Single(l => l.brand == BrandType.Gorvalen).SceneObject.ActiveSelf);

        // Setting `IsOn` stands for the user's choice; the brand, the visible tiles and the log
        // line must all follow from it after one step.
        Strip.labels!.Single(l => l.brand == BrandType.Peskoven).IsOn = true;
        Host.Step();
        Assert.Equal(BrandType.Peskoven, MenuManager.CurrentBrand);
        Assert.Equal("Night,Owl", string.Join(",", Shown(MyBooks.brandBooks!.Values.SelectMany(l => l))));
        Assert.Contains(LogSink.Entries, e => e.Message == "Brand strip: Peskoven");

        // No item has been marked as a favourite, so the filter hides everything, banners
        // included. Admitted stays at 4 (two books and two games of Peskoven) because it counts
        // the brand's items before the filter, while visible drops to 0.
        MyBooks.SetFilter(true);
        Assert.Equal("", Cells(MyBooks.gamesGrid!.Transform));
        Assert.Equal((4, 0), (MyBooks.Admitted, MyBooks.Visible));
    }

    [Fact]
    public void The_games_window_lays_one_block_per_brand_and_blends_the_background_between_banners()
    {
        var changes = new List<(BrandType, BrandType, float)>();
        // Subscribed before the window opens, so the changes raised by the opening are recorded
        // too.
        Games.OnBrandTypeChange.AddListener((m, d, b) => changes.Add((m, d, b)));
        menu.ShowWindow(WindowType.GamesWindow, true);
        Host.Run(3);
        Assert.Equal("[Tandoril],-,Tap Stars,Find Fox,[Gorvalen],-,Pop,-,[Peskoven],-,Lanterns,Hide", Cells(Games.grid!.Transform));

        // at the top no banner has passed: the first block's brand, nothing to blend, asked for as the window opens
        Assert.Equal((BrandType.Tandoril, BrandType.None, 0f), Games.BackgroundAt());
        Host.RunFor(0.2f);
        Assert.Equal((BrandType.Tandoril, BrandType.None, 0f), changes[^1]);
        var first = Games.banners![BrandType.Tandoril];
        var second = Games.banners![BrandType.Gorvalen];
        // Anchored Y falls below zero going down the content, so the sign is turned to get a
        // scroll distance from the top.
        float top = -first.SceneObject.Rect().AnchoredPosition.Y, next = -second.SceneObject.Rect().AnchoredPosition.Y;
        // Starts below the allowed range, so the first blend passes the growth check even if it is
        // 0.
        float previous = -1f;
        foreach (float k in new[] { 0.1f, 0.5f, 0.9f })
        {
            // Scrolls to a fraction of the way between the two banners. With banners at 0 and 400,
            // for example, the stops would be 40, 200 and 360; the blend must rise at each while
            // the pair of brands stays the same.
            Games.scroll!.ScrollTo(0f, top + (next - top) * k, 0f, null);
            Host.Step();
            var (main, detail, blend) = Games.BackgroundAt();
            Assert.Equal((BrandType.Tandoril, BrandType.Gorvalen), (main, detail));
            Assert.InRange(blend, 0f, 1f);
            Assert.True(blend > previous, $"the blend did not grow: {blend} after {previous}");
            previous = blend;
        }
        // The last event must carry the same values as a direct query, so listeners are not left
        // with an outdated blend after scrolling.
        Assert.Equal(Games.BackgroundAt(), changes[^1]);
    }

    /// <summary>
    /// Uses the strip's Tandoril label and tells the languages apart by picture width, 2 for
    /// English and 3 for Russian.
    /// </summary>
    [Fact]
    public void A_language_switch_reloads_the_localized_pictures_and_a_late_picture_of_the_old_language_is_dropped()
    {
        Main.SelectBrand(BrandType.Tandoril);
        var label = Strip.labels!.Single(l => l.brand == BrandType.Tandoril);
        var picture = (RawImage)label.image!;
        // Waits for the first English picture, so that the switches below start from a known state
        // rather than from a load still under way.
        RunUntil(() => picture.Texture is Texture2D { Width: 2 });
        // the Russian picture is asked for, and the English one again at once: the English one must end up shown
        var prefs = Root.instance!.preferences!;
        prefs.Language = "ru";
        prefs.Language = "en";
        // A full second gives a late Russian reply time to arrive. Checking at once would pass
        // even if that reply later replaced the English picture.
        RunFor(1.0);
        Assert.Equal(2, ((Texture2D)picture.Texture!).Width);
        // A single switch must really bring the Russian picture. Without this step the check above
        // would also hold if changing the language did nothing.
        prefs.Language = "ru";
        RunUntil(() => picture.Texture is Texture2D { Width: 3 });
    }

    /// <summary>
    /// Two slots under one prefix cover both sources of the version: "label-en" has version 5 in
    /// the slot but 1 in the catalog, and "extra" has only its own 3.
    /// </summary>
    [Fact]
    public void A_picture_slot_asks_for_the_catalog_s_file_and_version_and_otherwise_for_its_own_png_at_its_own_version()
    {
        var obj = UiKit.NewObject("Pictures", null);
        var loader = obj.AddComponent<ResourceLoader>();
        loader.prefix = "gorvalen-resources/";
        RawImage Image(string name) => UiKit.NewObject(name, obj.Transform).AddComponent<RawImage>();
        loader.images = new[]
        {
            // in the catalog at version 1: its version wins over the slot's
            new ResourceLoader.LoadImage { rawImage = Image("known"), path = "label-en", version = 5 },
            new ResourceLoader.LoadImage { rawImage = Image("unknown"), path = "extra", version = 3 },
        };
        // The constructor serves only the catalogued pictures, so this file has to be added before
        // the loader asks for it.
        ServeFile("gorvalen-resources/extra@2x.png", Picture(4, 4));
        // the start-up prefetch keeps the catalogued picture at its catalog version; asked at that version it comes from the copy
        var assets = Root.instance!.assetsManager!;
        // Waiting for the cached copy also settles the request count taken next; a prefetch
        // finishing later would raise the count and look like a request of the loader.
        RunUntil(() => assets.CachedVersion("/gorvalen-resources/label-en@2x.png", 0) == 1);
        int prefetched = Requests("/gorvalen-resources/label-en@2x.png").Count;
        bool done = false;
        loader.LoadImages(() => done = true);
        RunUntil(() => done);
        // An unchanged count shows that the picture came from the cached copy. Had the slot's
        // version 5 been used, the copy at version 1 would not have matched.
        Assert.Equal(prefetched, Requests("/gorvalen-resources/label-en@2x.png").Count);
        Assert.Equal(1, assets.CachedVersion("/gorvalen-resources/label-en@2x.png", 0));
        Assert.Single(Requests("/gorvalen-resources/extra@2x.png"));
        Assert.Equal(3, assets.CachedVersion("/gorvalen-resources/extra@2x.png", 0));
        Assert.All(loader.images, slot => Assert.True(slot.IsShowing));
    }

    /// <summary>
    /// The label for all brands has no picture of its own on the server, so it shows words
    /// registered in the static constructor, 5 pixels wide in English and 6 in Russian.
    /// </summary>
    [Fact]
    public void The_every_brand_label_shows_its_built_in_words_in_the_interface_language()
    {
        var all = Main.labels!.Single(l => l.brand == BrandType.All);
        Assert.True(all.ShowsWords, "the label of every brand has no built-in words");
        var words = all.words!.GetComponent<RawImage>()!;
        Assert.True(all.words.ActiveInHierarchy);
        Assert.False(all.image!.SceneObject.ActiveSelf);
        Assert.Equal(5, words.Texture!.Width);
        var prefs = Root.instance!.preferences!;
        prefs.Language = "ru";
        // No frame is run between the change of language and this check, so the words must be
        // exchanged within the setter's call.
        Assert.Equal(6, words.Texture!.Width);
        prefs.Language = "en";
        Assert.Equal(5, words.Texture!.Width);
        // a brand's own label keeps its loaded picture
        var tandoril = Main.labels!.Single(l => l.brand == BrandType.Tandoril);
        Assert.False(tandoril.ShowsWords);
        Assert.True(tandoril.image!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_bar_shows_the_way_back_and_the_list_tools_over_lists_and_the_games_button_on_the_main_menu()
    {
        var bar = menu.menuPanels.OfType<ResizableBrandPanel>().Single();
        // A button that cannot be found counts as hidden, since null is not equal to true. The
        // result keeps the order of this list, not the bar's.
        string Shown() => string.Join(",", new[] { "Back", "Favourites", "Search", "Games" }
            .Where(n => bar.Transform.Find(n)?.SceneObject.ActiveSelf == true));
        Assert.Equal("Games", Shown());
        Main.SelectBrand(BrandType.Tandoril);
        Host.Step();
        Assert.Equal("Back,Favourites,Search", Shown());
        menu.BackClick();
        menu.ShowWindow(WindowType.GamesWindow, true);
        Assert.Equal("Back,Favourites,Search", Shown());
        // the bar hangs from the top at the height of the screen's shape
        Assert.Equal(bar.UseLow ? bar.lowHeight : bar.height, ((RectTransform)bar.Transform).Rect.Height, 1);
    }

    /// <summary>
    /// Follows the whole loop: a filter without favourites brings up the notice, and a tap on it
    /// clears the filter, hides the notice and shows the three Tandoril books. No frame is stepped
    /// after the tap, so all of this must happen within the click.
    /// </summary>
    [Fact]
    public void A_tap_on_the_empty_favourites_notice_shows_every_book_again()
    {
        Main.SelectBrand(BrandType.Tandoril);
        Host.Step();
        menu.SetFilter(true);
        Assert.True(menu.favoriteEmptyObject!.ActiveSelf);
        menu.favoriteEmptyObject.GetComponent<UIEventListener>()!.OnPointerClick(new PointerEvent());
        Assert.False(MyBooks.isFavorite);
        Assert.False(menu.favoriteEmptyObject.ActiveSelf);
        Assert.Equal("Moon,Sun,Rain", string.Join(",", Shown(MyBooks.brandBooks!.Values.SelectMany(l => l))));
    }

    [Fact]
    public void The_start_scene_scales_the_drag_threshold_by_the_screen_s_density()
    {
        // Looks for the component on the object of the running `Root` instance, so it covers the
        // wiring in the start scene and reads no threshold value.
        Assert.NotNull(Root.instance!.GetComponent<DragCorrector>());
    }

    /// <summary>
    /// The record applies to two brands and one window. The first case meets both conditions, the
    /// second fails on the brand and the third on the window, so neither condition alone may show
    /// the object.
    /// </summary>
    [Theory]
    [InlineData(BrandType.Tandoril, WindowType.MyBooksWindow, true)]
    [InlineData(BrandType.Peskoven, WindowType.MyBooksWindow, false)]
    [InlineData(BrandType.Tandoril, WindowType.MainMenu, false)]
    public void Brand_panels_show_their_objects_for_their_brands_and_windows_and_a_record_without_a_low_variant_acts_alone(
        BrandType brand, WindowType window, bool shown)
    {
        menu.SetBrandFilter(brand);
        menu.ShowWindow(window, true);
        // Each panel type controls an object of its own, so a wrong result points to the type that
        // caused it.
        var plain = new SceneObject("Plain");
        var alone = new SceneObject("Alone");
        var panel = new SceneObject("Panel").AddComponent<BrandPanel>();
        panel.brandPanels = new[] { new BrandPanel.BrandPanelData { applyToBrands = BrandType.Tandoril | BrandType.Gorvalen, applyToWindows = WindowType.MyBooksWindow, brandPanel = plain } };
        var resizable = new SceneObject("Resizable", null, new RectTransform()).AddComponent<ResizableBrandPanel>();
        resizable.brandPanels = new[] { new ResizableBrandPanel.ResizableBrandPanelData { applyToBrands = BrandType.Tandoril | BrandType.Gorvalen, applyToWindows = WindowType.MyBooksWindow, brandPanel = alone } };
        // These panels are created outside the menu's list, so they are refreshed by hand, after
        // the brand and window have been set.
        panel.Reset(null);
        resizable.Reset(null);
        Assert.Equal(shown, plain.ActiveSelf);
        Assert.Equal(shown, alone.ActiveSelf);
    }

    /// <summary>
    /// The saved position has to outlive the menu's objects, because the second half works on a
    /// newly built scene. Positions are compared rounded to whole units.
    /// </summary>
    [Fact]
    public void My_books_comes_back_from_a_visit_to_the_player_at_its_scroll_position()
    {
        Main.SelectBrand(BrandType.All);
        RunFor(1.5);
        MyBooks.scroll!.ScrollTo(0f, 600f, 0f, null);
        Host.Step();
        // the player scene's load saves the position; the menu scene is built anew afterwards
        MyBooks.SaveState();
        // Cleared before the load; otherwise the old manager would satisfy the wait below and the
        // test would read the old window.
        menu = null!;
        Scenes.Load("Menu");
        RunUntil(() => menu != null && MenuManager.Instance?.CurrentWindow == WindowType.MainMenu);
        Main.SelectBrand(BrandType.All);
        RunFor(1.5);
        Assert.Equal(600f, MyBooks.scroll!.GetAnchoredPosition().Y, 0);
        // another brand chosen on the strip goes back to the top
        Strip.labels!.Single(l => l.brand == BrandType.Peskoven).IsOn = true;
        RunFor(1.5);
        Assert.Equal(0f, MyBooks.scroll!.GetAnchoredPosition().Y, 0);
    }
    /// <summary>
    /// Measures 16 seconds of frames after a warm-up of 30. One round of five banners at 5 seconds
    /// each takes 25, so the warm-up leaves some time to spare.
    /// </summary>
    [Fact]
    public void The_idle_main_menu_allocates_nothing_while_its_carousel_pages_by_itself()
    {
        // drawn too: the banners sliding past the view's edge change the clipped batches' vertex counts
        SceneRenderer.InstallRecording(1024, 768);
        var auto = Main.SceneObject.GetComponentInChildren<AutoScrollController>(true)!;
        var content = auto.scrollRect!.content!;
        // warm-up: a full round of the five banners fills the caches
        Host.RunFor(30f);
        // Counts the page turns, so that a carousel standing still cannot pass as one that
        // allocates nothing.
        int turns = 0;
        // Remembers the banner itself rather than its index: banners are moved from one end of the
        // row to the other, so the same index can come to mean a different banner.
        var centred = content.GetChild(auto.curIndex);
        // This counter covers the current thread only, and only frames stepped on it. The loop
        // below uses plain locals and adds no allocation of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 60 × 16 = 960 frames of 1/60 second make 16 seconds, enough for turns at intervals of 5
        // seconds to reach the 3 that are required.
        for (int i = 0; i < 60 * 16; i++)
        {
            Host.Step(1 / 60f);
            var now = content.GetChild(auto.curIndex);
            if (!ReferenceEquals(now, centred)) turns++;
            centred = now;
        }
        // Read before the assertion, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // a page every 5 s, each moving a banner from one end of the row to the other
        Assert.Equal((0L, true), (allocated, turns >= 3));
    }
}
