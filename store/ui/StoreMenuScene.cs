using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the store's menu scene in code: background, menu bar, the brands window and the books window.</summary>
public static class StoreMenuScene
{
    static TuningSheet Sheet => TuningSheet.Load("store-menu");

    /// <summary>Tiles in a row of the books window.</summary>
    public static int Columns => Sheet.Int("books.columns");

    public static MenuManager Build(AppScene scene)
    {
        var t = Sheet;
        var root = UiKit.NewObject("MenuCanvas", null, active: false);
        UiKit.AddCanvas(root);

        var background = UiKit.NewObject("Background", root.Transform).AddComponent<GradientGraphic>();
        background.RectTransform.Fill();
        background.Top = t.Color("background.top");
        background.Mid = t.Color("background.mid");
        background.Bottom = t.Color("background.bottom");

        var windowsRoot = UiKit.NewObject("Windows", root.Transform);
        windowsRoot.Rect().Anchor(t, "windows");
        var windowsPanel = AspectOffsets(windowsRoot, t, "windows");

        // Brands window.
        var brandsObj = UiKit.NewObject("BrandsWindow", windowsRoot.Transform, active: false);
        brandsObj.Rect().Fill();
        var brands = brandsObj.AddComponent<BrandsWindow>();
        brands.windowType = WindowType.MainMenu;
        var cards = UiKit.NewObject("Cards", brandsObj.Transform);
        cards.Rect().Anchor(t, "brands.cards");
        var cardGrid = cards.AddComponent<GridLayoutGroup>();
        cardGrid.CellSize = t.Vec2("brands.card_size");
        cardGrid.Spacing = t.Vec2("brands.spacing");
        cardGrid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        cardGrid.ConstraintCount = t.Int("brands.columns");
        cardGrid.ChildAlignment = Alignment.MiddleCenter;
        brands.cardsParent = cards.Rect();

        // Books window: a scroll view over a grid of tiles.
        var booksObj = UiKit.NewObject("BooksWindow", windowsRoot.Transform, active: false);
        booksObj.Rect().Fill();
        var books = booksObj.AddComponent<BrandBooksWindow>();
        books.windowType = WindowType.MyBooksWindow;
        var viewport = UiKit.NewObject("Viewport", booksObj.Transform);
        viewport.Rect().Anchor(t, "books.viewport");
        var hit = viewport.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", viewport.Transform);
        var contentRect = content.Rect();
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(0, t.Float("books.initial_content_height"));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = StoreMenuTemplates.TileSize;
        grid.Spacing = t.Vec2("books.spacing");
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.ChildAlignment = Alignment.UpperCenter;
        grid.Padding = new Padding(0, 0, t.Float("books.padding_top"), t.Float("books.padding_bottom"));
        var fitter = content.AddComponent<SizeFitter>();
        fitter.Vertical = SizeFitter.Fit.PreferredSize;
        var scroll = viewport.AddComponent<CustomScrollRect>();
        scroll.viewRect = viewport.Rect();
        scroll.content = contentRect;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = CustomScrollRect.MovementType.Elastic;
        scroll.inertia = true;
        scroll.elasticity = t.Float("books.elasticity");
        scroll.decelerationRate = t.Float("books.deceleration_rate");
        var wheel = viewport.AddComponent<ScrollWheel>();
        wheel.scroll = scroll;
        wheel.step = t.Float("books.wheel_step");
        books.scroll = scroll;
        books.grid = grid;
        books.content = grid;
        var templates = UiKit.NewObject("Templates", root.Transform, active: false);
        books.bookTemplate = StoreMenuTemplates.Tile(templates.Transform);

        // Menu bar.
        var bar = UiKit.Panel(root.Transform, "MenuBar", t.Color("bar.color"));
        bar.RectTransform.Anchor(t, "bar");
        var barPanel = AspectOffsets(bar.SceneObject, t, "bar");
        float buttonSize = t.Float("bar.button_size");
        var back = StoreMenuTemplates.IconButton(bar.Transform, "Back", t.Text("bar.back_glyph"), UiKit.Accent, buttonSize);
        back.SceneObject.Rect().Place(t, "bar.back");
        var title = UiKit.Text(bar.Transform, "Title", Locale.Translate("store_title"), t.Int("bar.title_font_size"), UiKit.Ink);
        title.RectTransform.Anchor(t, "bar.title");
        var favourite = StoreMenuTemplates.IconButton(bar.Transform, "Favourites", t.Text("bar.favourites_glyph"), t.Color("bar.favourites_color"), buttonSize);
        favourite.SceneObject.Rect().Place(t, "bar.favourites");
        var settings = StoreMenuTemplates.IconButton(bar.Transform, "Settings", t.Text("bar.settings_glyph"), t.Color("bar.settings_color"), buttonSize);
        settings.SceneObject.Rect().Place(t, "bar.settings");
        var search = StoreMenuTemplates.IconButton(bar.Transform, "Search", "", UiKit.Accent, buttonSize);
        search.SceneObject.Rect().Place(t, "bar.search");
        var glass = UiKit.Panel(search.Transform, "Glass", UiKit.Sheet.Color("button.icon_glyph_color"), Art.Magnifier);
        glass.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(buttonSize, buttonSize) * 0.5f);
        glass.RaycastTarget = false;

        var empty = UiKit.Term(root.Transform, "ComingSoon", "coming_soon", t.Int("coming_soon.font_size"), UiKit.Ink);
        empty.RectTransform.Anchor(t, "coming_soon");
        empty.SceneObject.SetActive(false);
        // shown while the favourites filter leaves no book; its text comes with the filter's report
        var noFavourites = UiKit.Text(root.Transform, "FavouritesEmpty", "", t.Int("favourites_empty.font_size"), UiKit.Ink);
        noFavourites.RectTransform.Anchor(t, "favourites_empty");
        noFavourites.SceneObject.SetActive(false);

        var menu = root.AddComponent<MenuManager>();
        menu.canvasRect = root.Rect();
        menu.background = background;
        menu.windows = new BaseWindow[] { brands, books };
        menu.textColorGraphics = new Graphic[] { title, back.GetComponentInChildren<Label>(true)!, favourite.GetComponentInChildren<Label>(true)! };
        menu.menuColorGraphics = new Graphic[] { bar };
        menu.comingSoonObject = empty.SceneObject;
        menu.favoriteEmptyObject = noFavourites.SceneObject;
        menu.favoriteTexts = new Label?[] { null, null, noFavourites };
        menu.menuPanels = new MenuPanel[] { windowsPanel, barPanel };
        back.AddListener(menu.BackClick);
        favourite.AddListener(() => menu.SetFilter(!books.isFavorite));
        settings.AddListener(menu.SettingsClick);
        search.AddListener(menu.Search);
        var state = root.AddComponent<MenuBarState>();
        state.menu = menu;
        state.books = books;
        state.title = title;
        state.favourite = favourite;
        state.back = back;
        state.search = search;
        state.favouriteGlyph = favourite.GetComponentInChildren<Label>(true);
        foreach (var w in menu.windows) w.OnBrandTypeChange.AddListener(menu.ChangeBackground);
        books.OnSetFilter.AddListener(menu.OnSetFilter);
        root.SetActive(true);
        return menu;
    }

    /// <summary>A wide screen (above "aspect.use_low") gets the lower menu bar and taller windows of key.offsets_low.</summary>
    static OffsetPanel AspectOffsets(SceneObject obj, TuningSheet t, string key)
    {
        var panel = obj.AddComponent<OffsetPanel>();
        panel.useLowAspect = t.Float("aspect.use_low");
        var normal = t.Vec4(key + ".offsets");
        var low = t.Vec4(key + ".offsets_low");
        panel.offsetMin = new Vector2(normal.X, normal.Y);
        panel.offsetMax = new Vector2(normal.Z, normal.W);
        panel.offsetMinLow = new Vector2(low.X, low.Y);
        panel.offsetMaxLow = new Vector2(low.Z, low.W);
        return panel;
    }

    /// <summary>
    /// Keeps the menu bar true to what is shown: the brand's name over its books (the store's name on the brands),
    /// the favourites button filled while the filter is on and hidden where there is nothing to filter, the back
    /// button hidden on the brands.
    /// </summary>
    public sealed class MenuBarState : Behaviour
    {
        public MenuManager? menu;
        public BooksWindow? books;
        public Label? title;
        public StoreButton? favourite;
        public StoreButton? back;
        public StoreButton? search;
        public Label? favouriteGlyph;
        WindowType shownWindow = WindowType.All;
        BrandType shownBrand = BrandType.None;
        bool shownFavourites;
        string? shownLocale;
        object? shownCatalog;

        protected override void OnFrame()
        {
            if (menu == null || books == null) return;
            var window = menu.CurrentWindow;
            var brand = MenuManager.CurrentBrand;
            bool favourites = books.isFavorite;
            var catalog = BookStore.instance?.data;
            if (window == shownWindow && brand == shownBrand && favourites == shownFavourites
                && ReferenceEquals(Locale.CurrentCode, shownLocale) && ReferenceEquals(catalog, shownCatalog)) return;
            shownWindow = window;
            shownBrand = brand;
            shownFavourites = favourites;
            shownLocale = Locale.CurrentCode;
            shownCatalog = catalog;

            bool inBooks = books.SceneObject.ActiveSelf;
            string? name = inBooks ? catalog?.CurrentLangData()?.GetBrand(brand)?.name : null;
            if (title != null) title.Text = string.IsNullOrEmpty(name) ? Locale.Translate("store_title") : name;
            var t = Sheet;
            favourite?.SceneObject.SetActive(inBooks);
            search?.SceneObject.SetActive(inBooks);
            // the brands are the first window: no way back from them (the back key quits there)
            back?.SceneObject.SetActive(window != WindowType.MainMenu);
            if (favourite?.image != null) favourite.image.Color = t.Color(favourites ? "bar.favourites_color" : "bar.favourites_off_color");
            if (favouriteGlyph != null) favouriteGlyph.Text = t.Text(favourites ? "bar.favourites_glyph" : "bar.favourites_off_glyph");
        }
    }
}
