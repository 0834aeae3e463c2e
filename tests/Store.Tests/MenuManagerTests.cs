/*
 * Checks MenuManager: which window is active, the history behind the back button, the brand and
 * favourite filters, the panel masks and the single-instance rule. The constructor builds a small
 * menu of three stub windows, one of which records its filter and search calls. Tests show windows
 * by type and then read the history, the active objects or the recorded calls. The current brand
 * and the manager instance are static, so they are shared beyond a single menu object.
 */
using BookStore.UI;
using Engine.Localization;
using Engine.UI;

namespace Store.Tests;

public sealed class MenuManagerTests : StoreTest
{
    sealed class PlainWindow : BaseWindow
    {
        public int colourResets;
        public override void ResetColors() => colourResets++;
    }

    /// <summary>
    /// Accepts every brand, so whether a filter reaches this window depends only on the window
    /// being active.
    /// </summary>
    sealed class BrandWindow : BaseWindow, IBrandWindow
    {
        public override void ResetColors() { }
        public bool CanShowBrand(BrandType brand) => true;
    }

    /// <summary>
    /// Records its calls in order, so a test can see both that they arrived and that none came
    /// while the window was inactive.
    /// </summary>
    sealed class FilterWindow : BaseWindow, IFilterable
    {
        public readonly List<string> calls = new();
        public override void ResetColors() { }
        public void SetFilter(bool on) => calls.Add("filter " + on);
        public void Search() => calls.Add("search");
    }

    readonly MenuManager menu;
    readonly BrandWindow main;
    readonly BrandWindow myBooks;
    readonly FilterWindow books;

    public MenuManagerTests()
    {
        // The root stays inactive until the manager has its windows array, so the manager first
        // wakes with a complete menu.
        var root = UiKit.NewObject("Menu", null, active: false);
        // Each window starts inactive, so a window found active later was switched on by the
        // manager.
        T Window<T>(string name, WindowType type) where T : BaseWindow, new()
        {
            var w = UiKit.NewObject(name, root.Transform, active: false).AddComponent<T>();
            w.windowType = type;
            return w;
        }
        main = Window<BrandWindow>("Main", WindowType.MainMenu);
        books = Window<FilterWindow>("Books", WindowType.BooksWindow);
        myBooks = Window<BrandWindow>("MyBooks", WindowType.MyBooksWindow);
        menu = root.AddComponent<MenuManager>();
        menu.windows = new BaseWindow[] { main, books, myBooks };
        root.SetActive(true);
    }

    /// <summary>
    /// Back drops the last entry: MainMenu, MyBooksWindow becomes MainMenu. When MyBooksWindow is
    /// the only entry there is nothing to return to, so MainMenu is added after it instead, and a
    /// further back changes nothing. A later MainMenu does not cut the history short: MainMenu,
    /// BooksWindow, MainMenu keeps all three.
    /// </summary>
    [Theory]
    [InlineData(new[] { WindowType.MainMenu }, "", "MainMenu")]
    [InlineData(new[] { WindowType.MainMenu, WindowType.MyBooksWindow }, "back", "MainMenu")]
    [InlineData(new[] { WindowType.MyBooksWindow }, "back", "MyBooksWindow,MainMenu")]
    [InlineData(new[] { WindowType.MainMenu, WindowType.BooksWindow, WindowType.MainMenu }, "", "MainMenu,BooksWindow,MainMenu")]
    [InlineData(new[] { WindowType.MainMenu, WindowType.MainMenu }, "back", "MainMenu")]
    [InlineData(new[] { WindowType.MainMenu, WindowType.BooksWindow, WindowType.MyBooksWindow }, "back,back", "MainMenu")]
    // back into the store from a book: the books window first, then the brands; back on the brands stays there
    [InlineData(new[] { WindowType.MyBooksWindow }, "back,back", "MyBooksWindow,MainMenu")]
    [InlineData(new[] { WindowType.MainMenu, WindowType.BooksWindow, WindowType.MainMenu }, "back", "MainMenu,BooksWindow,MainMenu")]
    public void Window_history(WindowType[] shown, string clicks, string history)
    {
        foreach (var w in shown) menu.ShowWindow(w, true);
        foreach (var _ in clicks.Split(',', StringSplitOptions.RemoveEmptyEntries)) menu.BackClick();
        Assert.Equal(history, string.Join(",", menu.WindowHistory));
        // Single throws unless exactly one window is active, so this also proves that the others
        // were hidden.
        Assert.Equal(menu.CurrentWindow, menu.windows.Single(w => w.SceneObject.ActiveSelf).windowType);
    }

    [Fact]
    public void Showing_a_window_no_one_has_hides_all_and_still_records_it()
    {
        // Makes one window active first, so that finding all of them hidden afterwards means
        // something.
        menu.ShowWindow(WindowType.MainMenu, true);
        menu.ShowWindow(WindowType.GamesWindow, true);
        Assert.All(menu.windows, w => Assert.False(w.SceneObject.ActiveSelf));
        Assert.Equal(WindowType.GamesWindow, menu.CurrentWindow);
        Assert.Null(menu.GetWindow(WindowType.GamesWindow));
    }

    [Fact]
    public void Brand_filter_goes_to_the_active_brand_window_and_filters_to_the_filterable_one()
    {
        menu.ShowWindow(WindowType.MyBooksWindow, true);
        menu.SetBrandFilter(BrandType.Gorvalen);
        // The brand is kept in two places, the static value and the active window's own, and both
        // must follow.
        Assert.Equal(BrandType.Gorvalen, MenuManager.CurrentBrand);
        Assert.Equal(BrandType.Gorvalen, myBooks.CurrentBrand);
        // The active window is not filterable, so the call has no receiver and must pass without
        // an error.
        menu.SetFilter(true);
        Assert.Empty(books.calls); // not active
        menu.ShowWindow(WindowType.BooksWindow, true);
        menu.SetFilter(true);
        menu.Search();
        Assert.Equal(new[] { "filter True", "search" }, books.calls);
    }

    // panel window mask, panel brand mask, current window, brand filter, shown
    [Theory]
    [InlineData(WindowType.All, BrandType.All, WindowType.BooksWindow, BrandType.Gorvalen, true)]
    [InlineData(WindowType.BooksWindow, BrandType.All, WindowType.MainMenu, BrandType.Gorvalen, false)]
    [InlineData(WindowType.BooksWindow | WindowType.MainMenu, BrandType.Gorvalen, WindowType.MainMenu, BrandType.Gorvalen, true)]
    [InlineData(WindowType.All, BrandType.Gorvalen, WindowType.MainMenu, BrandType.All, false)]
    [InlineData(WindowType.All, BrandType.All, WindowType.MainMenu, BrandType.All, true)]
    [InlineData(WindowType.MainMenu, BrandType.Tandoril, WindowType.MainMenu, BrandType.None, true)]
    public void Panel_masks(WindowType windows, BrandType brands, WindowType current, BrandType filter, bool shown)
    {
        var panel = UiKit.NewObject("Panel", menu.Transform).AddComponent<MenuPanel>();
        // The panel shows when its window mask holds the current window and its brand mask holds
        // the whole filter. BooksWindow | MainMenu accepts MainMenu; a Gorvalen panel is hidden
        // under the filter All, which asks for more than its mask has; the filter None hides
        // nothing, not even a Tandoril panel.
        panel.applyToWindows = windows;
        panel.applyToBrands = brands;
        menu.menuPanels = new[] { panel };
        menu.ShowWindow(current, true);
        menu.SetBrandFilter(filter);
        // The panels are worked out again explicitly, after both the window and the filter are in
        // place.
        menu.ResetPanels(null);
        Assert.Equal(shown, panel.SceneObject.ActiveSelf);
    }

    // favourite, admitted, visible, current window, header, empty notice, coming soon
    [Theory]
    [InlineData(true, 0, 0, WindowType.MyBooksWindow, false, false, false)]
    [InlineData(true, 0, 0, WindowType.BooksWindow, true, true, false)]
    [InlineData(false, 0, 0, WindowType.BooksWindow, false, false, true)]
    [InlineData(false, 0, 0, WindowType.MyBooksWindow, false, false, true)]
    [InlineData(true, 0, 3, WindowType.BooksWindow, true, false, false)]
    [InlineData(false, 2, 0, WindowType.MyBooksWindow, false, false, false)]
    public void Filter_report_shows_the_header_and_notices(bool favourite, int admitted, int visible, WindowType current,
        bool header, bool emptyNotice, bool comingSoon)
    {
        var headerObj = UiKit.NewObject("Header", menu.Transform);
        // The label starts empty, so the translated text expected at the end can only have come
        // from the manager.
        var label = UiKit.Text(headerObj.Transform, "T", "", 20, Color.White);
        menu.favoriteObjects = new[] { headerObj };
        menu.favoriteTexts = new Label?[] { label };
        menu.favoriteEmptyObject = UiKit.NewObject("Empty", menu.Transform);
        menu.comingSoonObject = UiKit.NewObject("Soon", menu.Transform);
        menu.ShowWindow(current, true);
        // With favourites on, the header shows in BooksWindow but not in MyBooksWindow, and the
        // empty notice joins it only when no book is visible. With favourites off, the coming-soon
        // notice depends on the admitted count: 0 shows it in either window, while 2 admitted with
        // none visible shows nothing.
        menu.OnSetFilter(favourite, admitted, visible);
        Assert.Equal(header, headerObj.ActiveSelf);
        Assert.Equal(emptyNotice, menu.favoriteEmptyObject.ActiveSelf);
        Assert.Equal(comingSoon, menu.comingSoonObject.ActiveSelf);
        if (favourite) Assert.Equal(Locale.Translate("favorite_books"), label.Text);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_brand_filter_resets_when_the_first_goes()
    {
        var second = UiKit.NewObject("Menu2", null).AddComponent<MenuManager>();
        // The destruction is completed during a host step, so the state is read only after one.
        Host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(menu, MenuManager.Instance);
        // A brand is chosen first because the static value would outlive the menu object;
        // destroying the first manager has to set it back to None, or the next menu would start
        // filtered.
        menu.SetBrandFilter(BrandType.Velquist);
        SceneObject.Destroy(menu.SceneObject);
        Host.Step();
        Assert.Equal(BrandType.None, MenuManager.CurrentBrand);
    }
}
