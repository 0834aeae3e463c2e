/*
 * Opens the real start and menu scenes against a local content service and checks the books
 * window: listing, search, favourites, pooling and the menu bar. MenuSceneTest does the shared
 * work in its constructor, which serves a catalog, loads the start scene, waits for the main menu
 * and chooses the only brand. Its subclasses then work on the window, whose filter reports gather
 * in a list from before the brand is chosen. Leaving the window clears its tile lists, so tests
 * look the tiles up again after each return.
 */
using BookStore.UI;
using Root = BookStore.BookStore;
using Tile = BookStore.UI.Book;

namespace Store.Tests;

/// <summary>The store and its menu scene over a catalog of seven books of one brand, served by the local content service.</summary>
public abstract class MenuSceneTest : ServiceTest
{
    protected static readonly string[] Titles = { "Blue MOON Song", "Sun", "Rain", "Moonlight", "Wind", "Snow", "Sea" };

    /// <summary>The titles the served catalog lists, in order (read from the base constructor).</summary>
    protected virtual IReadOnlyList<string> CatalogTitles => Titles;

    /// <summary>
    /// Ids count up from 100 in title order and every book belongs to brand 1: "Rain", at index 2,
    /// becomes book 102 with the description "About Rain". Changing the numbering breaks tests that
    /// serve covers by id.
    /// </summary>
    protected static byte[] BooksOf(IEnumerable<string> titles) => BOR.Encode(Fixtures.Table(
        ("buildNumber", 700),
        ("languages", Fixtures.Table(("en", Fixtures.Table(
            ("brands", Fixtures.List(Fixtures.Table(("id", 1), ("identifier", "Tandoril"), ("name", "Tandoril")))),
            ("books", titles.Select((t, i) => (object?)Fixtures.Table(("id", 100 + i), ("version", 1), ("project_type", "book"), ("brand", 1), ("title", t), ("description", "About " + t), ("screens_count", 3))).ToList())))))));

    /// <summary>
    /// Set by the Menu scene's builder, so it is null until that scene is first built.
    /// </summary>
    protected MenuManager menu = null!;
    protected MyBooksWindow window = null!;
    protected readonly List<(bool fav, int admitted, int visible)> reports = new();

    protected MenuSceneTest()
    {
        // Content and consent must be ready before the start scene loads, since loading it begins
        // the path to the menu. CatalogTitles is virtual and read here, before a subclass's
        // constructor body has run, so an override must not depend on anything set there.
        ServeFile("data.bor", BooksOf(CatalogTitles));
        Prefs.Set(Root.GDPR_KEY, true);
        Scenes.Register(Root.START_SCENE, s => StoreScenes.BuildStart(s, new StoreSetup { ContentUrl = Server.BaseUrl, StoreId = STORE_ID, StorageRoots = () => new[] { DataRoot } }));
        Scenes.Register("Menu", s => menu = StoreMenuScene.Build(s));
        Scenes.Load(Root.START_SCENE);
        // The menu field is filled while the scene is being built, earlier than the main menu
        // window is current. Waiting for all three conditions keeps the steps below from reaching
        // a half-opened menu.
        RunUntil(() => Scenes.Active?.Name == "Menu" && menu != null && MenuManager.Instance?.CurrentWindow == WindowType.MainMenu);
        window = (MyBooksWindow)menu.GetWindow(WindowType.MyBooksWindow)!;
        // The listener is added before the brand is chosen, so the report for the first listing is
        // recorded too.
        window.OnSetFilter.AddListener((f, a, v) => reports.Add((f, a, v)));
        menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        Host.Step();
    }

    protected Root Store => Root.instance!;

    /// <summary>The book tiles of the brand shown.</summary>
    protected List<Tile> Books => window.brandBooks![BrandType.Tandoril];

    /// <summary>Marks the book's current version as installed.</summary>
    protected void Install(BookStore.Structure.Book book)
    {
        // Both steps are needed for a current installation: the folder shows that something is on
        // the device, and the equal version shows that it is not an older one.
        Directory.CreateDirectory(Store.assetsManager!.GetBookPath(book)!);
        book.DownloadedVersion = book.Version;
    }
}

public sealed class BooksWindowTests : MenuSceneTest
{
    IEnumerable<Tile> Shown => Books.Where(t => t.SceneObject.ActiveSelf);
    int ActiveEmptyCells => window.emptyBooks!.Count(e => e.ActiveSelf);

    [Fact]
    public void A_brand_lists_its_books_in_catalog_order_with_empty_cells_completing_the_last_row()
    {
        Assert.Equal(Titles, Books.Select(t => t.BookData!.title));
        Assert.Equal(Enumerable.Range(0, 7), Books.Select(t => t.listingOrder));
        // A row with at least one tile lacks at most Columns - 1 cells, so three spare cells are
        // enough for rows of four.
        Assert.Equal(StoreMenuScene.Columns - 1, window.emptyBooks!.Count);
        Assert.Equal(1, ActiveEmptyCells); // 7 tiles in rows of 4
        Assert.Equal((false, 7, 7), reports[^1]); // the brand's window admits all its tiles
        Assert.Equal(new[] { "MainMenu", "MyBooksWindow" }, menu.WindowHistory.Select(w => w.ToString()));
    }

    /// <summary>
    /// The text is trimmed and matched anywhere in the title without regard to case: "  Moon "
    /// finds "Blue MOON Song" and "Moonlight". The last number is the cells needed to fill a row of
    /// four: 2 matches need 2, 1 needs 3, 7 need 1. No match leaves no row to complete, so it needs
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("  Moon ", new[] { "Blue MOON Song", "Moonlight" }, 2)]
    [InlineData("sun", new[] { "Sun" }, 3)]
    [InlineData("", new[] { "Blue MOON Song", "Sun", "Rain", "Moonlight", "Wind", "Snow", "Sea" }, 1)]
    [InlineData("zzz", new string[0], 0)]
    public void Search_by_title(string text, string[] titles, int emptyCells)
    {
        window.Search(text);
        Assert.Equal(titles, Shown.Select(t => t.BookData!.title));
        Assert.Equal(emptyCells, ActiveEmptyCells);
        Assert.Equal(titles.Length, reports[^1].visible);
    }

    [Fact]
    public void Favourites_filter_shows_only_favourites_and_sets_the_bottom_padding()
    {
        window.SetFilter(true);
        Assert.Empty(Shown);
        // The favourites filter lowers only the visible count; the seven tiles still count as
        // admitted by the brand.
        Assert.Equal((true, 7, 0), reports[^1]);
        Assert.Equal(250, window.content!.Padding.Bottom);
        Books[2].IsFavorite = true;
        Books[5].IsFavorite = true;
        // The filter is applied again so that the new marks take effect in the listing. Tiles 2
        // and 5 are "Rain" and "Snow", still in catalog order.
        window.SetFilter(true);
        Assert.Equal(new[] { "Rain", "Snow" }, Shown.Select(t => t.BookData!.title));
        window.SetFilter(false);
        Assert.Equal(7, Shown.Count());
        Assert.Equal(50, window.content!.Padding.Bottom);
    }

    [Fact]
    public void Leaving_the_window_pools_the_tiles_and_coming_back_reuses_them()
    {
        // A copy is taken because the window drops its own lists on leaving.
        var first = Books.ToList();
        menu.BackClick();
        Host.Step();
        Assert.Null(window.brandBooks);
        Assert.Equal(7, window.BooksPool.Count);
        menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        Host.Step();
        Assert.Equal(7, Books.Count);
        // Checks that the returning tiles are among the earlier ones, in whatever order; the
        // titles below check that books were dealt out to them in catalog order.
        Assert.All(Books, t => Assert.Contains(t, first));
        Assert.Equal(Titles, Books.Select(t => t.BookData!.title));
    }

    [Fact]
    public void Order_compare_is_total_with_inactive_tiles_first()
    {
        var a = Books[0];
        var b = Books[1];
        Assert.Equal(0, Tile.CompareBooksOrder(a, a));
        Assert.True(Tile.CompareBooksOrder(a, b) < 0);
        Assert.True(Tile.CompareBooksOrder(b, a) > 0);
        // Switching b off reverses the result: it came after a by catalog order and now comes
        // before it. Swapping the arguments must swap the sign, or sorting with this compare would
        // be unreliable.
        b.SceneObject.SetActive(false);
        Assert.True(Tile.CompareBooksOrder(b, a) < 0);
        Assert.True(Tile.CompareBooksOrder(a, b) > 0);
        Assert.Equal(0, Tile.CompareBooksOrder(b, b));
    }

    [Fact]
    public void Pool_keeps_at_most_its_size_and_creates_when_empty()
    {
        int made = 0;
        // With a size of 2, the first Get creates x, two Puts are accepted and the third is
        // refused. The pool gives back the last object put in first, so x comes out second. The
        // final Get finds it empty and creates again, making two in all.
        var pool = new Pool<object>(2, () => { made++; return new object(); });
        var x = pool.Get();
        Assert.Equal(1, made);
        Assert.True(pool.Put(x));
        Assert.True(pool.Put(new object()));
        Assert.False(pool.Put(new object()));
        Assert.NotSame(x, pool.Get());
        Assert.Same(x, pool.Get());
        pool.Get();
        Assert.Equal(2, made);
    }

    Engine.UI.Label Title => menu.Transform.Find("MenuBar/Title")!.SceneObject.GetComponent<Engine.UI.Label>()!;

    [Fact]
    public void The_menu_bar_names_the_brand_over_its_books_and_the_store_on_the_brands()
    {
        Host.Step();
        Assert.Equal("Tandoril", Title.Text);
        var heart = menu.Transform.Find("MenuBar/Favourites")!.SceneObject;
        Assert.True(heart.ActiveSelf);
        menu.BackClick();
        Host.Step();
        Assert.Equal(WindowType.MainMenu, menu.CurrentWindow);
        Assert.Equal(Engine.Localization.Locale.Translate("store_title"), Title.Text);
        Assert.False(heart.ActiveSelf); // nothing to filter on the brands
        Assert.False(menu.Transform.Find("MenuBar/Back")!.SceneObject.ActiveSelf); // and no way back from them
    }

    [Fact]
    public void Favourites_with_none_chosen_say_so_and_the_button_shows_the_filter_is_on()
    {
        var heart = menu.Transform.Find("MenuBar/Favourites")!.SceneObject.GetComponent<StoreButton>()!;
        // The colour before the click is the reference for "off"; the second click must restore
        // exactly this value.
        var off = heart.image!.Color;
        heart.Click();
        Host.Step();
        Assert.True(window.isFavorite);
        Assert.Empty(Shown);
        Assert.NotEqual(off, heart.image.Color);
        var notice = menu.favoriteEmptyObject!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(Engine.Localization.Locale.Translate("not_chosen_favourite"), notice.GetComponent<Engine.UI.Label>()!.Text);
        heart.Click();
        Host.Step();
        Assert.False(notice.ActiveSelf);
        Assert.Equal(off, heart.image.Color);
    }

    [Fact]
    public void The_books_keep_their_order_between_visits()
    {
        // Reads the grid's children, which is the order on screen, and not the window's own list.
        // Children without a tile, such as empty cells, and inactive tiles are left out.
        string Order() => string.Join(",", window.grid!.Transform.Children
            .Select(c => c.SceneObject.GetComponent<Tile>()).Where(t => t != null && t.SceneObject.ActiveSelf).Select(t => t!.BookData!.title));
        var first = Order();
        Assert.Equal(string.Join(",", Titles), first);
        // Several visits are made and each is checked, because a pool that hands tiles back in
        // reverse could restore the order on every second visit and hide the fault from a single
        // check at the end.
        for (int visit = 0; visit < 3; visit++)
        {
            menu.BackClick();
            Host.Step();
            menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
            Host.Step();
            Assert.Equal(first, Order());
        }
    }
}
