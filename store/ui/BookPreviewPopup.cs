/*
 * Shows one book's details, follows its download and runs the strip of screenshot thumbnails. Show
 * binds the record, subscribes to its progress, discards the previous pictures and requests new
 * ones before the base popup is shown. Progress events reach UpdateDownloadProgress, which
 * switches the buttons and opens the book once its download is complete. OnDeactivate undoes all
 * this, and since cover requests are not cancelled, their replies check whether the popup is still
 * open on the same book. Each thumbnail is a BookScreen that loads and frees its own picture, and
 * a click on it opens the full-screen viewer.
 */
using System.Globalization;
using System.Numerics;
using BookStore.Misc;
using BookStore.Structure;
using BookStore.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using BookRecord = BookStore.Structure.Book;

namespace BookStore;

/// <summary>
/// The preview a tile opens: brand, title, description, the large cover and a strip of screenshot thumbnails,
/// with Open, Download and Cancel following the book's download; a finished download opens the book.
/// </summary>
public sealed class BookPreviewPopup : BasePopup
{
    public RawImage? cover;
    public RawImage? gameCover;
    public Label? brand, title, description;
    public StoreButton? open, download, cancel;
    /// <summary>Says that the book on the device is in another language than the one shown.</summary>
    public Label? otherLanguage;
    public SceneObject? crossPromoPanel;
    public SceneObject? queue;
    public SceneObject? coverGo, gameCoverGo;
    public ProgressBar? progressBar;
    public CustomScrollRect? screensScroll;
    public Vector2 screenshotSize = new(400, 225);
    /// <summary>
    /// Cover textures decoded by this popup, which owns them until DestroyTextures. The thumbnails'
    /// textures belong to their BookScreen objects and are not listed here.
    /// </summary>
    public readonly List<Texture2D> textures = new();
    /// <summary>Buttons of the template that close the popup (the close button, the dimmed background).</summary>
    public StoreButton[]? closeButtons;

    public BookRecord? Book { get; private set; }
    /// <summary>
    /// The download state the buttons were last set for. Comparing it with the incoming value is
    /// how the start and end of a download are noticed.
    /// </summary>
    bool isDownloading;
    /// <summary>The thumbnail nearest the strip's centre.</summary>
    public RectTransform? currentCenterScreen { get; private set; }
    /// <summary>
    /// True while the popup is closed; the first cover load of a Show clears it. Late replies and
    /// the delayed scroll test it before touching anything.
    /// </summary>
    bool destroyed = true;
    /// <summary>
    /// One spinner serves both cover images and is moved under whichever is loading.
    /// </summary>
    RawImage? loadingImage;
    Tween.Base? loadingTween;
    /// <summary>
    /// The pending scroll to the start of the strip; null once it has fired or been stopped.
    /// </summary>
    Tween.Base? startJump;

    AssetsManager? Assets => bookStore?.assetsManager;

    /// <summary>
    /// The buttons are wired once, so the fields have to be assigned before this runs; null ones
    /// are skipped.
    /// </summary>
    protected override void OnCreate()
    {
        open?.AddListener(OpenClick);
        download?.AddListener(DownloadClick);
        cancel?.AddListener(CancelClick);
        if (closeButtons != null)
            foreach (var b in closeButtons) b?.AddListener(Hide);
    }

    RectTransform? ScreensContent => screensScroll?.content;

    /// <summary>
    /// Paired with the RemoveListener in OnDeactivate, so the strip is re-centred on movement just
    /// while the popup is active.
    /// </summary>
    protected override void OnActivate() => screensScroll?.onValueChanged.AddListener(ResetContent);

    public void Show(BookRecord? book)
    {
        if (book == null) return;
        if (Book != null && Book != book) Book.onUpdateDownloadProgress -= UpdateDownloadProgress;
        Book = book;
        // Runs before the new state is read. If the previous book was downloading, this counts as
        // an end with progress 0, which resets the buttons but can't open the book.
        UpdateDownloadProgress(false, 0f);
        // Removing first keeps a single subscription when the same book is shown twice; removing a
        // handler that isn't there does nothing.
        book.onUpdateDownloadProgress -= UpdateDownloadProgress;
        book.onUpdateDownloadProgress += UpdateDownloadProgress;
        isDownloading = book.IsDownloading;
        if (brand != null) brand.Text = book.Brand?.name ?? "";
        if (title != null) title.Text = book.title;
        if (description != null) description.Text = book.description;
        // The "or" belongs to the pattern, so the language condition applies to all three brands.
        crossPromoPanel?.SetActive(Preferences.CurrentLanguage == "ru"
            && book.BrandType is BrandType.Tandoril or BrandType.Bruvelle or BrandType.Quandery);
        coverGo?.SetActive(book.BookType != BookType.Game);
        gameCoverGo?.SetActive(book.BookType == BookType.Game);
        // The old pictures go first, as CreateTextures adds thumbnails to the same strip without
        // clearing it.
        DestroyTextures();
        CreateTextures();
        ResetContent();
        ResetButtons();
        loggedTenth = -1;
        base.Show((Action?)null);
        Log.Info("Preview: " + book.title);
    }

    /// <summary>
    /// The last tenth written to the log, which limits it to one line per 10% step; -1 lets 0% be
    /// logged too.
    /// </summary>
    int loggedTenth = -1;

    bool IsCurrentDownloaded() => Assets?.IsBookDownloaded(Book) ?? false;

    /// <summary>
    /// Leaves one of three states: bar and Cancel during a download, otherwise Open if the book is
    /// on the device or Download if not. The other-language note is hidden during a download.
    /// </summary>
    public void ResetButtons()
    {
        if (Book == null) return;
        bool d = IsCurrentDownloaded();
        progressBar?.SceneObject.SetActive(isDownloading);
        cancel?.SceneObject.SetActive(isDownloading);
        open?.SceneObject.SetActive(d && !isDownloading);
        download?.SceneObject.SetActive(!d && !isDownloading);
        string? other = isDownloading ? null : Assets?.OtherLanguageInstalled(Book);
        if (otherLanguage != null)
        {
            otherLanguage.SceneObject.SetActive(other != null);
            if (other != null) otherLanguage.Text = Engine.Localization.Locale.Translate(InstalledTerm(other));
        }
        if (other != null) Log.Info("Preview: on this device in " + other + ", shown in " + Book.LanguageCode);
    }

    /// <summary>The term that names the language of the book on the device.</summary>
    public static string InstalledTerm(string code) => code is "en" or "ru" ? "preview_installed_" + code : "preview_installed_other";

    public void UpdateDownloadProgress(bool visible, float progress)
    {
        if (visible && !isDownloading)
        {
            isDownloading = true;
            ResetButtons();
        }
        else if (!visible && isDownloading)
        {
            isDownloading = false;
            ResetButtons();
            // A download may also end by being cancelled, say at 0.6, and then just the buttons
            // change. The book opens when progress has reached 1 and the assets manager confirms
            // that it is there.
            if (progress >= 1f && IsCurrentDownloaded()) OpenBook();
            return;
        }
        queue?.SetActive(progress <= 0f);
        progressBar?.progressText?.SceneObject.SetActive(progress > 0f);
        progressBar?.SetProgress(progress, null, 0f);
        // Progress 0.37 gives 3 and logs "30%"; 0.39 gives 3 again and logs nothing. The clamp
        // keeps values outside 0 to 1 within 0 to 10.
        int tenth = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 10f);
        if (isDownloading && tenth != loggedTenth)
        {
            loggedTenth = tenth;
            Log.Info("Preview: download " + (tenth * 10).ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    public void OpenClick()
    {
        // Checks again at the click, so if the book has gone since the buttons were set, it is
        // downloaded instead.
        if (IsCurrentDownloaded()) OpenBook();
        else DownloadClick();
    }

    public void DownloadClick()
    {
        if (Book != null) bookStore?.downloadManager.Download(Book);
    }

    public void CancelClick() => Book?.CancelDownload();

    public void OpenBook()
    {
        // OnDeactivate sets Book to null, so the callback works on this local copy of the
        // reference.
        var book = Book;
        if (book == null) return;
        Hide(() =>
        {
            if (StoreServices.Current.openInPlayer is { } openInPlayer) openInPlayer(book);
            else bookStore?.SwitchToPlayer(book);
        });
    }

    // ------------------------------------------------------------ pictures

    string Suffix => bookStore?.retinaSuffix ?? "";

    void CreateTextures()
    {
        // Show sets Book before calling, so it isn't null here.
        var book = Book!;
        // A game's cover has no number in its path (index -1); other books use picture 2.
        if (book.BookType == BookType.Game) LoadTexture(gameCover, "covers", -1);
        else LoadTexture(cover, "covers", 2);
        var content = ScreensContent;
        if (content == null || screensScroll == null) return;
        // a row that fits in the strip stays where it starts
        var group = content.SceneObject.GetComponent<LinearLayoutGroup>();
        float spacing = group?.Spacing ?? 0f;
        // The full row width: four thumbnails of 400 with spacing 20 and no padding give 4 * 420 -
        // 20 = 1660. Spacing is taken off once because none follows the last one.
        float row = book.screensCount * (screenshotSize.X + spacing) - spacing + (group?.Padding.Horizontal ?? 0f);
        screensScroll.horizontal = row > ((RectTransform)screensScroll.Transform).Rect.Width;
        // Movement left over from the previous book would otherwise carry the new row away from
        // its start.
        screensScroll.StopMovement();
        content.AnchoredPosition = content.AnchoredPosition with { X = 0 };
        for (int i = 0; i < book.screensCount; i++)
        {
            var screen = ScreensCarousel.Add(content, BookScreen.Create(book, book.imagesVersion, i, screenshotSize, true, true));
            screen.StartLoading(bookStore?.loadingTexture ?? Art.Ring);
        }
        // A second Show within 0.1 s replaces the waiting jump, so two never run for one strip.
        startJump?.Stop();
        startJump = Tween.Delay(0.1f, () =>
        {
            startJump = null;
            // re-centred once it has landed: a jump to where the row already is raises no movement
            if (!destroyed && screensScroll != null && !screensScroll.IsDestroyed)
                screensScroll.ScrollTo(0f, 0f, 0f, () => { if (!destroyed) ResetContent(); });
        }).Start();
    }

    /// <summary>Re-centres the strip after a movement: the row is re-balanced around the thumbnail nearest the centre.</summary>
    public void ResetContent(Vector2 v)
    {
        var content = ScreensContent;
        if (content == null || content.SceneObject.IsDestroyed) return;
        // Brings the layout up to date first, since the thumbnails' positions are compared right
        // after.
        LayoutRebuilder.Update();
        // The point of the row that lies at the strip's centre. With width 1660 and X at -400 it
        // is 830 + 400 = 1230; thumbnails at 1040 and 1460 are then 190 and 230 away, so the first
        // is chosen. On a tie the earlier child wins.
        float middle = content.Rect.Width / 2 - content.AnchoredPosition.X;
        RectTransform? nearest = null;
        float best = 0;
        for (int i = 0; i < content.ChildCount; i++)
        {
            // an inactive strip has no layout yet: nothing to re-centre on
            if (content.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            float d = MathF.Abs(child.AnchoredPosition.X - middle);
            if (nearest == null || d < best) { nearest = child; best = d; }
        }
        // Scrolling raises many events, and the row is re-balanced just when another thumbnail
        // becomes the nearest.
        if (nearest == null || nearest == currentCenterScreen) return;
        currentCenterScreen = nearest;
        ScreensCarousel.Rebalance(screensScroll!, nearest);
    }

    public void ResetContent() => ResetContent(Vector2.Zero);

    /// <summary>
    /// For type "covers", language "en", id 12 and no suffix, index 2 gives "/covers/en/12-2.jpg"
    /// and a negative index gives "/covers/en/12.jpg".
    /// </summary>
    public static string PicturePath(BookRecord book, string type, int index, string suffix) =>
        string.Format(CultureInfo.InvariantCulture, "/{0}/{1}/{2}{3}{4}.jpg", type, book.Language.language,
            book.id, index >= 0 ? "-" + index.ToString(CultureInfo.InvariantCulture) : "", suffix);

    void LoadTexture(RawImage? image, string type, int index)
    {
        destroyed = false;
        // The reply uses this copy to tell whether the popup has moved on to another book
        // meanwhile.
        var book = Book!;
        var path = PicturePath(book, type, index, Suffix);
        if (image != null)
        {
            StopLoading(image);
            StartLoading(bookStore?.loadingTexture ?? Art.Ring, image);
        }
        Assets?.Load(path, book.imagesVersion, reply =>
        {
            var texture = reply == null || reply.error != null ? null : Texture2D.Decode(reply.bytes, path);
            // The popup closed before the reply came: nobody will own the texture, so it is freed
            // at once.
            if (destroyed || image == null || image.SceneObject.IsDestroyed)
            {
                texture?.Destroy();
                return;
            }
            if (texture == null)
            {
                // the request runner has given up: the placeholder, not a spinner
                if (Book?.id != book.id) return;
                StopLoading(image);
                image.Texture = Art.Placeholder;
                image.Color = Art.PlaceholderColor;
                return;
            }
            // Listed before the book is compared, so a picture that comes too late to be shown is
            // still freed by the next DestroyTextures.
            textures.Add(texture);
            if (Book?.id != book.id) return;
            image.Texture = texture;
            StopLoading(image);
        });
    }

    void StartLoading(Texture texture, Graphic graphic)
    {
        if (loadingImage == null)
        {
            var obj = UiKit.NewObject("loading", graphic.Transform);
            loadingImage = obj.AddComponent<RawImage>();
            loadingImage.RaycastTarget = false;
        }
        // Moves an existing spinner to the image now loading; its old tween is stopped below
        // before a new one starts.
        loadingImage.Transform.SetParent(graphic.Transform, false);
        loadingImage.Texture = texture;
        loadingImage.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(texture.Width, texture.Height));
        loadingTween?.Stop();
        var spin = Tween.Rotate(loadingImage.Transform, 0.75f).DisableAngleFixing();
        spin.FromZ(0f).ToZ(-360f);
        loadingTween = spin.Loop().Start();
        graphic.Color = new Color32(221, 221, 221, 128);
    }

    void StopLoading(Graphic graphic)
    {
        loadingTween?.Stop();
        loadingTween = null;
        if (loadingImage != null)
        {
            SceneObject.Destroy(loadingImage.SceneObject);
            loadingImage = null;
        }
        // Resets the tint set by StartLoading, so a placeholder's colour has to be applied after
        // this call.
        graphic.Color = Color.White;
    }

    public void DestroyTextures()
    {
        foreach (var t in textures) t.Destroy();
        textures.Clear();
        ScreensCarousel.DestroyChildren(ScreensContent);
        // Forgets the destroyed thumbnail, so the next strip gets its centre found afresh.
        currentCenterScreen = null;
    }

    public int ScreenCount => ScreensContent?.ChildCount ?? 0;

    /// <summary>
    /// Releases what OnActivate and Show set up. The download itself is not cancelled: the popup
    /// merely stops listening, and Show reads the state again from the record.
    /// </summary>
    protected override void OnDeactivate()
    {
        screensScroll?.onValueChanged.RemoveListener(ResetContent);
        startJump?.Stop();
        startJump = null;
        loadingTween?.Stop();
        loadingTween = null;
        if (loadingImage != null) { SceneObject.Destroy(loadingImage.SceneObject); loadingImage = null; }
        // Has to come before Book is cleared, as the record is needed to unsubscribe.
        if (Book != null) Book.onUpdateDownloadProgress -= UpdateDownloadProgress;
        Book = null;
        DestroyTextures();
        destroyed = true;
        isDownloading = false;
    }
}

/// <summary>One screenshot of a book, thumbnail or full size; it loads its picture from the cache and owns the texture.</summary>
public sealed class BookScreen : Behaviour
{
    public BookRecord? book;
    public string imagePath = "";
    public int version;
    public int index;
    public Texture2D? texture;
    /// <summary>
    /// Tells a late reply that this object is gone; LoadImage clears it and OnDestroyed sets it.
    /// </summary>
    bool destroyed;
    public RawImage? img;
    /// <summary>A click opens the full-screen viewer on this screenshot.</summary>
    public bool openScreens;
    RectTransform? rect;
    RawImage? loadingImage;
    Tween.Base? loadingTween;

    public RectTransform Rect => rect ??= (RectTransform)Transform;

    /// <summary>
    /// For language "en", id 12, index 0 and no suffix this gives "/screens/en/thumb-12-0.jpg" for
    /// a thumbnail and "/screens/en/12-0.jpg" for the full picture.
    /// </summary>
    public static string ScreenPath(BookRecord book, int index, bool thumbnail, string suffix) =>
        string.Format(CultureInfo.InvariantCulture, "/screens/{0}/{1}{2}-{3}{4}.jpg", book.Language.language,
            thumbnail ? "thumb-" : "", book.id, index, suffix);

    /// <summary>A new screenshot object (without a parent) laid out at <paramref name="size"/>; its picture starts loading.</summary>
    public static BookScreen Create(BookRecord book, int version, int index, Vector2 size, bool openScreens, bool thumbnail)
    {
        var obj = UiKit.NewObject("screenshot-" + (thumbnail ? "thumb-" : "") + index.ToString(CultureInfo.InvariantCulture), null);
        obj.Rect().SizeDelta = size;
        var image = obj.AddComponent<RawImage>();
        var screen = obj.AddComponent<BookScreen>();
        screen.book = book;
        screen.version = version;
        screen.index = index;
        screen.img = image;
        screen.openScreens = openScreens;
        // Path and version have to be set before LoadImage, which reads both.
        screen.imagePath = ScreenPath(book, index, thumbnail, BookStore.instance?.retinaSuffix ?? "");
        screen.LoadImage(null, 0f);
        // at least its size too: a row longer than its holder runs out of it instead of squeezing
        var element = obj.AddComponent<LayoutElement>();
        element.MinWidth = element.PreferredWidth = size.X;
        element.MinHeight = element.PreferredHeight = size.Y;
        return screen;
    }

    protected override void OnCreate()
    {
        var button = GetComponent<StoreButton>() ?? SceneObject.AddComponent<StoreButton>();
        button.AddListener(Click);
    }

    void Click()
    {
        // A screenshot created with openScreens false ignores clicks.
        if (!openScreens || book == null) return;
        var viewer = BookStore.instance?.GetPopup<BookScreensPreviewPopup>();
        if (viewer == null) return;
        // The book and index are handed over before LoadScreens and Show are called on the viewer.
        viewer.bookInfo = book;
        viewer.index = index;
        viewer.LoadScreens();
        viewer.Show();
    }

    /// <summary>Loads the picture; the two arguments are not used.</summary>
    public void LoadImage(Action? onCompleate, float delay)
    {
        destroyed = false;
        var assets = BookStore.instance?.assetsManager;
        var path = imagePath;
        assets?.Load(path, version, reply =>
        {
            var t = reply == null || reply.error != null ? null : Texture2D.Decode(reply.bytes, path);
            // The request isn't cancelled when the object is destroyed, so the reply frees a
            // texture that no longer has an owner.
            if (destroyed || img == null || img.IsDestroyed) { t?.Destroy(); return; }
            if (t == null)
            {
                // the request runner has given up: the placeholder, not a spinner
                StopLoading();
                img.Texture = Art.Placeholder;
                img.Color = Art.PlaceholderColor;
                return;
            }
            // A repeated load replaces the picture, and the one held so far is freed first.
            texture?.Destroy();
            texture = t;
            img.Texture = t;
            StopLoading();
        });
    }

    public void StartLoading(Texture loading)
    {
        if (img == null) return;
        // A second call keeps the running spinner and just tints the picture again.
        if (loadingImage == null)
        {
            var obj = UiKit.NewObject("loading", img.Transform);
            loadingImage = obj.AddComponent<RawImage>();
            loadingImage.RaycastTarget = false;
            loadingImage.Texture = loading;
            obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(loading.Width, loading.Height));
            var spin = Tween.Rotate(obj.Transform, 0.75f).DisableAngleFixing();
            spin.FromZ(0f).ToZ(-360f);
            loadingTween = spin.Loop().Start();
        }
        img.Color = new Color32(221, 221, 221, 128);
    }

    public void StopLoading()
    {
        loadingTween?.Stop();
        loadingTween = null;
        if (loadingImage != null)
        {
            SceneObject.Destroy(loadingImage.SceneObject);
            loadingImage = null;
        }
        // Also reached from OnDestroyed, when the image may already be gone, hence the second
        // test.
        if (img != null && !img.IsDestroyed) img.Color = Color.White;
    }

    /// <summary>
    /// False while a placeholder is shown, even if an earlier texture is still held, because the
    /// image has to display that very texture.
    /// </summary>
    public bool HasPicture => texture != null && img?.Texture == texture;

    public bool IsPlaceholderShown => img != null && img.Texture == Art.Placeholder && loadingImage == null;

    /// <summary>
    /// Just the spinner ends here; a reply that arrives while the screenshot is inactive still sets
    /// its picture.
    /// </summary>
    protected override void OnDeactivate() => StopLoading();

    protected override void OnDestroyed()
    {
        destroyed = true;
        texture?.Destroy();
        texture = null;
        Tween.Stop(this);
        StopLoading();
    }
}
