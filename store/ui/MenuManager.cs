/*
 * Switches the menu between windows and keeps brand, history, colours and panels in step with the
 * one shown. ShowWindow is the centre: it settles the brand, activates the target and deactivates
 * the others, updates windowHistory, then recolours and resets the panels. CurrentBrand is static
 * and outlives a window change, so a brand picked through SetBrandFilter is still there when
 * ShowWindow opens a brand window. Startup waits for the store data: OnCreate claims Instance and
 * queues the first background, and OnFirstFrame queues the first window.
 */
using BookStore.Structure;
using BookStore.UI;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore;

/// <summary>Controller of the menu scene: one window at a time, the back history, the brand filter and its colours.</summary>
public sealed class MenuManager : Behaviour
{
    public static MenuManager? Instance { get; private set; }
    public static BrandType CurrentBrand { get; private set; } = BrandType.None;

    public RectTransform? canvasRect;
    public GradientGraphic? background;
    public GradientGraphic? brandMask;
    public Graphic[] menuColorGraphics = Array.Empty<Graphic>();
    public SceneObject[] menuShadows = Array.Empty<SceneObject>();
    public Graphic[] textColorGraphics = Array.Empty<Graphic>();
    public BaseWindow[] windows = Array.Empty<BaseWindow>();
    public MenuPanel[] menuPanels = Array.Empty<MenuPanel>();
    public SceneObject[] favoriteObjects = Array.Empty<SceneObject>();
    public Label?[] favoriteTexts = Array.Empty<Label?>();
    public SceneObject? favoriteEmptyObject;
    public SceneObject? comingSoonObject;

    BrandType mainBrand = BrandType.None, detailBrand = BrandType.None;
    /// <summary>
    /// Starts at -1 to differ from the 0 passed at startup; otherwise the early return in
    /// ChangeBackground would skip the first colouring.
    /// </summary>
    float blend = -1f;
    /// <summary>
    /// Oldest first, with the current window last.
    /// </summary>
    readonly List<WindowType> windowHistory = new();
    /// <summary>
    /// Set on a second manager that destroys itself; it keeps the later callbacks from touching the
    /// state of the first.
    /// </summary>
    bool duplicate;

    /// <summary>
    /// Static state outlives the scene objects, so an engine reset has to clear it.
    /// </summary>
    static MenuManager() => EngineRuntime.Resetting += () => { Instance = null; CurrentBrand = BrandType.None; };

    public IReadOnlyList<WindowType> WindowHistory => windowHistory;

    public WindowType CurrentWindow => windowHistory.Count > 0 ? windowHistory[^1] : WindowType.None;

    public WindowType PreviousWindow => windowHistory.Count > 1 ? windowHistory[^2] : WindowType.None;

    static Data? Catalog => BookStore.instance?.data;

    protected override void OnCreate()
    {
        // An Instance whose object is already destroyed does not count, so the manager of a
        // reloaded scene can take over.
        if (Instance != null && !Instance.SceneObject.IsDestroyed)
        {
            duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        // None means that no filter is held yet: the store's brand is taken, or All without a
        // store.
        if (CurrentBrand == BrandType.None) CurrentBrand = BookStore.instance?.CurrentBrand ?? BrandType.All;
        // Evaluated at each call, so the caller gets the brand and window of that moment.
        StoreServices.Current.menuState = () => (CurrentBrand, CurrentWindow);
        BookStore.DoWhenDataIsLoaded(() => ChangeBackground(BrandType.None, BrandType.None, 0f));
    }

    protected override void OnFirstFrame()
    {
        if (duplicate) return;
        BookStore.DoWhenDataIsLoaded(() => ShowWindow(BookStore.instance?.CurrentWindow ?? WindowType.MainMenu, true));
    }

    protected override void OnActivate()
    {
        // Account data can arrive while the menu is open; each arrival refreshes the labels of the
        // active books window.
        var account = Api.AccountManager.instance;
        if (account != null) account.onGetUserData += UpdateBookLabels;
    }

    protected override void OnDeactivate()
    {
        var account = Api.AccountManager.instance;
        if (account != null) account.onGetUserData -= UpdateBookLabels;
    }

    protected override void OnDestroyed()
    {
        if (duplicate) return;
        // Back to None, so that the next manager reads the store's brand again in OnCreate.
        CurrentBrand = BrandType.None;
        if (Instance == this) StoreServices.Current.menuState = null;
    }


    /// <summary>
    /// With changeBrand true, a brand window takes the current filter and another kind of window
    /// returns to the store's brand. With false, the brand held on entry is given to all windows
    /// and restored at the end.
    /// </summary>
    public void ShowWindow(WindowType window, bool changeBrand)
    {
        var entryBrand = CurrentBrand;
        BaseWindow? target = null;
        foreach (var w in windows)
        {
            if (w == null) continue;
            bool isTarget = w.windowType == window;
            if (isTarget)
            {
                target = w;
                if (w is IBrandWindow) w.CurrentBrand = CurrentBrand;
                else
                {
                    var remembered = BookStore.instance?.CurrentBrand ?? CurrentBrand;
                    w.CurrentBrand = remembered;
                    CurrentBrand = remembered;
                }
            }
            // Comes after the choice above to override it, and before SetActive, so that a window
            // being activated already has its brand.
            if (!changeBrand) w.CurrentBrand = entryBrand;
            w.SetActive(isTarget);
        }
        if (!changeBrand) CurrentBrand = entryBrand;
        // Showing the current window again refreshes it without a second history entry.
        if (window != CurrentWindow)
        {
            PointerSystem.HoldPresses(); // a quick second tap must not land on the window it opened
            // A window that cannot stay is replaced: if X is such a window, opening Y turns
            // [MainMenu, X] into [MainMenu, Y].
            if (windowHistory.Count > 0 && !CurrentWindow.WindowInfo().CanStayInHistory) windowHistory.RemoveAt(windowHistory.Count - 1);
            windowHistory.Add(window);
        }
        // Colours and panels come after the brand and history are settled, as they read
        // CurrentBrand and CurrentWindow.
        ChangeTextColor(target);
        ResetPanels(target);
        Log.Info("Menu: " + window);
    }

    public void BackClick()
    {
        // the brands are the first window: back from them leads nowhere (the back key quits there)
        if (CurrentWindow == WindowType.MainMenu) return;
        if (PreviousWindow != WindowType.None)
        {
            // Removing the top entry first makes the previous window current, so ShowWindow adds
            // nothing: [MainMenu, MyBooksWindow] becomes [MainMenu].
            windowHistory.RemoveAt(windowHistory.Count - 1);
            ShowWindow(CurrentWindow, true);
        }
        else if (CurrentWindow != WindowType.MainMenu) ShowWindow(WindowType.MainMenu, true);
    }

    /// <summary>
    /// Drops the history entry alone; the window itself stays active until a later ShowWindow.
    /// </summary>
    public void RemoveCurrentWindow()
    {
        if (windowHistory.Count > 0) windowHistory.RemoveAt(windowHistory.Count - 1);
    }

    public BaseWindow? GetWindow(WindowType window)
    {
        // asked every frame by the menu bar: a plain loop, no closure
        foreach (var w in windows) if (w != null && w.windowType == window) return w;
        return null;
    }

    static bool IsActive(BaseWindow w) => w != null && w.SceneObject.ActiveSelf;

    public void SetBrandFilter(BrandType brand)
    {
        // Stored even when no brand window is active; ShowWindow hands it to the next one opened.
        CurrentBrand = brand;
        var w = windows.FirstOrDefault(w => IsActive(w) && w is IBrandWindow);
        if (w != null) ((IBrandWindow)w).CurrentBrand = brand;
    }

    public void SetFilter(bool on)
    {
        (windows.FirstOrDefault(w => IsActive(w) && w is IFilterable) as IFilterable)?.SetFilter(on);
        var stats = BookStore.instance?.GetCurrentStats(CurrentWindow, CurrentBrand);
        Analytics.ReportEvent(on ? "FavouriteShow" : "FavouriteReturn", stats);
    }

    public void Search() => (windows.FirstOrDefault(w => IsActive(w) && w is IFilterable) as IFilterable)?.Search();

    public void SettingsClick()
    {
        // The settings popup is registered by name when the store has one.
        BookStore.instance?.GetPopup<BasePopup>("SettingsPopup")?.Show();
    }

    public void UpdateBookLabels() => (windows.FirstOrDefault(w => IsActive(w) && w is BooksWindow) as BooksWindow)?.UpdateBookLabels();

    public void OnSetFilter(bool isFavorite, int admitted, int visibleCount)
    {
        // With no book admitted in this window, the favourites objects and their empty note stay
        // hidden even while the filter is on.
        bool restricted = admitted == 0 && CurrentWindow == WindowType.MyBooksWindow;
        foreach (var o in favoriteObjects) o?.SetActive(isFavorite && !restricted);
        favoriteEmptyObject?.SetActive(isFavorite && visibleCount == 0 && !restricted);
        // a search that finds nothing says so, in the place of the coming-soon notice
        bool nothingFound = !isFavorite && visibleCount == 0
            && windows.FirstOrDefault(w => IsActive(w) && w is BooksWindow) is BooksWindow { searchString.Length: > 0 };
        // Outside favourites, an empty view brings up the notice in two cases: a search text
        // without hits, or nothing admitted. With 12 admitted, none visible and no search text it
        // stays hidden.
        comingSoonObject?.SetActive(nothingFound || (!isFavorite && visibleCount == 0 && admitted == 0));
        if (comingSoonObject?.GetComponent<LocalizedText>() is { } notice)
        {
            string term = nothingFound ? "search_nothing_found" : "coming_soon";
            if (notice.term != term) notice.SetTerm(term);
            if (comingSoonObject.ActiveSelf) Log.Info("Menu: notice " + term);
        }
        if (!isFavorite) return;
        // The order matches the slots of favoriteTexts; null slots are skipped and those past the
        // fourth are left as they are.
        var terms = CurrentWindow == WindowType.GamesWindow
            ? new[] { "favorite_games", "favourite_filter_2", "not_chosen_favourite_2", "favorite_games_info" }
            : new[] { "favorite_books", "favourite_filter", "not_chosen_favourite", "favorite_books_info" };
        for (int i = 0; i < favoriteTexts.Length && i < 4; i++)
            if (favoriteTexts[i] is { } label) label.Text = Locale.Translate(terms[i]);
    }

    /// <summary>
    /// Falls back to the entry for None. The result is null without data or when neither entry
    /// exists, and the callers then leave the colours as they are.
    /// </summary>
    static BrandColor? ColorOf(BrandType brand) =>
        Catalog?.brandColors.GetValueOrDefault(brand) ?? Catalog?.brandColors.GetValueOrDefault(BrandType.None);

    public void ChangeBackground(BrandType main, BrandType detail, float blend)
    {
        if (blend == this.blend && main == mainBrand && detail == detailBrand) return;
        this.blend = blend;
        mainBrand = main;
        detailBrand = detail;
        var m = ColorOf(main);
        var d = ColorOf(detail);
        if (m == null || d == null) return;
        float t = Math.Clamp(blend, 0f, 1f);
        var top = Color.Lerp(m.topBackgroundColor, d.topBackgroundColor, t);
        var mid = Color.Lerp(m.midBackgroundColor, d.midBackgroundColor, t);
        var bottom = Color.Lerp(m.botBackgroundColor, d.botBackgroundColor, t);
        // Moves with the colours: 0.4 and 0.6 at t = 0.5 give 0.5.
        float middle = m.midBackground + (d.midBackground - m.midBackground) * t;
        if (background != null)
        {
            background.Top = top;
            background.Mid = mid;
            background.Bottom = bottom;
            background.Middle = middle;
        }
        if (brandMask != null)
        {
            float canvasHeight = canvasRect?.Rect.Height ?? 0f;
            // Height of the background between its middle and top colours. With middle 0.5, a
            // canvas of 1000 and a mask of 100, k is 0.2, so the mask ends in the colour the
            // background has 100 below its top. A height of zero gives k = 1 and avoids the
            // division.
            float denominator = (1f - middle) * canvasHeight;
            float k = denominator > 0f ? brandMask.RectTransform.Rect.Height / denominator : 1f;
            brandMask.Top = top;
            brandMask.Bottom = Color.Lerp(top, mid, k);
            brandMask.Mid = Color.Lerp(brandMask.Top, brandMask.Bottom, 0.5f);
        }
    }

    public void ChangeTextColor(BaseWindow? window)
    {
        var current = ColorOf(CurrentBrand);
        var neutral = ColorOf(BrandType.None);
        if (current != null && neutral != null)
        {
            foreach (var g in textColorGraphics) if (g != null) g.Color = current.textColor;
            // Brand windows get the neutral menu colour and shadows, while the text still takes
            // the colour of the current brand.
            var menu = window is IBrandWindow ? neutral : current;
            foreach (var g in menuColorGraphics) if (g != null) g.Color = menu.menuColor;
            foreach (var o in menuShadows) o?.SetActive(menu.showMenuShadows);
        }
        foreach (var w in windows) w?.ResetColors();
    }

    public void ResetPanels(BaseWindow? window)
    {
        var current = CurrentWindow;
        var brand = CurrentBrand;
        foreach (var panel in menuPanels)
        {
            if (panel == null) continue;
            // Both fields are bit masks that must contain the whole current value: a mask of 6
            // applies to value 2, as 6 & 2 is 2, but not to value 1.
            bool applies = (panel.applyToWindows & current) == current && (panel.applyToBrands & brand) == brand;
            panel.SetActive(applies);
            if (applies) panel.Reset(window);
        }
    }
}
