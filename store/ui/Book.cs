/*
 * Binds one book record to a grid tile and keeps the tile's marks, progress bar and cover in step
 * with it. Assigning BookData drops the old record's cover request and progress subscription, then
 * loads the new cover and takes over the new record's state. After that the record's progress
 * events arrive in UpdateDownloadProgress, which calls UpdateLabel when a download starts or ends.
 * Activation loads the cover and deactivation cancels the request, so a hidden tile keeps no
 * request of its own. Pointer events share one delay tween and a flag that tell a tap from a long
 * press.
 */
using System.Globalization;
using BookStore.Misc;
using Engine;
using Engine.Localization;
using Engine.Rendering;
using Engine.UI;
using BookRecord = BookStore.Structure.Book;

namespace BookStore.UI;

/// <summary>
/// The tile of one book in the store's grids: cover (with a spinner while it loads), title, new mark, favourite,
/// download button, queued mark, progress bar and delete button. A tap opens the preview; a long press offers deletion.
/// </summary>
public sealed class Book : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float LONG_TAP_DURATION = 1.0f;

    public RawImage? coverImage;
    public Label? titleText;
    public ProgressBar? downloadProgress;
    public SceneObject? buttons;
    public SceneObject? downloadGo;
    public SceneObject? downloadQueueGo;
    public SceneObject? deleteGo;
    public SceneObject? newGo;
    public Graphic? imgLoader;
    public Graphic[] imgIcons = Array.Empty<Graphic>();
    public Graphic[] texts = Array.Empty<Graphic>();
    public StoreButton? like;
    public Graphic? likeOn;
    public BookStore? bookStore;
    public int listingOrder;

    /// <summary>
    /// The tile listens to this record's progress event for as long as it is set; the BookData
    /// setter is the place that swaps both together.
    /// </summary>
    BookRecord? bookData;
    Texture2D? cover;
    Color textColor = Color.White, iconColor = Color.White, loaderColor = Color.White;
    bool isDownloading;
    /// <summary>
    /// True until the first LoadTexture and again after OnDestroyed; a cover reply that finds it
    /// true is dropped.
    /// </summary>
    bool destroyed = true;
    RawImage? loadingImage;
    Tween.Base? loadingTween;
    /// <summary>
    /// Doubles as the mark of a request in flight: while it is set, LoadTexture starts no second
    /// one. It is set and cleared together with pendingPath, and both are needed to cancel.
    /// </summary>
    Action<AssetsManager.Reply?>? onCompleteLoadTexture;
    string? pendingPath;
    Tween.Base? tween;
    /// <summary>
    /// Set when the long press fires, so that the click raised by the same release is swallowed
    /// once.
    /// </summary>
    bool suppressClick;

    BookStore? Store => bookStore ?? BookStore.instance;
    AssetsManager? Assets => Store?.assetsManager;

    public bool IsDownloadingNow => isDownloading;
    public Texture2D? Cover => cover;
    public bool IsCoverLoading => loadingImage != null;

    public BookRecord? BookData
    {
        get => bookData;
        set
        {
            // Assigning the record already shown changes nothing, so the cover is not fetched
            // again and the event is not subscribed twice.
            if (ReferenceEquals(value, bookData)) return;
            // Must run before bookData changes hands: LoadTexture below refuses to start while the
            // old request is still marked as pending.
            UnLoadTexture();
            if (bookData != null) bookData.onUpdateDownloadProgress -= UpdateDownloadProgress;
            bookData = value;
            if (value == null) return;
            if (titleText != null) titleText.Text = value.title;
            LoadTexture();
            // Clears the bar and the queued state left by the previous book. It also sets
            // isDownloading to false, so the record's real state has to be read after it.
            UpdateDownloadProgress(false, 0f);
            value.onUpdateDownloadProgress += UpdateDownloadProgress;
            isDownloading = value.IsDownloading;
            UpdateLabel();
        }
    }

    public Color IconColor { get => iconColor; set { iconColor = value; foreach (var g in imgIcons) if (g != null) g.Color = value; } }
    public Color TextColor { get => textColor; set { textColor = value; foreach (var g in texts) if (g != null) g.Color = value; } }
    public Color LoaderColor { get => loaderColor; set { loaderColor = value; if (imgLoader != null) imgLoader.Color = value; } }

    public bool IsFavorite
    {
        // Without a book the tile reads as not favourite and ignores the setter. The value lives
        // in the record, not in the tile.
        get => bookData?.IsFavorite ?? false;
        set
        {
            if (bookData == null) return;
            bookData.IsFavorite = value;
            UpdateLabel();
        }
    }

    public bool IsDownloaded() => Assets?.IsBookDownloaded(bookData) ?? false;
    /// <summary>Some version of the book is on the device in the book's language (another language's package offers a download).</summary>
    public bool IsAnyVersionDownloaded() => Assets != null && Assets.IsAnyVersionBookDownloaded(bookData) && Assets.HoldsLanguage(bookData);
    public bool CanDelete() => Assets?.CanDeleteBook(bookData) ?? false;

    /// <summary>
    /// Recomputes the marks from the record, the assets manager and isDownloading. It does not
    /// listen for changes itself, so code that alters one of these has to call it.
    /// </summary>
    public void UpdateLabel()
    {
        if (bookData == null) return;
        bool d = IsAnyVersionDownloaded();
        buttons?.SetActive(!isDownloading);
        downloadProgress?.SceneObject.SetActive(isDownloading);
        downloadGo?.SetActive(!d);
        deleteGo?.SetActive(d && CanDelete());
        // the progress bar takes the mark's place while the book downloads
        newGo?.SetActive(bookData.IsNew && !isDownloading);
        like?.SceneObject.SetActive(true);
        likeOn?.SceneObject.SetActive(bookData.IsFavorite);
    }

    public void UpdateDownloadProgress(bool visible, float progress)
    {
        // The buttons are re-evaluated just when the state flips; the bar below is refreshed on
        // every event. At progress 0 the queued mark shows and the percentage is hidden; at 0.4 it
        // is the other way round.
        if (visible != isDownloading)
        {
            isDownloading = visible;
            UpdateLabel();
        }
        downloadQueueGo?.SetActive(progress <= 0f);
        downloadProgress?.progressText?.SceneObject.SetActive(progress > 0f);
        downloadProgress?.SetProgress(progress, null, 0f);
    }

    public void OpenBook()
    {
        var book = bookData;
        if (book == null) return;
        // Gathering and sending the report is guarded, so an exception there is logged and the
        // preview still opens.
        try
        {
            Analytics.ReportEvent("TapBook", new OrderedHashtable
            {
                [book.Brand?.identifier ?? ""] = new OrderedHashtable { [book.title] = new OrderedHashtable { ["downloaded"] = IsDownloaded() } },
                ["window"] = (MenuManager.Instance?.CurrentWindow ?? WindowType.None).ToString(),
            });
        }
        catch (Exception e) { Analytics.ReportError("Error", e.StackTrace); Faults.Notify("Book tap report", e); }
        Analytics.FaceBook.ReportTapBookEvent(book, "Cover");
        if (book.IsNew)
        {
            book.IsNew = false;
            UpdateLabel();
        }
        // A preview handler supplied by the services takes precedence over the store's own popup.
        if (StoreServices.Current.showPreview is { } showPreview) showPreview(book);
        else Store?.GetPopup<BookPreviewPopup>()?.Show(book);
    }

    public void DownloadBook()
    {
        if (bookData == null) return;
        Store?.downloadManager.Download(bookData);
        Analytics.FaceBook.ReportTapBookEvent(bookData, "Download");
    }

    public void CancelDownload()
    {
        bookData?.CancelDownload();
        Analytics.FaceBook.ReportTapBookEvent(bookData, "CancelDownload");
    }

    public void DeleteBook()
    {
        // The local copy keeps the confirmation tied to the book that was asked about, even if the
        // tile has been given another record by the time the user answers.
        var book = bookData;
        if (book == null) return;
        var alert = Store?.GetPopup<AlertPopup>();
        alert?.Show(Locale.Translate("deletion_alert_title"),
            string.Format(CultureInfo.InvariantCulture, Locale.Translate("deletion_alert_message"), book.title),
            () =>
            {
                // The download is cancelled before the files are deleted, and the label is
                // refreshed just if the tile still shows this book.
                book.CancelDownload();
                Assets?.DeleteBook(book);
                Log.Info("Store: deleted " + book.title);
                if (bookData == book) UpdateLabel();
            },
            () => { }, null);
        Analytics.FaceBook.ReportTapBookEvent(book, "Delete");
    }

    // ------------------------------------------------------------ pointer

    public void OnPointerDown(PointerEvent e)
    {
        StopTween();
        suppressClick = false;
        tween = Tween.Delay(LONG_TAP_DURATION, LongTap).RealTime().Target(this).Start();
    }

    public void OnPointerUp(PointerEvent e) => StopTween();

    public void OnPointerExit(PointerEvent e) => StopTween();

    public void OnPointerClick(PointerEvent e)
    {
        // The release that ends a long press is no tap.
        if (suppressClick) { suppressClick = false; return; }
        OpenBook();
    }

    public void LongTap()
    {
        tween = null;
        // Set before the deletion check, so a long press on a book that can't be deleted does
        // nothing rather than opening the preview.
        suppressClick = true;
        if (CanDelete()) DeleteBook();
    }

    public void StopTween()
    {
        tween?.Stop();
        tween = null;
    }

    // ------------------------------------------------------------ cover

    public string CoverPath(BookRecord book) =>
        "/covers/" + book.Language.language + "/" + book.id.ToString(CultureInfo.InvariantCulture) + (Store?.retinaSuffix ?? "") + ".jpg";

    public void LoadTexture()
    {
        // An inactive tile skips the load and OnActivate calls again later, so a record may be
        // assigned while the tile is hidden.
        if (!SceneObject.ActiveInHierarchy || bookData == null || Assets == null || onCompleteLoadTexture != null) return;
        destroyed = false;
        coverImage?.SceneObject.SetActive(true);
        StartLoading(Store?.loadingTexture ?? Art.Ring);
        var book = bookData;
        var path = CoverPath(book);
        Action<AssetsManager.Reply?>? completion = null;
        completion = reply =>
        {
            // Compares with its own delegate, so a late reply to an older request can't clear the
            // marks of a newer one.
            if (onCompleteLoadTexture == completion) { onCompleteLoadTexture = null; pendingPath = null; }
            // Checked before decoding, so a stale reply creates no texture that would then need
            // freeing.
            if (destroyed || coverImage == null || bookData != book) return;
            var texture = reply == null || reply.error != null ? null : Texture2D.Decode(reply.bytes, path);
            if (texture == null)
            {
                // the request runner has given up (or the bytes are no picture): the placeholder, not a spinner
                ShowPlaceholder();
                return;
            }
            // The tile owns its cover texture, so the old one is destroyed before the new one
            // replaces it.
            cover?.Destroy();
            cover = texture;
            coverImage.Texture = texture;
            StopLoading(false);
        };
        // Stored before Load is called, so a reply delivered during the call still finds its own
        // delegate and clears it.
        onCompleteLoadTexture = completion;
        pendingPath = path;
        Assets.Load(path, book.imagesVersion, completion);
    }

    public void UnLoadTexture()
    {
        // The request is identified by its path together with the same delegate instance that was
        // passed to Load.
        if (onCompleteLoadTexture != null && pendingPath != null) Assets?.CancelLoad(pendingPath, onCompleteLoadTexture);
        onCompleteLoadTexture = null;
        pendingPath = null;
    }

    public void StartLoading(Texture texture)
    {
        if (coverImage == null) return;
        // The spinner is created once and kept until StopLoading; its presence is what
        // IsCoverLoading reports. It makes one turn every 0.75 s.
        if (loadingImage == null)
        {
            var obj = UiKit.NewObject("loading", coverImage.Transform);
            loadingImage = obj.AddComponent<RawImage>();
            loadingImage.RaycastTarget = false;
            loadingImage.Texture = texture;
            obj.Rect().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(texture.Width, texture.Height));
            var spin = Tween.Rotate(obj.Transform, 0.75f).DisableAngleFixing();
            spin.FromZ(0f).ToZ(-360f);
            loadingTween = spin.Loop().Start();
        }
        // The cover turns transparent, so the previous book's picture doesn't show behind the
        // spinner.
        coverImage.Color = coverImage.Color with { a = 0f };
    }

    /// <summary>The cover could not be fetched: the spinner stops and a placeholder picture shows instead.</summary>
    public void ShowPlaceholder()
    {
        if (coverImage == null) return;
        // Comes before the placeholder colour is set, because StopLoading paints the cover white.
        StopLoading(false);
        cover?.Destroy();
        cover = null;
        coverImage.Texture = Art.Placeholder;
        coverImage.Color = Art.PlaceholderColor;
    }

    public bool IsPlaceholderShown => coverImage != null && coverImage.Texture == Art.Placeholder && loadingImage == null;

    /// <summary>
    /// With onDestroy true the cover is left transparent instead of white. OnDeactivate uses that,
    /// so a tile shown again stays blank until its cover is loaded anew.
    /// </summary>
    public void StopLoading(bool onDestroy)
    {
        loadingTween?.Stop();
        loadingTween = null;
        if (loadingImage != null)
        {
            SceneObject.Destroy(loadingImage.SceneObject);
            loadingImage = null;
        }
        if (coverImage != null) coverImage.Color = onDestroy ? Color.White with { a = 0f } : Color.White;
    }

    // Each tile (template or copy) wires its own buttons: listeners copied from a template would act on the template.
    protected override void OnCreate()
    {
        Wire(downloadGo?.GetComponent<StoreButton>(), DownloadBook);
        Wire(deleteGo?.GetComponent<StoreButton>(), DeleteBook);
        Wire(like, () => IsFavorite = !IsFavorite);
    }

    static void Wire(StoreButton? button, Action action)
    {
        if (button == null) return;
        button.RemoveAllListeners();
        button.AddListener(action);
    }

    protected override void OnActivate() => LoadTexture();

    /// <summary>
    /// The reverse of OnActivate: a pending long press can't fire on a hidden tile, and the cover
    /// request and spinner end here.
    /// </summary>
    protected override void OnDeactivate()
    {
        StopTween();
        UnLoadTexture();
        StopLoading(true);
    }

    protected override void OnDestroyed()
    {
        cover?.Destroy();
        cover = null;
        // Set before the record is released. The BookData setter then cancels the request and
        // unsubscribes from progress, so the record holds no reference to a dead tile.
        destroyed = true;
        BookData = null;
    }

    /// <summary>Grid order: inactive tiles first, then by listing order; a total order (equal tiles give 0).</summary>
    public static int CompareBooksOrder(Book? l, Book? r)
    {
        if (ReferenceEquals(l, r)) return 0;
        if (l == null) return -1;
        if (r == null) return 1;
        bool la = l.SceneObject.ActiveSelf, ra = r.SceneObject.ActiveSelf;
        if (la != ra) return la ? 1 : -1;
        return l.listingOrder.CompareTo(r.listingOrder);
    }
}
