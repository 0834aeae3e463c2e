/*
 * Shows one language's books and games by brand, in tiles that come from pools and go back to
 * them. CreateBooks builds a tile list per brand in two dictionaries, SetFilter places and shows
 * the tiles for the current brand mask, and Clear returns them. The books run on without headings
 * and are placed here, while the games go through BrandBlocks.Layout, as in GamesWindow. Sorting
 * and searching change only the lists or the search text and leave the display to SetFilter, so
 * they must end with it.
 */
using Engine;
using Engine.UI;
using Language = BookStore.Structure.Language;

namespace BookStore.UI;

/// <summary>
/// The library view of the brands of the menu's filter (one brand, or all): their books in one grid and their
/// book-games in a second, one block per brand headed by its banner. It follows the brand strip.
/// </summary>
public sealed class MyBooksWindow : BooksWindow, IBrandWindow
{
    public Book? gameTemplate;
    public GridLayoutGroup? gamesGrid;
    public BrandBanner? brandBannerTemplate;
    /// <summary>The book tiles per brand (the books window's own list stays none).</summary>
    public Dictionary<BrandType, List<Book>>? brandBooks;
    /// <summary>
    /// Holds the same brands as brandBooks, since CreateBooks adds a list to both for each brand,
    /// empty or not.
    /// </summary>
    public Dictionary<BrandType, List<Book>>? games;
    public Dictionary<BrandType, BrandBanner>? banners;
    public List<SceneObject>? emptyGames;
    Pool<Book>? gamesPool;

    /// <summary>
    /// Made on first use, so tiles can be added or returned even if OnCreate has not run.
    /// </summary>
    public Pool<Book> GamesPool => gamesPool ??= new Pool<Book>(300, CreateGame);

    public override bool IsEmpty => brandBooks == null && games == null;

    public bool CanShowBrand(BrandType brand)
    {
        // Books decide here as in the main menu's labels: a brand that has only games is not
        // offered.
        if (brand == BrandType.All) return true;
        var language = bookStore?.data?.CurrentLangData();
        return language != null && language.brandBooks.TryGetValue(brand, out var list) && list.Count > 0;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        gamesPool ??= new Pool<Book>(300, CreateGame);
    }

    /// <summary>
    /// Without a game template the book template is used and must then be set. Tiles are made under
    /// the games grid, because Layout orders them there by sibling index.
    /// </summary>
    Book CreateGame() => CreateTile(gameTemplate ?? bookTemplate!, gamesGrid?.Transform ?? Transform);

    public Book AddGame(Structure.Book book, int order) => AddTile(GamesPool, book, order);

    protected override void OnActivate()
    {
        CreateBanners();
        base.OnActivate();
    }

    void CreateBanners()
    {
        if (banners != null || brandBannerTemplate == null || gamesGrid == null) return;
        banners = new Dictionary<BrandType, BrandBanner>();
        foreach (var brand in BrandOrder.Ascending)
            if (brand != BrandType.None) banners[brand] = GamesWindow.NewBanner(brandBannerTemplate, gamesGrid.Transform, brand);
    }

    public override void CreateEmptyBooks()
    {
        base.CreateEmptyBooks();
        if (emptyGames != null || gamesGrid == null || ColumnsOf(gamesGrid) < 2) return;
        emptyGames = new List<SceneObject>();
        // One slot and at most columns - 1 fillers per brand, as in GamesWindow: with 2 columns, 1
        // + 1.
        int count = Enum.GetValues<BrandType>().Length * ColumnsOf(gamesGrid);
        for (int i = 0; i < count; i++) emptyGames.Add(CreateEmptyBook(gamesGrid.Transform));
    }

    public override void CreateBooks(Language? language)
    {
        GridAnimation = false;
        // Both dictionaries are assigned before the language is tested, so without a language
        // there are no tiles, yet IsEmpty is false and SetFilter can run.
        brandBooks = new Dictionary<BrandType, List<Book>>();
        games = new Dictionary<BrandType, List<Book>>();
        if (language != null)
            foreach (var brand in BrandOrder.Ascending)
            {
                if (brand == BrandType.None) continue;
                var bookTiles = brandBooks[brand] = new List<Book>();
                if (language.brandBooks.TryGetValue(brand, out var list))
                    for (int i = 0; i < list.Count; i++) bookTiles.Add(AddBook(list[i], i));
                var gameTiles = games[brand] = new List<Book>();
                if (language.brandGames.TryGetValue(brand, out var gameList))
                    for (int i = 0; i < gameList.Count; i++) gameTiles.Add(AddGame(gameList[i], i));
            }
        GridAnimation = true;
    }

    public override bool GridAnimation
    {
        get => base.GridAnimation;
        set => base.GridAnimation = value;
    }

    public override void Clear()
    {
        base.Clear();
        if (brandBooks != null)
            foreach (var list in brandBooks.Values)
                foreach (var tile in list) Return(tile, BooksPool);
        brandBooks = null;
        if (games != null)
            foreach (var list in games.Values)
                foreach (var tile in list) Return(tile, GamesPool);
        games = null;
        if (banners != null) foreach (var b in banners.Values) b.SetActive(false);
        if (emptyGames != null) foreach (var e in emptyGames) e.SetActive(false);
        RestoreState();
    }

    static void Return(Book tile, Pool<Book> pool)
    {
        if (tile == null || tile.SceneObject.IsDestroyed) return;
        // The tile is disabled before it goes back, so a pooled one does not stay on show. One
        // that the pool refuses is destroyed.
        EnableObject(tile.SceneObject, false);
        if (!pool.Put(tile)) SceneObject.Destroy(tile.SceneObject);
    }

    /// <summary>
    /// The delayed call is bound to the base method without virtual dispatch, so it does not come
    /// back to this override and start another delay.
    /// </summary>
    public override void RestoreState() => Tween.Delay(0.1f, base.RestoreState).Target(this).Start();

    public override void UpdateBookLabels()
    {
        if (brandBooks != null) foreach (var list in brandBooks.Values) foreach (var tile in list) tile.UpdateLabel();
        if (games != null) foreach (var list in games.Values) foreach (var tile in list) tile.UpdateLabel();
    }

    public override void ResetColors()
    {
        base.ResetColors();
        if (brandBooks != null) foreach (var list in brandBooks.Values) foreach (var tile in list) SetBookColors(tile);
        if (games != null) foreach (var list in games.Values) foreach (var tile in list) SetBookColors(tile);
    }

    public override void Search(string? text)
    {
        if (brandBooks == null && games == null) return;
        searchString = (text ?? "").Trim().ToLowerInvariant();
        SetFilter();
    }

    /// <summary>Tiles of the brands inside the mask, before the favourites filter and the search.</summary>
    public int Admitted { get; private set; }

    /// <summary>
    /// Books and games shown by the last SetFilter. Admitted minus Visible is the number that the
    /// favourites filter and the search hide.
    /// </summary>
    public int Visible { get; private set; }

    public override void SetFilter()
    {
        if (brandBooks == null || games == null) return;
        var mask = CurrentBrand;
        int place = 0, admitted = 0, visible = 0;
        foreach (var (brand, tiles) in brandBooks)
        {
            if (tiles.Count == 0) continue;
            // All of the brand's bits must be in the mask, the same test as in Layout. Outside it
            // a tile is hidden without asking Passes.
            bool passes = (brand & mask) == brand;
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                // Hidden tiles take an index too, so the brands keep their order under any filter.
                tile.Transform.SiblingIndex = place + i;
                bool shown = passes && Passes(tile);
                if (passes) admitted++;
                EnableObject(tile.SceneObject, shown);
                if (shown) visible++;
            }
            place += tiles.Count;
        }
        int columns = ColumnsOf(grid);
        // Fillers complete the last row of books. With 4 columns, 3 fillers and 6 visible books, r
        // is 2 and the fillers at 1 and 2 show, which makes 8 cells; r = 0 shows none. This has to
        // come before the games are added to visible.
        int r = visible % columns;
        if (emptyBooks != null)
            for (int j = 0; j < emptyBooks.Count; j++)
            {
                emptyBooks[j].Transform.SetAsLastSibling();
                EnableObject(emptyBooks[j], r > 0 && j >= r - 1);
            }
        int e = 0;
        visible += BrandBlocks.Layout(gamesGrid, games, banners, emptyGames, mask, ref e, Passes, out int admittedGames);
        admitted += admittedGames;
        BrandBlocks.HideRest(gamesGrid, emptyGames, e);
        Admitted = admitted;
        Visible = visible;
        OnSetFilter.Invoke(isFavorite, admitted, visible);
        scroll?.ScrollTo(0f, 0f, 1f, null);
    }

    public override void UpdateBooksOrder()
    {
        // Only the lists are sorted here; SetFilter then moves the tiles to match, and it runs
        // even when nothing was out of order.
        if (brandBooks != null && BrandBlocks.OutOfOrder(brandBooks))
            foreach (var list in brandBooks.Values) list.Sort(Book.CompareBooksOrder);
        if (games != null && BrandBlocks.OutOfOrder(games))
            foreach (var list in games.Values) list.Sort(Book.CompareBooksOrder);
        SetFilter();
    }
}
