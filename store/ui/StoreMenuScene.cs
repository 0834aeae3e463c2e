using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the store's menu scene in code: background, menu bar, the brands window and the books window.</summary>
public static class StoreMenuScene
{
    public const int Columns = 4;

    public static MenuManager Build(AppScene scene)
    {
        var root = UiKit.NewObject("MenuCanvas", null, active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = new Vector2(2048, 1536);
        canvas.MatchWidthOrHeight = 0.5f;

        var background = UiKit.NewObject("Background", root.Transform).AddComponent<GradientGraphic>();
        background.RectTransform.Fill();
        background.Top = new Color(0.55f, 0.8f, 0.98f, 1f);
        background.Mid = new Color(0.8f, 0.92f, 1f, 1f);
        background.Bottom = new Color(1f, 0.97f, 0.88f, 1f);

        var windowsRoot = UiKit.NewObject("Windows", root.Transform);
        windowsRoot.Rect().Anchor(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -190));

        // Brands window.
        var brandsObj = UiKit.NewObject("BrandsWindow", windowsRoot.Transform, active: false);
        brandsObj.Rect().Fill();
        var brands = brandsObj.AddComponent<BrandsWindow>();
        brands.windowType = WindowType.MainMenu;
        var cards = UiKit.NewObject("Cards", brandsObj.Transform);
        cards.Rect().Anchor(Vector2.Zero, Vector2.One, new Vector2(80, 80), new Vector2(-80, -40));
        var cardGrid = cards.AddComponent<GridLayoutGroup>();
        cardGrid.CellSize = new Vector2(560, 300);
        cardGrid.Spacing = new Vector2(60, 60);
        cardGrid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        cardGrid.ConstraintCount = 3;
        cardGrid.ChildAlignment = Alignment.MiddleCenter;
        brands.cardsParent = cards.Rect();

        // Books window: a scroll view over a grid of tiles.
        var booksObj = UiKit.NewObject("BooksWindow", windowsRoot.Transform, active: false);
        booksObj.Rect().Fill();
        var books = booksObj.AddComponent<BrandBooksWindow>();
        books.windowType = WindowType.MyBooksWindow;
        var viewport = UiKit.NewObject("Viewport", booksObj.Transform);
        viewport.Rect().Anchor(Vector2.Zero, Vector2.One, new Vector2(40, 0), new Vector2(-40, 0));
        var hit = viewport.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", viewport.Transform);
        var contentRect = content.Rect();
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(0, 600);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = StoreMenuTemplates.TileSize;
        grid.Spacing = new Vector2(50, 50);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.ChildAlignment = Alignment.UpperCenter;
        grid.Padding = new Padding(0, 0, 40, 50);
        var fitter = content.AddComponent<SizeFitter>();
        fitter.Vertical = SizeFitter.Fit.PreferredSize;
        var scroll = viewport.AddComponent<StoreScrollView>();
        scroll.viewport = viewport.Rect();
        scroll.content = contentRect;
        books.scroll = scroll;
        books.grid = grid;
        books.content = grid;
        var templates = UiKit.NewObject("Templates", root.Transform, active: false);
        books.bookTemplate = StoreMenuTemplates.Tile(templates.Transform);

        // Menu bar.
        var bar = UiKit.Panel(root.Transform, "MenuBar", new Color(1, 1, 1, 0.92f));
        bar.RectTransform.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(0, -170), Vector2.Zero);
        var back = StoreMenuTemplates.IconButton(bar.Transform, "Back", "←", UiKit.Accent, 130);
        back.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(130, 130));
        var title = UiKit.Text(bar.Transform, "Title", Locale.Translate("store_title"), 64, UiKit.Ink);
        title.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(300, 0), new Vector2(-300, 0));
        var favourite = StoreMenuTemplates.IconButton(bar.Transform, "Favourites", "♥", new Color(0.9f, 0.3f, 0.45f, 1f), 130);
        favourite.SceneObject.Rect().Place(new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(130, 130));

        var empty = UiKit.Text(root.Transform, "ComingSoon", Locale.Translate("coming_soon"), 56, UiKit.Ink);
        empty.RectTransform.Anchor(new Vector2(0, 0.4f), new Vector2(1, 0.6f));
        empty.SceneObject.SetActive(false);

        var menu = root.AddComponent<MenuManager>();
        menu.canvasRect = root.Rect();
        menu.background = background;
        menu.windows = new BaseWindow[] { brands, books };
        menu.textColorGraphics = new Graphic[] { title, back.GetComponentInChildren<Label>(true)!, favourite.GetComponentInChildren<Label>(true)! };
        menu.menuColorGraphics = new Graphic[] { bar };
        menu.comingSoonObject = empty.SceneObject;
        back.AddListener(menu.BackClick);
        bool favouritesOn = false;
        favourite.AddListener(() => { favouritesOn = !favouritesOn; menu.SetFilter(favouritesOn); });
        foreach (var w in menu.windows) w.OnBrandTypeChange.AddListener(menu.ChangeBackground);
        books.OnSetFilter.AddListener(menu.OnSetFilter);
        root.SetActive(true);
        return menu;
    }
}
