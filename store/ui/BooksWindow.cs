/*
 * Builds the current brand's books as grid tiles, keeps them in order and shows only those that
 * pass the filters. Activation, a language change and a data load all lead to UpdateBooks, which
 * clears the old tiles, creates one per book, sorts them and ends in SetFilter. Later changes of
 * brand, search text or favourites run only SetFilter over the tiles that exist. Clear hands tiles
 * back to a pool, so a rebuild reuses them. The scroll position is static, so it outlasts the
 * window: SaveState stores it when a player scene starts to load, and Clear scrolls back to it.
 */
using BookStore.Structure;
using Engine;
using Engine.UI;
using Language = BookStore.Structure.Language;

namespace BookStore.UI;

/// <summary>The current brand's books as a grid of tiles in a vertical scroll view, with the favourites filter and the title search.</summary>
public class BooksWindow : BaseWindow, IFilterable
{
    public CustomScrollRect? scroll;
    public Book? bookTemplate;
    public GridLayoutGroup? grid;
    public float gridAnimationDelay = 1f;
    public LayoutGroup? content;
    public int contentBottomPadding = 50;
    public int favoriteContentBottomPadding = 250;
    public readonly BoolIntIntEvent OnSetFilter = new();

    public List<Book>? books;
    public List<SceneObject>? emptyBooks;
    Pool<Book>? booksPool;
    /// <summary>
    /// Passes expects this in lower case, as Search stores it. Clear leaves it alone, so a rebuilt
    /// list is filtered by the same text.
    /// </summary>
    public string? searchString;
    public bool isFavorite;
    bool animate;
    bool listening;

    public static float scrollContentYPosition;

    /// <summary>
    /// Static values outlast any one window, so the engine's reset event puts both back to their
    /// starting state.
    /// </summary>
    static BooksWindow() => EngineRuntime.Resetting += () => { scrollContentYPosition = 0f; savedForBook = false; };

    /// <summary>
    /// This getter and OnCreate both assign with ??=, so whichever runs first makes the one pool.
    /// </summary>
    public Pool<Book> BooksPool => booksPool ??= new Pool<Book>(300, CreateBook);

    /// <summary>
    /// Null means no list has been built. A brand without books gets an empty list, for which this
    /// is false.
    /// </summary>
    public virtual bool IsEmpty => books == null;

    int Columns => ColumnsOf(grid);

    /// <summary>
    /// At least 1, because SetFilter takes a remainder by this number and zero would throw.
    /// </summary>
    protected static int ColumnsOf(GridLayoutGroup? g) => g == null ? 1 : Math.Max(1, g.ConstraintCount);

    protected override void OnCreate() => booksPool ??= new Pool<Book>(300, CreateBook);

    public override BrandType CurrentBrand
    {
        get => base.CurrentBrand;
        set
        {
            // Read before the base setter runs, to tell a real change from a repeated value. An
            // inactive window skips the filter, as OnActivate rebuilds and filters the list
            // anyway.
            var old = currentBrand;
            base.CurrentBrand = value;
            if (old != value && SceneObject.ActiveSelf) SetFilter();
        }
    }

    public override void ResetColors()
    {
        if (books == null) return;
        foreach (var tile in books) SetBookColors(tile);
    }

    public void SetBookColors(Book? tile)
    {
        if (tile?.BookData == null) return;
        var colors = bookStore?.data?.brandColors.GetValueOrDefault(tile.BookData.BrandType);
        // A tile whose brand has no colour entry keeps the colours it had, which on a pooled tile
        // may come from an earlier book.
        if (colors == null) return;
        tile.IconColor = colors.iconColor;
        tile.TextColor = colors.textColor;
        tile.LoaderColor = colors.loaderColor;
    }

    public Book AddBook(Structure.Book book, int order) => AddTile(BooksPool, book, order);

    /// <summary>A tile from the pool showing the book, in the brand's colours, active.</summary>
    protected Book AddTile(Pool<Book> pool, Structure.Book book, int order)
    {
        var tile = pool.Get();
        // a tile from the pool keeps its old place in the grid: it goes after the tiles added before it
        tile.Transform.SetAsLastSibling();
        tile.listingOrder = order;
        // Must come before SetBookColors, which picks the colours by BookData.BrandType.
        tile.BookData = book;
        SetBookColors(tile);
        tile.SceneObject.SetActive(true);
        tile.LoadTexture();
        return tile;
    }

    /// <summary>
    /// Needs bookTemplate to be set. Without a grid the tiles go directly under the window.
    /// </summary>
    Book CreateBook() => CreateTile(bookTemplate!, grid?.Transform ?? Transform);

    /// <summary>A new tile from a template under a grid, with a clean local transform.</summary>
    protected Book CreateTile(Book template, Transform parent)
    {
        var tile = SceneObject.Instantiate(template, parent);
        tile.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        tile.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        tile.Transform.LocalScale = System.Numerics.Vector3.One;
        tile.bookStore = bookStore;
        return tile;
    }

    public virtual void UpdateBookLabels()
    {
        if (books == null) return;
        for (int i = books.Count - 1; i >= 0; i--) books[i].UpdateLabel();
    }

    public virtual void SetFilter(bool on)
    {
        isFavorite = on;
        if (content != null)
        {
            var p = content.Padding;
            p.Bottom = on ? favoriteContentBottomPadding : contentBottomPadding;
            content.Padding = p;
        }
        SetFilter();
    }

    public virtual void Search()
    {
        var popup = bookStore?.GetPopup<BasePopup>("SearchPopup");
        if (popup == null) Log.Warning("No search popup in this store.");
        else if (popup is SearchPopup search) search.Show(Search);
        else popup.Show();
    }

    public virtual void Search(string? text)
    {
        if (books == null) return;
        // Null or blank text becomes "", which Passes treats as no search. For example, " Cat " is
        // stored as "cat" and matches the title "The Cat".
        searchString = (text ?? "").Trim().ToLowerInvariant();
        SetFilter();
    }

    /// <summary>The saved position is for the menu that comes back after the book, not for later visits.</summary>
    static bool savedForBook;

    public virtual void SaveState()
    {
        scrollContentYPosition = scroll?.GetAnchoredPosition().Y ?? 0f;
        savedForBook = true;
    }

    public virtual void ResetState() => scrollContentYPosition = 0f;
    public virtual void RestoreState() => scroll?.ScrollTo(0f, scrollContentYPosition, 0f, null);

    public virtual bool GridAnimation
    {
        get => animate;
        set
        {
            // Turning on takes effect only after gridAnimationDelay, while turning off is
            // immediate, so the getter can still read false just after being set to true.
            if (value) Tween.Delay(gridAnimationDelay, () => animate = true).Target(this).Start();
            else animate = false;
        }
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        CreateEmptyBooks();
        UpdateBooks();
        // The list is rebuilt on each activation, but the handlers are added once; a second
        // subscription would run UpdateBooks twice per event.
        if (listening) return;
        listening = true;
        if (Preferences.instance != null) Preferences.instance.onLanguageChange += UpdateBooks;
        BookStore.onDataLoad += UpdateBooks;
        if (ScenesManager.instance != null)
        {
            ScenesManager.instance.onLoadPlayerSceneStart += SaveState;
            ScenesManager.instance.onLoadMainSceneStart += ResetState;
        }
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        animate = false;
        // a window left for another one ends the visit: the next visit starts at the top
        if (savedForBook) savedForBook = false;
        else
        {
            // Zeroed before the Clear at the end of this method, because Clear calls RestoreState,
            // which scrolls to this value.
            ResetState();
            if (scroll?.content is { } content && !content.SceneObject.IsDestroyed)
            {
                scroll.StopMovement();
                content.AnchoredPosition = content.AnchoredPosition with { Y = 0f };
            }
        }
        // Mirrors the subscriptions in OnActivate. A handler left behind would keep the inactive
        // window referenced and rebuild its tiles on the next event.
        if (listening)
        {
            listening = false;
            if (Preferences.instance != null) Preferences.instance.onLanguageChange -= UpdateBooks;
            BookStore.onDataLoad -= UpdateBooks;
            if (ScenesManager.instance != null)
            {
                ScenesManager.instance.onLoadPlayerSceneStart -= SaveState;
                ScenesManager.instance.onLoadMainSceneStart -= ResetState;
            }
        }
        Clear();
    }

    public void UpdateBooks()
    {
        Clear();
        var data = bookStore?.data;
        // With no data yet, books stays null and the other methods return early on it; onDataLoad
        // calls this again.
        if (data == null || data.languages.Count == 0) return;
        CreateBooks(data.CurrentLangData());
        UpdateBooksOrder();
    }

    public virtual void Clear()
    {
        if (books != null)
            foreach (var tile in books)
            {
                if (tile == null || tile.SceneObject.IsDestroyed) continue;
                EnableObject(tile.SceneObject, false);
                // A tile the pool does not accept is destroyed, so none is left hidden under the
                // grid without an owner.
                if (!BooksPool.Put(tile)) SceneObject.Destroy(tile.SceneObject);
            }
        books = null;
        if (emptyBooks != null) foreach (var e in emptyBooks) e.SetActive(false);
        RestoreState();
    }

    public virtual void CreateEmptyBooks()
    {
        // Made once and then reused. A last row holds at least one tile, so it can lack at most
        // Columns - 1 cells; a single column needs none.
        if (emptyBooks != null || grid == null || Columns < 2) return;
        emptyBooks = new List<SceneObject>();
        for (int i = 0; i < Columns - 1; i++) emptyBooks.Add(CreateEmptyBook(grid.Transform));
    }

    /// <summary>An invisible cell that keeps a place in a grid and catches no pointer.</summary>
    protected static SceneObject CreateEmptyBook(Transform parent)
    {
        var cell = UiKit.NewObject("EmptyBook", parent, active: false);
        var g = cell.AddComponent<SolidGraphic>();
        g.Color = new Color(1, 1, 1, 0);
        g.RaycastTarget = false;
        return cell;
    }

    /// <summary>Whether a tile passes the favourites filter and the title search.</summary>
    protected bool Passes(Book tile)
    {
        var book = tile.BookData;
        var search = searchString;
        // Each test applies only while its filter is on, and a tile must pass both. A missing
        // title counts as empty and so fails any search.
        return !(isFavorite && !tile.IsFavorite)
            && !(!string.IsNullOrEmpty(search) && !(book?.title ?? "").ToLowerInvariant().Contains(search, StringComparison.Ordinal));
    }

    public virtual void CreateBooks(Language? language)
    {
        // Off while the tiles are created; the assignment after the loop turns it on again after
        // the delay.
        GridAnimation = false;
        books = new List<Book>();
        if (language != null && language.brandBooks.TryGetValue(CurrentBrand, out var list))
            for (int i = 0; i < list.Count; i++) books.Insert(i, AddBook(list[i], i));
        GridAnimation = true;
    }

    public virtual void SetFilter()
    {
        if (books == null) return;
        int visible = 0;
        foreach (var tile in books)
        {
            bool shown = Passes(tile);
            EnableObject(tile.SceneObject, shown);
            if (shown) visible++;
        }
        // Fills the last row with Columns - r empty cells. With 4 columns and 10 visible tiles, r
        // is 2 and cells 1 and 2 of the three are shown, making 12. When r is 0 the row is full
        // and all stay hidden.
        int r = visible % Columns;
        if (emptyBooks != null)
            for (int j = 0; j < emptyBooks.Count; j++)
            {
                // Tiles taken from the pool are also moved to the end, so the empty cells must be
                // put behind them again.
                emptyBooks[j].Transform.SetAsLastSibling();
                emptyBooks[j].SetActive(r > 0 && j >= r - 1);
            }
        OnSetFilter.Invoke(isFavorite, AdmittedCount, visible);
    }

    /// <summary>The tiles the window admits before any filter, as its filter report gives them (0 from a books window).</summary>
    protected virtual int AdmittedCount => 0;

    public virtual void UpdateBooksOrder()
    {
        if (books == null) return;
        for (int i = 0; i + 1 < books.Count; i++)
        {
            // Looks for the first neighbouring pair out of order. One is enough to sort the whole
            // list and renumber the grid, after which the scan stops; a list already in order is
            // left untouched.
            if (Book.CompareBooksOrder(books[i], books[i + 1]) <= 0) continue;
            books.Sort(Book.CompareBooksOrder);
            for (int k = books.Count - 1; k >= 0; k--)
            {
                books[k].Transform.SiblingIndex = k;
                books[k].UpdateLabel();
            }
            break;
        }
        // Runs even when nothing was sorted, since this is the step that applies the filters to
        // newly built tiles.
        SetFilter();
    }
}
