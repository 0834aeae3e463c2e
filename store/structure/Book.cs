/*
 * Builds a book from its decoded catalog table and joins it to the local state kept for it in the
 * settings. The constructor reads the fields and finds the brand, so the brands of the language
 * must exist before its books. State properties read and write the settings directly, under keys
 * made of a prefix and the book id; the language is not in the key, so books with the same id
 * share their state. Download code drives the progress and event methods, and analytics events go
 * out only for books with a brand.
 */
using System.Collections;
using System.Globalization;
using static BookStore.Structure.CatalogReader;

namespace BookStore.Structure;

/// <summary>
/// None marks a missing or unknown type. Language.AddBook keeps such books out of the lists per
/// brand.
/// </summary>
public enum BookType { None = 0, Book = 1, Game = 2 }

/// <summary>A book or book-game of one language: its catalog entry, and its local state kept in the settings stores.</summary>
public sealed class Book : IDownloadable
{
    public int id;
    public string? keywords;
    public int order;
    public int version;
    public int imagesVersion;
    public int playerVersion;
    public int screensCount;
    public string syncId;
    public string title;
    public string description;
    public bool visible;
    public string type;
    public int brandId;

    public Brand? Brand { get; }
    public BookType BookType { get; }
    public Language Language { get; }
    /// <summary>
    /// Set by Collection.Initialize once the whole catalog is built. It stays null for a book that
    /// no visible collection claims.
    /// </summary>
    public Collection? Collection { get; internal set; }

    public event Action<bool, float>? onUpdateDownloadProgress;
    public event Action<IDownloadable>? onCancelDownload;
    public Action? cancelDownloadCallback { get; set; }
    public bool IsDownloading { get; private set; }

    public Book(Hashtable data, Brand[]? brands, Language language)
    {
        Language = language;
        // A number of the wrong kind throws, and Data.Parse then gives up the whole catalog. A
        // missing id becomes 0.
        id = IntStrict(data, "id", 0);
        keywords = TextStrict(data, "keywords");
        // For any other keyword the order stays 0, even if the table holds one.
        if (keywords == "top") order = IntStrict(data, "order", 0);
        version = IntStrict(data, "version", 0);
        imagesVersion = IntStrict(data, "images_version", 0);
        playerVersion = IntStrict(data, "player_version", 0);
        screensCount = IntStrict(data, "screens_count", 0);
        syncId = Text(data, "sync_id", "");
        title = Text(data, "title", "");
        description = Text(data, "description", "");
        visible = Bool(data, "visible", true);
        type = Text(data, "project_type", "");
        brandId = IntStrict(data, "brand", 0);

        // An unknown type is only logged: the book keeps BookType.None and can still be found by
        // id.
        switch (type)
        {
            case "book": BookType = BookType.Book; break;
            case "game": BookType = BookType.Game; break;
            case "":
                Engine.Log.Warning(string.Format("{0}: type parameter is empty. Book id {1}", nameof(Book), id));
                break;
            default:
                Engine.Log.Warning(string.Format("{0}: Unknown type parameter {1}. Book id {2}", nameof(Book), type, id));
                break;
        }

        // Brand stays null when the id is 0 or matches nothing, so users of Brand must allow for
        // null.
        if (brandId > 0 && brands != null)
            Brand = Array.Find(brands, b => b.id == brandId);
    }

    /// <summary>
    /// Book 42 with the prefix "book-version-" gives "book-version-42". The invariant culture keeps
    /// the key the same under every system locale.
    /// </summary>
    string Key(string prefix) => prefix + id.ToString(CultureInfo.InvariantCulture);

    public int Id => id;
    public int Version => version;
    public BrandType BrandType => Brand?.BrandType ?? BrandType.None;
    public string BrandAnalyticsId => Brand == null ? "" : BrandType.BrandInfo().AnalyticsId ?? "";

    /// <summary>The store "books-prefs" of the settings object.</summary>
    public static Prefs.Data? bookPrefs => Preferences.instance?.booksPrefs;

    public bool IsNew
    {
        // With nothing stored the book counts as new.
        get => Prefs.Get(Key("is-new-"), true);
        set => Prefs.Set(Key("is-new-"), value);
    }

    public bool IsFavorite
    {
        get => Prefs.Get(Key("is-favorite-"), false);
        set
        {
            // Setting the same value again must not send a second analytics event.
            if (value == IsFavorite) return;
            Prefs.Set(Key("is-favorite-"), value);
            ReportEvent(value ? "FavouriteAdd" : "FavouriteDelete");
        }
    }

    public int DownloadedVersion
    {
        // -1 means no version is stored.
        get => Prefs.Get(Key("book-version-"), -1);
        set
        {
            Prefs.Set(Key("book-version-"), value);
            // Saved at once, unlike the other properties here, which only set their value.
            Prefs.Save();
        }
    }

    /// <summary>
    /// The catalog version is the default, so a book with no stored version does not count as
    /// updated. With 3 stored and 5 in the catalog the result is true; with 5 stored it is false.
    /// Any difference counts, not only a higher number.
    /// </summary>
    public bool IsUpdated => Prefs.Get(Key("book-version-"), version) != version;

    public int ReadsCount
    {
        // Without a Preferences instance this reads 0 and the setter drops the value; MaxPage
        // below works the same way.
        get => bookPrefs?.Get(Key("reads-count-"), 0) ?? 0;
        set => bookPrefs?.Set(Key("reads-count-"), value);
    }

    public int MaxPage
    {
        get => bookPrefs?.Get(Key("max-page-"), 0) ?? 0;
        set => bookPrefs?.Set(Key("max-page-"), value);
    }

    public void UpdateDownloadProgress(bool visible, float progress)
    {
        // The flag is set before the event is raised, so handlers that read IsDownloading see the
        // new state.
        IsDownloading = visible;
        onUpdateDownloadProgress?.Invoke(visible, progress);
    }

    /// <summary>Asks whoever queued the book to drop or cancel its download.</summary>
    public void CancelDownload() => onCancelDownload?.Invoke(this);

    /// <summary>The language code of the record's catalog language: the package it fetches is in that language.</summary>
    public string LanguageCode => Language.language ?? "";

    /// <summary>The package address under the store's files root, sized by the device class.</summary>
    public string GetDownloadUrl(string baseUrl)
    {
        string suffix = Common.GetDeviceResolution() switch
        {
            Common.DeviceResolution.LowRes => "-lowres",
            Common.DeviceResolution.MediumRes => "-mediumres",
            _ => "",
        };
        // Book 12 in "en" on a low resolution device gives baseUrl +
        // "/files/12-en-webp-lowres.zip". The base must come without a trailing slash.
        return baseUrl + "/files/" + id.ToString(CultureInfo.InvariantCulture) + "-" + Language.language + "-webp" + suffix + ".zip";
    }

    /// <summary>
    /// These five methods only report an event. They change neither IsDownloading nor the stored
    /// version, which the caller must set.
    /// </summary>
    public void OnStartDownload() => ReportEvent("DownloadStart");
    public void OnCancelDownload() => ReportEvent("DownloadCancel");
    public void OnFinishDownload() => ReportEvent("DownloadFinish");
    public void OnFailDownload() => ReportEvent("DownloadFail");
    public void OnDeleteBook() => ReportEvent("DeleteBook");

    void ReportEvent(string eventName)
    {
        // The brand identifier is the outermost key of the event data, so a book without a brand
        // reports nothing.
        if (Brand == null) return;
        var parameters = new OrderedHashtable
        {
            [Brand.identifier] = new OrderedHashtable { [title] = new OrderedHashtable { ["isWebP"] = true } },
        };
        Analytics.ReportEvent(eventName, parameters);
    }
}
