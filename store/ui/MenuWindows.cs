/*
 * Builds the windows and widgets around the store's menu, with the brands as the common thread.
 * MainMenuWindow sets the brand filter and opens the library, while GamesWindow lays all brands'
 * games out in one grid and reports the background to show. In GamesWindow, CreateBanners and
 * CreateBooks fill dictionaries, SetFilter hands them to BrandBlocks.Layout for places and
 * visibility, and BackgroundAt reads the banners' positions afterwards, so that order has to hold.
 * BrandOrder fixes the order in which those dictionaries are filled, and BrandBlocks also serves
 * MyBooksWindow. Menu, Decor and CrossPromo stand apart and react to their own activation or taps.
 */
using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.Audio;
using Engine.UI;
using Language = BookStore.Structure.Language;

namespace BookStore.UI;

/// <summary>Brand members in ascending order of their value as an unsigned number: None, 2 .. 256, MyBooks, All.</summary>
static class BrandOrder
{
    /// <summary>
    /// Sorting on the unsigned value puts a negative member after the positive ones: -1 becomes
    /// 4294967295. The loops that fill the tile and banner dictionaries use this order, and the
    /// layout then follows it.
    /// </summary>
    public static readonly BrandType[] Ascending = Enum.GetValues<BrandType>().OrderBy(b => unchecked((uint)b)).ToArray();
}

/// <summary>
/// The book-games of every brand, one block per brand headed by the brand's banner; while scrolled, the
/// background blends from the brand above to the brand below.
/// </summary>
public class GamesWindow : BooksWindow
{
    public BrandBanner? brandBannerTemplate;
    /// <summary>
    /// Null until CreateBooks has run and again after Clear, which is what IsEmpty tests. A brand
    /// missing from the language's brandGames has no entry.
    /// </summary>
    public Dictionary<BrandType, List<Book>>? games;
    /// <summary>
    /// Made once and kept through Clear, which only hides them. BackgroundAt needs them enumerated
    /// from top to bottom, which works because they are inserted in BrandOrder and none is removed.
    /// </summary>
    public Dictionary<BrandType, BrandBanner>? banners;
    /// <summary>
    /// Kept in a field so that the listener removed is the same delegate as the one added.
    /// </summary>
    Action<Vector2>? onScroll;

    public override bool IsEmpty => games == null;

    protected override void OnActivate()
    {
        // The banners come first, because a layout run that finds none places the blocks without
        // headings.
        CreateBanners();
        if (scroll != null)
        {
            onScroll ??= ScrollValueChanged;
            // Removing before adding keeps a single registration even if the window is activated
            // twice with no deactivation between.
            scroll.onValueChanged.RemoveListener(onScroll);
            scroll.onValueChanged.AddListener(onScroll);
        }
        base.OnActivate();
    }

    protected override void OnDeactivate()
    {
        if (scroll != null && onScroll != null) scroll.onValueChanged.RemoveListener(onScroll);
        base.OnDeactivate();
    }

    public void CreateBanners()
    {
        // A missing template leaves banners null, so a later activation tries again. Layout
        // accepts null banners and places the tiles alone.
        if (banners != null || brandBannerTemplate == null) return;
        banners = new Dictionary<BrandType, BrandBanner>();
        var parent = grid?.Transform ?? Transform;
        foreach (var brand in BrandOrder.Ascending)
        {
            if (brand == BrandType.None) continue;
            banners[brand] = NewBanner(brandBannerTemplate, parent, brand);
        }
    }

    internal static BrandBanner NewBanner(BrandBanner template, Transform parent, BrandType brand)
    {
        var banner = SceneObject.Instantiate(template, parent);
        banner.Transform.LocalPosition = Vector3.Zero;
        banner.Transform.LocalRotation = Quaternion.Identity;
        banner.Transform.LocalScale = Vector3.One;
        banner.SceneObject.Name = "BrandBanner-" + brand;
        banner.Init(brand);
        // Hidden until Layout finds at least one visible tile for the brand.
        banner.SetActive(false);
        return banner;
    }

    public override void CreateEmptyBooks()
    {
        if (emptyBooks != null || grid == null || ColumnsOf(grid) < 2) return;
        emptyBooks = new List<SceneObject>();
        // A block takes at most one slot beside its banner and columns - 1 fillers, so as many
        // objects per brand as there are columns are enough: with 3 columns, 1 + 2. None has no
        // block, and its share stays spare.
        int count = Enum.GetValues<BrandType>().Length * ColumnsOf(grid);
        for (int i = 0; i < count; i++) emptyBooks.Add(CreateEmptyBook(grid.Transform));
    }

    public override void CreateBooks(Language? language)
    {
        GridAnimation = false;
        // Assigned even when there is no language, so IsEmpty turns false and SetFilter runs over
        // zero blocks.
        games = new Dictionary<BrandType, List<Book>>();
        if (language != null && bookStore != null)
            foreach (var brand in BrandOrder.Ascending)
            {
                if (brand == BrandType.None || !language.brandGames.TryGetValue(brand, out var list)) continue;
                var tiles = new List<Book>(list.Count);
                for (int i = 0; i < list.Count; i++) tiles.Add(AddBook(list[i], i));
                games[brand] = tiles;
            }
        GridAnimation = true;
    }

    public override void Clear()
    {
        // Tiles are destroyed here, while banners and empty places are only hidden and serve the
        // next CreateBooks. The IsDestroyed test skips tiles that are already gone.
        if (games != null)
            foreach (var list in games.Values)
                foreach (var tile in list)
                    if (tile != null && !tile.SceneObject.IsDestroyed) SceneObject.Destroy(tile.SceneObject);
        games = null;
        if (banners != null) foreach (var b in banners.Values) b.SetActive(false);
        if (emptyBooks != null) foreach (var e in emptyBooks) e.SetActive(false);
        RestoreState();
    }

    public override void UpdateBookLabels()
    {
        if (games == null) return;
        foreach (var list in games.Values) foreach (var tile in list) tile.UpdateLabel();
    }

    public override void ResetColors()
    {
        base.ResetColors();
        if (games == null) return;
        foreach (var list in games.Values) foreach (var tile in list) SetBookColors(tile);
    }

    public override void Search(string? text)
    {
        if (games == null) return;
        searchString = (text ?? "").Trim().ToLowerInvariant();
        SetFilter();
    }

    public override void SetFilter()
    {
        if (games == null) return;
        int e = 0;
        // No mask is passed, so all brands are admitted. e counts the empty places Layout uses,
        // and HideRest puts away those from e on.
        int total = BrandBlocks.Layout(grid, games, banners, emptyBooks, null, ref e, Passes, out _);
        BrandBlocks.HideRest(grid, emptyBooks, e);
        OnSetFilter.Invoke(isFavorite, 0, total);
        // once the grid is laid out, the background follows the blocks as a scroll would
        updateBackground ??= UpdateBackground;
        Tween.Delay(0.05f, updateBackground).Target(this).Start();
    }

    Action? updateBackground;

    void UpdateBackground()
    {
        // This runs after a delay, in which Clear may have run or the window may have been hidden.
        if (games == null || !SceneObject.ActiveInHierarchy) return;
        // The layout is brought up to date first, because BackgroundAt reads the banners'
        // positions.
        LayoutRebuilder.Update();
        ScrollValueChanged(default);
    }

    public override void UpdateBooksOrder()
    {
        if (games == null) return;
        // Sorting is skipped when each list is already in order. The sibling indexes set here
        // count from 0 in each list, so they overlap between brands until SetFilter gives the
        // final places.
        if (BrandBlocks.OutOfOrder(games))
            foreach (var list in games.Values)
            {
                list.Sort(Book.CompareBooksOrder);
                for (int k = list.Count - 1; k >= 0; k--)
                {
                    list[k].Transform.SiblingIndex = k;
                    list[k].UpdateLabel();
                }
            }
        SetFilter();
    }

    /// <summary>The background for the scroll position: the brand whose banner has passed the top, blended to the next.</summary>
    public (BrandType Main, BrandType Detail, float Blend) BackgroundAt()
    {
        BrandBanner? above = null, below = null;
        float pAbove = 0f, pBelow = 0f;
        if (banners != null)
            foreach (var banner in banners.Values)
            {
                if (!banner.IsActive) continue;
                float p = banner.VerticalParentRelativePositionPercent;
                // Banners come from top to bottom: each one at or past the top replaces the last,
                // and the first one still below it ends the search.
                if (p <= 0f)
                {
                    above = banner;
                    pAbove = p;
                    continue;
                }
                below = banner;
                pBelow = p;
                break;
            }
        // pAbove is zero or less and pBelow is above zero, so the divisor is never zero and the
        // blend runs from 0 towards 1. With the upper banner at -0.25 and the next at 0.75 it is
        // -0.25 / -1 = 0.25.
        if (above != null)
            return below != null
                ? (above.BrandType, below.BrandType, pAbove / (pAbove - pBelow))
                : (above.BrandType, BrandType.None, 0f);
        // No banner has passed the top: the first active one gives its brand unblended, and with
        // no active banner the brand is Tandoril.
        return (below?.BrandType ?? BrandType.Tandoril, BrandType.None, 0f);
    }

    public void ScrollValueChanged(Vector2 value)
    {
        // The scroll value is not used, as the banners' positions say enough, which is why
        // UpdateBackground can pass default.
        var (main, detail, blend) = BackgroundAt();
        OnBrandTypeChange.Invoke(main, detail, blend);
    }
}

/// <summary>Lays out grids of brand blocks: banner and its empty slot, the brand's tiles, fillers to the row's end.</summary>
static class BrandBlocks
{
    /// <summary>
    /// Places every block of <paramref name="tiles"/> from the grid's first place; returns the tiles shown. With a
    /// mask, a brand outside it shows nothing; admitted counts the tiles of the brands inside it.
    /// </summary>
    public static int Layout(GridLayoutGroup? grid, Dictionary<BrandType, List<Book>> tiles, Dictionary<BrandType, BrandBanner>? banners,
        List<SceneObject>? empty, BrandType? mask, ref int e, Func<Book, bool> passes, out int admitted)
    {
        // Places are sibling indexes: the banner at pos, its slot at pos + 1, the tiles from pos +
        // 2, then the fillers. With 3 columns and 5 tiles, all shown, the first block has its
        // tiles at 2 to 6, c is 7, fillers go to 7 and 8, and the next block starts at 9.
        admitted = 0;
        int columns = grid == null ? 1 : Math.Max(1, grid.ConstraintCount);
        int pos = 0, total = 0;
        foreach (var (brand, list) in tiles)
        {
            // A brand is inside the mask when all its bits are: 4 passes a mask of 12, as 4 & 12 =
            // 4, while 8 fails a mask of 4.
            bool inMask = mask == null || (brand & mask.Value) == brand;
            BrandBanner? banner = banners != null && banners.TryGetValue(brand, out var b) ? b : null;
            if (banner != null)
            {
                banner.Transform.SiblingIndex = pos;
                // The slot is dealt out anew on each run, and is null once the empty places have
                // run out.
                banner.emptySlot = empty != null && e < empty.Count ? empty[e] : null;
                if (banner.emptySlot != null)
                {
                    banner.emptySlot.Transform.SiblingIndex = pos + 1;
                    e++;
                }
            }
            int n = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var tile = list[i];
                // Hidden tiles get an index too, so the order within a block does not depend on
                // the filter.
                tile.Transform.SiblingIndex = pos + 2 + i;
                bool shown = inMask && passes(tile);
                if (inMask) admitted++;
                BaseWindow.EnableObject(tile.SceneObject, shown);
                if (shown) n++;
            }
            total += n;
            banner?.SetActive(n > 0);
            int place = pos + 2 + list.Count;
            // Only shown objects take cells: the n tiles plus banner and slot. A block with
            // nothing shown has c = 0, so the loop below adds no filler.
            int c = n > 0 ? n + 2 : 0;
            while (c % columns != 0 && empty != null && e < empty.Count)
            {
                empty[e].Transform.SiblingIndex = place++;
                BaseWindow.EnableObject(empty[e], true);
                e++;
                c++;
            }
            pos = place;
        }
        return total;
    }

    public static void HideRest(GridLayoutGroup? grid, List<SceneObject>? empty, int e)
    {
        if (empty == null) return;
        // Unused places go behind the last block, where they cannot split one, and are disabled.
        for (int i = e; i < empty.Count; i++)
        {
            empty[i].Transform.SetAsLastSibling();
            BaseWindow.EnableObject(empty[i], false);
        }
    }

    public static bool OutOfOrder(Dictionary<BrandType, List<Book>> lists)
    {
        // Equal neighbours count as ordered, so ties alone never trigger List.Sort, which is
        // unstable and could swap them.
        foreach (var list in lists.Values)
            for (int i = 0; i + 1 < list.Count; i++)
                if (Book.CompareBooksOrder(list[i], list[i + 1]) > 0) return true;
        return false;
    }
}

/// <summary>The start window: a label per brand in a fixed order; a label opens that brand's books.</summary>
public sealed class MainMenuWindow : BaseWindow, IBrandWindow
{
    /// <summary>The brands of the main menu, in display order.</summary>
    public static readonly BrandType[] DisplayOrder =
    {
        BrandType.Bruvelle, BrandType.Tandoril, BrandType.Gorvalen, BrandType.Quandery,
        BrandType.Velquist, BrandType.Peskoven, BrandType.Oxtarine, BrandType.All,
    };

    public BrandLabel? brandLabelTemplate;
    public CustomScrollRect? scroll;
    public List<BrandLabel>? labels;
    /// <summary>
    /// The preferences this window listens to, kept so that OnDeactivate unsubscribes from the same
    /// object. Null means not subscribed, which also stops a second subscription.
    /// </summary>
    Preferences? subscribed;
    Action<Transform>? onLabel;

    public bool CanShowBrand(BrandType brand) => true;

    public override void ResetColors() { }

    protected override void OnActivate()
    {
        base.OnActivate();
        CreateBrands();
        MenuManager.Instance?.SetBrandFilter(BrandType.Tandoril);
        if (subscribed == null)
        {
            subscribed = BookStore.SettingsOf(null);
            if (subscribed != null) subscribed.onLanguageChange += Reset;
        }
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        if (subscribed != null) subscribed.onLanguageChange -= Reset;
        subscribed = null;
    }

    void CreateBrands()
    {
        if (labels == null)
        {
            labels = new List<BrandLabel>();
            var content = scroll?.content;
            if (brandLabelTemplate != null && content != null)
            {
                onLabel ??= SelectBrand;
                foreach (var brand in DisplayOrder)
                {
                    var label = SceneObject.Instantiate(brandLabelTemplate, content);
                    label.Transform.LocalPosition = Vector3.Zero;
                    label.Transform.LocalRotation = Quaternion.Identity;
                    label.Transform.LocalScale = Vector3.One;
                    label.SceneObject.Name = "BrandLabel-" + brand;
                    label.brand = brand;
                    label.OnLabelClicked.AddListener(onLabel);
                    label.SceneObject.SetActive(true);
                    labels.Add(label);
                }
            }
        }
        // Runs at each activation, not only after creation, because a label's visibility depends
        // on the current language's books.
        Reset();
    }

    public void Reset()
    {
        if (labels == null) return;
        foreach (var label in labels) label.SceneObject.SetActive(CanShowBrandLabel(label.brand));
    }

    public bool CanShowBrandLabel(BrandType brand)
    {
        // All needs no books of its own. Any other brand needs at least one book in the current
        // language; games alone do not count.
        if (brand == BrandType.All) return true;
        var language = bookStore?.data?.CurrentLangData();
        return language != null && language.brandBooks.TryGetValue(brand, out var list) && list.Count > 0;
    }

    public void SelectBrand(Transform rect)
    {
        var label = rect.SceneObject.GetComponent<BrandLabel>();
        if (label == null) return;
        SelectBrand(label.brand);
    }

    public void SelectBrand(BrandType brand)
    {
        var menu = MenuManager.Instance;
        if (menu == null) return;
        // The filter is set before the window is shown, so the library opens on the chosen brand.
        menu.SetBrandFilter(brand);
        Analytics.ReportEvent("EnterSection", "brand", brand.ToString());
        menu.ShowWindow(WindowType.MyBooksWindow, true);
    }
}

/// <summary>The menu bar: the settings button and the pulsing enter button.</summary>
public sealed class Menu : Behaviour
{
    public StoreButton? enter;
    public float minEnterScale = 0.94f, maxEnterScale = 1.06f, enterTweenTime = 0.8f;
    public Tween.EaseType enterTweenEase = Tween.EaseType.easeInOutSine;
    public Tween.Base? enterTween;

    public void SettingsClick()
    {
        // The name is the one ParentsCornerTemplates.Settings gives its popup. If the lookup finds
        // nothing, the tap only logs a warning.
        var popup = BookStore.instance?.GetPopup<BasePopup>("SettingsPopup");
        if (popup == null) Log.Warning("No settings popup in this store.");
        else popup.Show();
    }

    protected override void OnActivate()
    {
        // Ends a pulse left from an earlier activation, so that two never drive the same scale.
        StopPulse();
        if (enter == null) return;
        var pulse = Tween.Scale(enter.Transform, enterTweenTime);
        pulse.From(new Vector3(minEnterScale, minEnterScale, 1f)).To(new Vector3(maxEnterScale, maxEnterScale, 1f));
        enterTween = pulse.Ease(enterTweenEase).SetLoop(true).SetPingPong(true).Start();
    }

    protected override void OnDeactivate() => StopPulse();

    void StopPulse()
    {
        var t = enterTween;
        enterTween = null;
        if (t != null && !t.stop) t.Stop();
    }
}

/// <summary>A decoration that says something in the interface language when tapped.</summary>
public sealed class Decor : Behaviour, IPointerClickHandler
{
    public SoundClip? audioClip_ru;
    public SoundClip? audioClip_en;
    public SoundSource? audioSource;

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == 0) PlaySound();
    }

    public void PlaySound()
    {
        // A tap during playback is ignored, so the phrase does not overlap itself. The source kept
        // from the last call makes this test possible.
        if (audioSource != null && audioSource.IsPlaying) return;
        // Only "ru" selects the first clip; every other language gets audioClip_en.
        var clip = Preferences.CurrentLanguage == "ru" ? audioClip_ru : audioClip_en;
        float volume = BookStore.instance?.preferences?.SoundFXVolume ?? 1f;
        audioSource = this.PlaySound(clip, volume);
    }

    public void ShowAlert() { }
}

/// <summary>The cross-promotion tile of the book preview: another application's picture; a tap opens its store page.</summary>
public sealed class CrossPromo : Behaviour
{
    /// <summary>One promoted application.</summary>
    public struct CrossPromoData
    {
        public string title;
        public string iosUrl;
        public string gpUrl;
        public string image;
        public BrandType brand;
        public string iosScheme;
        public string androidScheme;
    }

    public RawImage? image;
    public ResourceLoader? resourceLoader;
    public string resourcesPrefix = "";
    public CrossPromoData[] crossPromoData = Array.Empty<CrossPromoData>();
    /// <summary>
    /// Kept between activations, so the tile moves on to another entry each time it can.
    /// </summary>
    public int index;
    public CrossPromoData currentData;
    public Structure.Book? currentBook;

    protected override void OnCreate()
    {
        if (resourceLoader != null) resourceLoader.prefix = resourcesPrefix;
        // Transparent until the first picture has loaded; the callback given to LoadImages then
        // turns it white.
        if (image != null) image.Color = new Color(1, 1, 1, 0);
    }

    protected override void OnActivate()
    {
        currentBook = bookStorePreview?.Book;
        var brand = currentBook?.BrandType ?? BrandType.None;
        int n = crossPromoData.Length;
        // The index moves before it is read. With 3 entries, index 0 and a match only at entry 0,
        // the steps are 1, 2, 0. Without a match the loop ends after n + 2 steps on the last entry
        // tried: 1, 2, 0, 1, 2. A Quandery book takes the next entry whatever its brand.
        for (int tried = 0; n > 0 && tried < n + 2; tried++)
        {
            index = (index + 1) % n;
            currentData = crossPromoData[index];
            if (brand == BrandType.Quandery || brand == currentData.brand) break;
        }
        if (resourceLoader == null || image == null || n == 0) return;
        resourceLoader.images = new[] { new ResourceLoader.LoadImage { rawImage = image, path = currentData.image } };
        resourceLoader.Enabled = true;
        // A local copy, so the callback colours the image that was loaded even if the field
        // changes meanwhile.
        var shown = image;
        resourceLoader.LoadImages(() => shown.Color = Color.White);
    }

    protected override void OnDeactivate()
    {
        if (resourceLoader == null) return;
        resourceLoader.UnloadImages();
        resourceLoader.Enabled = false;
    }

    static BookPreviewPopup? bookStorePreview => BookStore.instance?.GetPopup<BookPreviewPopup>();

    public void OnButtonPressed()
    {
        var book = currentBook;
        Analytics.ReportEvent("Tap Cross-Promo", new OrderedHashtable
        {
            ["to"] = currentData.title,
            ["from"] = new OrderedHashtable { ["title"] = book?.title, ["id"] = book?.id },
        });
        // The platform decides both the address and the scheme, so gpUrl goes with androidScheme
        // and iosUrl with iosScheme.
        bool android = StoreServices.Current.isAndroid();
        BookStore.instance?.OpenUrl(android ? currentData.gpUrl : currentData.iosUrl, true);
        CrossPromoManager.instance?.TrackAppToInstall(android ? currentData.androidScheme : currentData.iosScheme);
        Log.Info("Cross-promo: " + currentData.title);
    }
}
