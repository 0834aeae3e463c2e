using System.Globalization;
using System.Numerics;
using BookStore.Misc;
using Engine.Rendering;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the store's menu scene in code: background, menu bar, the main menu, my books and the games window.</summary>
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
        // children are drawn in the order they are made: the windows over the background, the bar over the windows
        var background = Background(root.Transform, t);
        var windowsRoot = WindowsRoot(root.Transform, t, out var windowsPanel);
        var templates = UiKit.NewObject("Templates", root.Transform, active: false);
        var tileTemplate = StoreMenuTemplates.Tile(templates.Transform);
        var bannerTemplate = StoreMenuTemplates.Banner(templates.Transform, t.Vec2("books.spacing").X);
        var mainMenu = MainMenu(windowsRoot, templates.Transform, t);
        var myBooks = MyBooks(windowsRoot, t, tileTemplate, bannerTemplate);
        var games = Games(windowsRoot, t, tileTemplate, bannerTemplate);
        var strip = BrandStrip(windowsRoot, templates.Transform, t);
        var bar = MenuBar(root.Transform, t);
        var notices = Notices(root.Transform, t);
        var (barPanel, listTools) = BarPanels(bar, t);
        var menu = Manager(root, background, new BaseWindow[] { mainMenu, myBooks, games }, bar, notices,
            new MenuPanel[] { windowsPanel, barPanel, listTools, strip });
        WireBar(menu, bar);
        WireFilters(menu, strip, myBooks, games);
        BarState(root, menu, bar);
        root.SetActive(true);
        return menu;
    }

    /// <summary>The parts of the menu bar the manager and the bar's state work on.</summary>
    sealed record BarParts(Image Panel, Menu Menu, Label Title, StoreButton Back, StoreButton Favourite,
        StoreButton Settings, StoreButton Search, StoreButton Games);

    /// <summary>The notices over the windows: coming soon, and no favourites.</summary>
    sealed record NoticeParts(Label ComingSoon, Label NoFavourites);

    static GradientGraphic Background(Transform root, TuningSheet t)
    {
        var background = UiKit.NewObject("Background", root).AddComponent<GradientGraphic>();
        background.RectTransform.Fill();
        background.Top = t.Color("background.top");
        background.Mid = t.Color("background.mid");
        background.Bottom = t.Color("background.bottom");
        return background;
    }

    /// <summary>The frame every window fills; its offsets follow the screen's shape.</summary>
    static Transform WindowsRoot(Transform root, TuningSheet t, out OffsetPanel panel)
    {
        var windowsRoot = UiKit.NewObject("Windows", root);
        windowsRoot.Rect().Anchor(t, "windows");
        panel = AspectOffsets(windowsRoot, t, "windows");
        return windowsRoot.Transform;
    }

    /// <summary>My books: the brand strip over a scroll view of the books grid and the games grid.</summary>
    static MyBooksWindow MyBooks(Transform parent, TuningSheet t, Book tileTemplate, BrandBanner bannerTemplate)
    {
        var myBooksObj = UiKit.NewObject("MyBooksWindow", parent, active: false);
        myBooksObj.Rect().Fill();
        var myBooks = myBooksObj.AddComponent<MyBooksWindow>();
        myBooks.windowType = WindowType.MyBooksWindow;
        var myView = ScrollView(myBooksObj.Transform, t, "books.viewport_my_books", out var myScroll, out var myContent);
        var lowView = myView.SceneObject.AddComponent<OffsetPanel>();
        lowView.useLowAspect = t.Float("aspect.use_low");
        var vn = t.Vec4("books.viewport_my_books.offsets");
        var vl = t.Vec4("books.viewport_my_books_low.offsets");
        (lowView.offsetMin, lowView.offsetMax) = (new Vector2(vn.X, vn.Y), new Vector2(vn.Z, vn.W));
        (lowView.offsetMinLow, lowView.offsetMaxLow) = (new Vector2(vl.X, vl.Y), new Vector2(vl.Z, vl.W));
        var column = myContent.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Spacing = t.Float("books.grids_spacing");
        column.Padding = new Padding(0, 0, t.Float("books.padding_top"), t.Float("books.padding_bottom"));
        myBooks.scroll = myScroll;
        myBooks.grid = Grid(UiKit.NewObject("BooksGrid", myContent).Transform, t);
        myBooks.gamesGrid = Grid(UiKit.NewObject("GamesGrid", myContent).Transform, t);
        myBooks.content = column;
        myBooks.bookTemplate = tileTemplate;
        myBooks.gameTemplate = tileTemplate;
        myBooks.brandBannerTemplate = bannerTemplate;
        return myBooks;
    }

    /// <summary>Games: one grid of brand blocks; the background follows the banners.</summary>
    static GamesWindow Games(Transform parent, TuningSheet t, Book tileTemplate, BrandBanner bannerTemplate)
    {
        var gamesObj = UiKit.NewObject("GamesWindow", parent, active: false);
        gamesObj.Rect().Fill();
        var games = gamesObj.AddComponent<GamesWindow>();
        games.windowType = WindowType.GamesWindow;
        ScrollView(gamesObj.Transform, t, "books.viewport", out var gamesScroll, out var gamesContent);
        var gamesGrid = Grid(gamesContent, t);
        gamesGrid.Padding = new Padding(0, 0, t.Float("books.padding_top"), t.Float("books.padding_bottom"));
        games.scroll = gamesScroll;
        games.grid = gamesGrid;
        games.content = gamesGrid;
        games.bookTemplate = tileTemplate;
        games.brandBannerTemplate = bannerTemplate;
        return games;
    }

    /// <summary>The menu bar: back, the title, favourites, settings, search and the games button.</summary>
    static BarParts MenuBar(Transform root, TuningSheet t)
    {
        var bar = UiKit.Panel(root, "MenuBar", t.Color("bar.color"));
        // hangs from the top, so its height can change by the screen's shape
        bar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        bar.RectTransform.Anchor(t, "bar");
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
        var gamesButton = UiKit.Button(bar.Transform, "Games", Locale.Translate("menu_games"), t.Color("bar.games_color"), Color.White, t.Int("bar.games_font_size"));
        gamesButton.SceneObject.Rect().Place(t, "bar.games");
        var menuBar = bar.SceneObject.AddComponent<Menu>();
        menuBar.enter = gamesButton;
        menuBar.minEnterScale = t.Float("bar.enter_min_scale");
        menuBar.maxEnterScale = t.Float("bar.enter_max_scale");
        menuBar.enterTweenTime = t.Float("bar.enter_time");
        return new BarParts(bar, menuBar, title, back, favourite, settings, search, gamesButton);
    }

    /// <summary>The coming-soon notice and the one shown while the favourites filter leaves no book; both start hidden.</summary>
    static NoticeParts Notices(Transform root, TuningSheet t)
    {
        var empty = UiKit.Term(root, "ComingSoon", "coming_soon", t.Int("coming_soon.font_size"), UiKit.Ink);
        empty.RectTransform.Anchor(t, "coming_soon");
        empty.SceneObject.SetActive(false);
        // its text comes with the filter's report
        var noFavourites = UiKit.Text(root, "FavouritesEmpty", "", t.Int("favourites_empty.font_size"), UiKit.Ink);
        noFavourites.RectTransform.Anchor(t, "favourites_empty");
        noFavourites.SceneObject.SetActive(false);
        return new NoticeParts(empty, noFavourites);
    }

    /// <summary>
    /// The bar's height by the screen's shape; the way back off the main menu, the games button on it; the
    /// favourites filter and the search over a list only.
    /// </summary>
    static (ResizableBrandPanel height, BrandPanel listTools) BarPanels(BarParts bar, TuningSheet t)
    {
        var barObj = bar.Panel.SceneObject;
        var barPanel = barObj.AddComponent<ResizableBrandPanel>();
        barPanel.useLowAspect = t.Float("aspect.use_low");
        barPanel.height = t.Float("bar.height");
        barPanel.lowHeight = t.Float("bar.low_height");
        const WindowType Lists = WindowType.MyBooksWindow | WindowType.GamesWindow | WindowType.BooksWindow;
        barPanel.brandPanels = new[]
        {
            new ResizableBrandPanel.ResizableBrandPanelData { applyToWindows = Lists, brandPanel = bar.Back.SceneObject },
            new ResizableBrandPanel.ResizableBrandPanelData { applyToWindows = WindowType.MainMenu, brandPanel = bar.Games.SceneObject },
        };
        var listTools = barObj.AddComponent<BrandPanel>();
        listTools.brandPanels = new[]
        {
            new BrandPanel.BrandPanelData { applyToWindows = Lists, brandPanel = bar.Favourite.SceneObject },
            new BrandPanel.BrandPanelData { applyToWindows = Lists, brandPanel = bar.Search.SceneObject },
        };
        return (barPanel, listTools);
    }

    /// <summary>The manager of the windows, with the graphics it colours by brand and the notices it shows.</summary>
    static MenuManager Manager(SceneObject root, GradientGraphic background, BaseWindow[] windows, BarParts bar, NoticeParts notices, MenuPanel[] panels)
    {
        // a tap on the empty-favourites notice shows every book again
        var showAll = notices.NoFavourites.SceneObject.AddComponent<UIEventListener>();
        var menu = root.AddComponent<MenuManager>();
        showAll.onClick.AddListener(() => menu.SetFilter(false));
        menu.canvasRect = root.Rect();
        menu.background = background;
        menu.windows = windows;
        menu.textColorGraphics = new Graphic[] { bar.Title, bar.Back.GetComponentInChildren<Label>(true)!, bar.Favourite.GetComponentInChildren<Label>(true)! };
        menu.menuColorGraphics = new Graphic[] { bar.Panel };
        menu.comingSoonObject = notices.ComingSoon.SceneObject;
        menu.favoriteEmptyObject = notices.NoFavourites.SceneObject;
        menu.favoriteTexts = new Label?[] { null, null, notices.NoFavourites };
        menu.menuPanels = panels;
        return menu;
    }

    /// <summary>What the bar's buttons do; each clicks when pressed.</summary>
    static void WireBar(MenuManager menu, BarParts bar)
    {
        bar.Back.AddListener(menu.BackClick);
        bar.Favourite.AddListener(() => menu.SetFilter(!(menu.GetWindow(menu.CurrentWindow) is BooksWindow { isFavorite: true })));
        bar.Settings.AddListener(bar.Menu.SettingsClick);
        bar.Search.AddListener(menu.Search);
        bar.Games.AddListener(() => menu.ShowWindow(WindowType.GamesWindow, true));
        foreach (var b in new[] { bar.Back, bar.Favourite, bar.Settings, bar.Search, bar.Games }) AddClick(b.SceneObject);
    }

    /// <summary>The brand strip and the windows' filters report to the manager; the windows' brands change the background.</summary>
    static void WireFilters(MenuManager menu, BrandListPanel strip, MyBooksWindow myBooks, GamesWindow games)
    {
        strip.OnBrandChanged.AddListener(menu.SetBrandFilter);
        foreach (var w in menu.windows) w.OnBrandTypeChange.AddListener(menu.ChangeBackground);
        myBooks.OnSetFilter.AddListener(menu.OnSetFilter);
        games.OnSetFilter.AddListener(menu.OnSetFilter);
    }

    static void BarState(SceneObject root, MenuManager menu, BarParts bar)
    {
        var state = root.AddComponent<MenuBarState>();
        state.menu = menu;
        state.games = bar.Games;
        state.settings = bar.Settings;
        state.search = bar.Search;
        state.title = bar.Title;
        state.favourite = bar.Favourite;
        state.back = bar.Back;
        state.favouriteGlyph = bar.Favourite.GetComponentInChildren<Label>(true);
    }

    /// <summary>A vertical scroll view at key (anchors and offsets) whose content grows down from the top.</summary>
    static RectTransform ScrollView(Transform parent, TuningSheet t, string key, out CustomScrollRect scroll, out RectTransform content)
    {
        var viewport = UiKit.NewObject("Viewport", parent);
        viewport.Rect().Anchor(t, key);
        var hit = viewport.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectClip>();
        var c = UiKit.NewObject("Content", viewport.Transform);
        content = c.Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0, t.Float("books.initial_content_height"));
        var fitter = c.AddComponent<SizeFitter>();
        fitter.Vertical = SizeFitter.Fit.PreferredSize;
        scroll = viewport.AddComponent<CustomScrollRect>();
        scroll.viewRect = viewport.Rect();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = CustomScrollRect.MovementType.Elastic;
        scroll.inertia = true;
        scroll.elasticity = t.Float("books.elasticity");
        scroll.decelerationRate = t.Float("books.deceleration_rate");
        var wheel = viewport.AddComponent<ScrollWheel>();
        wheel.scroll = scroll;
        wheel.step = t.Float("books.wheel_step");
        return viewport.Rect();
    }

    static GridLayoutGroup Grid(Transform obj, TuningSheet t)
    {
        var grid = obj.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = StoreMenuTemplates.TileSize;
        grid.Spacing = t.Vec2("books.spacing");
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.ChildAlignment = Alignment.UpperCenter;
        return grid;
    }

    /// <summary>A horizontal view whose x 0 is its centre; its content is a row of children that grows to the right.</summary>
    static CustomScrollRect Row(Transform parent, string name, float height, float spacing, out RectTransform view)
    {
        var v = UiKit.NewObject(name, parent);
        view = v.Rect();
        view.Pivot = new Vector2(0.5f, 0.5f);
        var hit = v.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        v.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", v.Transform).Rect();
        content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, height), new Vector2(0, 0.5f));
        content.SceneObject.AddComponent<SizeFitter>().Horizontal = SizeFitter.Fit.PreferredSize;
        var scroll = ScreensViewerTemplate.ScreensScroll(view, content, spacing);
        scroll.centerOnChild = true;
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        return scroll;
    }

    /// <summary>The strip of brand labels over the my-books window; it sets the brand it is left on.</summary>
    static BrandListPanel BrandStrip(Transform parent, Transform templates, TuningSheet t)
    {
        var panelObj = UiKit.NewObject("BrandStrip", parent, active: false);
        var rt = panelObj.Rect();
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.Anchor(t, "strip");
        var panel = panelObj.AddComponent<BrandListPanel>();
        panel.applyToWindows = WindowType.MyBooksWindow;
        panel.useLowAspect = t.Float("aspect.use_low");
        panel.height = t.Float("strip.height");
        panel.lowHeight = t.Float("strip.low_height");
        var hi = t.Vec2("strip.label_size");
        var low = t.Vec2("strip.label_low_size");
        var scrollRect = Row(panelObj.Transform, "Labels", hi.Y, t.Float("strip.spacing"), out var view);
        view.Fill();
        panel.brandLabelHiTemplate = StoreMenuTemplates.BrandLabel(templates, "BrandLabelHi", hi, true);
        panel.brandLabelLowTemplate = StoreMenuTemplates.BrandLabel(templates, "BrandLabelLow", low, true);
        panel.toggleGroup = panelObj.AddComponent<ToggleGroup>();
        var scroll = view.SceneObject.AddComponent<BrandScroll>();
        scroll.scrollRect = scrollRect;
        panel.scroll = scroll;
        var parking = UiKit.NewObject("Hidden", panelObj.Transform, active: false);
        panel.disabledContent = parking.Transform;
        return panel;
    }

    /// <summary>The main menu: the brands' labels, a carousel of their banners and two animated decorations.</summary>
    static MainMenuWindow MainMenu(Transform parent, Transform templates, TuningSheet t)
    {
        var obj = UiKit.NewObject("MainMenuWindow", parent, active: false);
        obj.Rect().Fill();
        var window = obj.AddComponent<MainMenuWindow>();
        window.windowType = WindowType.MainMenu;
        var size = t.Vec2("main_menu.label_size");
        var labels = Row(obj.Transform, "Labels", size.Y, t.Float("main_menu.label_spacing"), out var view);
        view.Anchor(t, "main_menu.labels");
        // the labels stand in a row that can be swiped; a short row stays still in the middle
        labels.centerOnChild = false;
        labels.movementType = CustomScrollRect.MovementType.Elastic;
        labels.disableIfFits = true;
        var row = labels.content!;
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, size.Y), new Vector2(0.5f, 0.5f));
        var layout = row.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        float pad = t.Float("main_menu.label_padding");
        layout.Padding = new Padding(pad, pad, 0, 0);
        window.scroll = labels;
        window.brandLabelTemplate = StoreMenuTemplates.BrandLabel(templates, "MainMenuLabel", size, false);

        Carousel(obj.Transform, window, t);
        Decorations(obj.Transform, t);
        return window;
    }

    /// <summary>A carousel of the brands' banners that pages by itself; a banner opens its brand.</summary>
    static void Carousel(Transform parent, MainMenuWindow window, TuningSheet t)
    {
        var item = t.Vec2("main_menu.carousel_item_size");
        var scroll = Row(parent, "Carousel", item.Y, t.Float("main_menu.carousel_spacing"), out var view);
        view.Anchor(t, "main_menu.carousel");
        var content = scroll.content!;
        foreach (var brand in new[] { BrandType.Tandoril, BrandType.Gorvalen, BrandType.Velquist, BrandType.Peskoven, BrandType.Larkspun })
        {
            var cell = UiKit.NewObject("Banner-" + brand, content);
            cell.Rect().SizeDelta = item;
            cell.AddComponent<LayoutElement>().PreferredWidth = item.X;
            var picture = cell.AddComponent<RawImage>();
            var loader = cell.AddComponent<LocalizedResourceLoader>();
            loader.prefix = brand.BrandInfo().ResourcesPath + "/";
            loader.localizedImages = new[] { StoreMenuTemplates.LocalizedSlot(picture, "banner") };
            loader.onEnableLoad = true;
            var button = cell.AddComponent<StoreButton>();
            var b = brand;
            button.AddListener(() => window.SelectBrand(b));
            AddClick(cell);
        }
        var auto = view.SceneObject.AddComponent<AutoScrollController>();
        auto.scrollRect = scroll;
        auto.autoScrollPeriod = t.Float("main_menu.carousel_period");
    }

    /// <summary>A waving mascot (frame animation on its own material, says hello when tapped) and a twinkling star.</summary>
    static void Decorations(Transform parent, TuningSheet t)
    {
        // the pictures come with the application; a store without them has no decorations
        if (!BookPlayer.UI.AppResources.Has(DecorFrame + "1")) return;
        int frames = t.Int("main_menu.decor_frames");
        var pictures = new Texture?[frames];
        for (int i = 0; i < frames; i++) pictures[i] = BookPlayer.UI.AppResources.LoadTexture(DecorFrame + (i + 1).ToString(CultureInfo.InvariantCulture));
        var decor = UiKit.NewObject("Decor", parent);
        decor.Rect().Place(t, "main_menu.decor");
        var image = decor.AddComponent<RawImage>();
        var shader = Shaders.Find(BuiltinShaders.Prefix + "Default");
        if (shader != null && pictures[0] != null)
        {
            var material = new Material(shader) { Name = "Decor" };
            material.MainTexture = pictures[0];
            image.Material = material;
            var anim = decor.AddComponent<FrameAnimations>();
            anim.anim.material = material;
            anim.anim.textures = pictures;
            anim.anim.delay = t.Float("main_menu.decor_frame_delay");
            anim.anim.interval = t.Float("main_menu.decor_interval");
            anim.anim.loop = true;
            anim.anim.pingPong = true;
        }
        var voice = decor.AddComponent<Decor>();
        voice.audioClip_en = StoreSounds.Voice("en");
        voice.audioClip_ru = StoreSounds.Voice("ru");

        var star = UiKit.NewObject("Sparkle", parent);
        star.Rect().Place(t, "main_menu.sparkle");
        var starImage = star.AddComponent<RawImage>();
        starImage.RaycastTarget = false;
        var loop = star.AddComponent<LoopAnimation>();
        loop.image = starImage;
        loop.loadFrom = LoopAnimation.LoadFrom.Resources;
        loop.resourceName = SparkleFrame;
        loop.animationStartNumber = 1;
        loop.animationCount = t.Int("main_menu.sparkle_frames");
        loop.animationTime = t.Float("main_menu.sparkle_time");
    }

    /// <summary>Resource names of the decorations' frames, followed by the frame's number from 1.</summary>
    public const string DecorFrame = "Store/decor-wave-", SparkleFrame = "Store/sparkle-";

    /// <summary>Resource names of the my-books label's pictures, followed by the language code: the words drawn per language.</summary>
    public const string MyBooksLabel = "Store/my-books-";

    /// <summary>Makes the element click when pressed.</summary>
    static void AddClick(SceneObject obj) => obj.AddComponent<ButtonSound>().audioClip = StoreSounds.Click;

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
    /// Keeps the menu bar true to what is shown: the brand's name over its books (the store's name elsewhere),
    /// the favourites button filled while the filter is on and shown only over a list, the back button hidden on
    /// the main menu, the games button on the main menu.
    /// </summary>
    public sealed class MenuBarState : Behaviour
    {
        public MenuManager? menu;
        public Label? title;
        public StoreButton? favourite;
        public StoreButton? back;
        public StoreButton? games;
        public StoreButton? settings;
        public StoreButton? search;
        public Label? favouriteGlyph;
        WindowType shownWindow = WindowType.All;
        BrandType shownBrand = BrandType.None;
        bool shownFavourites;
        string? shownLocale;
        object? shownCatalog;

        protected override void OnFrame()
        {
            if (menu == null) return;
            var window = menu.CurrentWindow;
            var brand = MenuManager.CurrentBrand;
            var list = menu.GetWindow(window) as BooksWindow;
            bool favourites = list != null && list.isFavorite;
            var catalog = BookStore.instance?.data;
            if (window == shownWindow && brand == shownBrand && favourites == shownFavourites
                && ReferenceEquals(Locale.CurrentCode, shownLocale) && ReferenceEquals(catalog, shownCatalog)) return;
            shownWindow = window;
            shownBrand = brand;
            shownFavourites = favourites;
            shownLocale = Locale.CurrentCode;
            shownCatalog = catalog;

            string? name = window switch
            {
                WindowType.MyBooksWindow => brand == BrandType.All ? Locale.Translate("menu_books") : catalog?.CurrentLangData()?.GetBrand(brand)?.name,
                WindowType.GamesWindow => Locale.Translate("menu_games"),
                _ => null,
            };
            if (title != null) title.Text = string.IsNullOrEmpty(name) ? Locale.Translate("store_title") : name;
            var t = Sheet;
            // the bar's panels show the buttons per window: the games button on the main menu only (its pulse
            // would keep the lists from ever standing still), no way back from the main menu (the back key quits there)
            if (games?.GetComponentInChildren<Label>(true) is { } gamesText) gamesText.Text = Locale.Translate("menu_games");
            if (favourite?.image != null) favourite.image.Color = t.Color(favourites ? "bar.favourites_color" : "bar.favourites_off_color");
            if (favouriteGlyph != null) favouriteGlyph.Text = t.Text(favourites ? "bar.favourites_glyph" : "bar.favourites_off_glyph");
        }
    }
}
