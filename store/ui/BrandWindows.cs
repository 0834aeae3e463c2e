using System.Numerics;
using BookStore.Structure;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>The books of the brand the menu's filter holds; a brand window, so it follows the filter.</summary>
public sealed class BrandBooksWindow : BooksWindow, IBrandWindow
{
    public bool CanShowBrand(BrandType brand) => true;

    /// <summary>Every tile is of the brand shown: all are admitted (so an empty favourites list is told, not blank).</summary>
    protected override int AdmittedCount => books?.Count ?? 0;
}

/// <summary>The first window of the menu: a card per brand of the interface language; a card opens that brand's books.</summary>
public sealed class BrandsWindow : BaseWindow, IBrandWindow
{
    public RectTransform? cardsParent;
    public WindowType booksWindow = WindowType.MyBooksWindow;
    readonly List<StoreButton> cards = new();

    public bool CanShowBrand(BrandType brand) => true;

    public IReadOnlyList<StoreButton> Cards => cards;

    public override void ResetColors() { }

    protected override void OnActivate()
    {
        base.OnActivate();
        Build();
        if (Preferences.instance != null) Preferences.instance.onLanguageChange += Build;
    }

    protected override void OnDeactivate()
    {
        if (Preferences.instance != null) Preferences.instance.onLanguageChange -= Build;
        base.OnDeactivate();
    }

    void Build()
    {
        foreach (var c in cards) if (!c.SceneObject.IsDestroyed) SceneObject.Destroy(c.SceneObject);
        cards.Clear();
        var data = bookStore?.data;
        var language = data?.CurrentLangData();
        if (cardsParent == null || language?.brands == null) return;
        var sheet = TuningSheet.Load("store-menu");
        foreach (var brand in language.brands)
        {
            if (!language.brandBooks.ContainsKey(brand.BrandType)) continue;
            var colors = data!.brandColors.GetValueOrDefault(brand.BrandType);
            var face = colors?.menuColor ?? UiKit.Accent;
            var card = UiKit.Button(cardsParent, "Brand-" + brand.identifier, brand.name, face, colors?.textColor ?? sheet.Color("brands.text_color"), sheet.Int("brands.font_size"));
            var element = card.SceneObject.AddComponent<LayoutElement>();
            var size = sheet.Vec2("brands.card_size");
            element.PreferredWidth = size.X;
            element.PreferredHeight = size.Y;
            var type = brand.BrandType;
            card.AddListener(() => SelectBrand(type));
            cards.Add(card);
        }
    }

    public void SelectBrand(BrandType brand)
    {
        var menu = MenuManager.Instance;
        if (menu == null) return;
        menu.SetBrandFilter(brand);
        Analytics.ReportEvent("EnterSection", "brand", brand.ToString());
        menu.ShowWindow(booksWindow, true);
    }
}
