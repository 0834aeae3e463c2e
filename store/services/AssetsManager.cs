using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;

namespace BookStore;

/// <summary>
/// The store's file store and downloader: the data root among the storage roots, book folders and package files,
/// the library move, the catalog fetch, the picture cache and the package download.
/// </summary>
public sealed partial class AssetsManager : Behaviour
{
    public enum Error { INVALID_CONNECTION = 0, QUEUE_IS_FULL = 1, NOT_ENOUGH_DISK_SPACE = 2, DISK_WRITE_ERROR = 3 }

    public const int SIMULTANEOUS_DOWNLOADS_COUNT = 1;
    public const string CATALOG_FILE = "data_2.0.1.bor";
    /// <summary>Largest catalog reply; a longer one is cut off as it arrives and the request fails.</summary>
    public const int MAX_CATALOG_BYTES = 64 << 20;
    /// <summary>Largest reply for a picture or any other store file.</summary>
    public const int MAX_PICTURE_BYTES = 32 << 20;

    public bool developerMode;
    public string baseDeveloperUrl = "";
    public string baseProductionUrl = "";
    public string storeID = "";

    /// <summary>Where the catalog and picture requests go; tests and the platform layer may replace it.</summary>
    public IWebRequestFactory web = EngineWebRequestFactory.Shared;

    /// <summary>Where package chunks go: streamed requests with pooled buffers, so memory stays flat over a package.</summary>
    public IWebRequestFactory packageWeb = HttpWebRequestFactory.Shared;

    /// <summary>The catalog in use (read by the library move); set by the root controller.</summary>
    public Func<Structure.Data?> catalog = static () => null;

    /// <summary>Asked to re-apply the screen sleep rule when the number of running downloads changes.</summary>
    public Action? onDownloadsInProgressChanged;

    /// <summary>Storage queries; tests replace them.</summary>
    public Func<string[]> storageRoots = DiskUtils.GetFilesPaths;
    public Func<string, long> freeSpace = static path => DiskUtils.GetFreeDiskSpace(path);

    public string cachePath = "";
    public string dataPath = "";
    public Prefs.Data? prefs;

    int _downloadsInProgress;

    public string url => string.Format(CultureInfo.InvariantCulture, "{0}/stores/{1}",
        developerMode ? baseDeveloperUrl : baseProductionUrl, storeID);

    public int DownloadsInProgress
    {
        get => _downloadsInProgress;
        set
        {
            if (value == _downloadsInProgress) return;
            _downloadsInProgress = Math.Abs(value);
            onDownloadsInProgressChanged?.Invoke();
        }
    }

    /// <summary>A failure of the disk or its permissions, as opposed to a fault in the code.</summary>
    static bool IsDiskFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    public void Initialize()
    {
        prefs = Prefs.Load("assets", false);
        cachePath = AppPaths.TemporaryCachePath + "/cache";
        try
        {
            Directory.CreateDirectory(cachePath);
        }
        catch (Exception e)
        {
            Analytics.ReportError("Error", e.StackTrace);
            Log.Error("AssetsManager: can't make the cache folder " + cachePath + ": " + e.Message);
            if (!IsDiskFailure(e)) Faults.Notify("Making the cache folder", e);
        }
        ResetDataPath();
        DownloadsInProgress = 0;
    }

    public void ResetDataPath()
    {
        var roots = storageRoots();
        if (roots.Length == 0) dataPath = AppPaths.PersistentDataPath + "/files";
        else if (roots.Length == 1) dataPath = roots[0];
        else dataPath = Preferences.UseExternalStorageSetting ? roots[1] : roots[0];
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: can't create the data folder " + dataPath + ": " + e.Message);
        }
    }

    protected override void OnAppPause(bool paused) => prefs?.Save();

    protected override void OnAppQuit() => prefs?.Save();

    protected override void OnDeactivate() => prefs?.Save();

    static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);

    public string? GetBookPath(IDownloadable? item) => item == null ? null : GetBookPath(IdText(item.Id));

    public string GetBookPath(string id) => dataPath + "/" + id;

    /// <summary>The package file of the current WebP choice.</summary>
    public string GetPackagePath(IDownloadable item) => GetBookPath(item) + (Preferences.WebpSupport ? "-webp.zip" : ".zip");

    /// <summary>The current version of the book is on the device, in the book's own language.</summary>
    public bool IsBookDownloaded(IDownloadable? book) =>
        book != null && book.DownloadedVersion == book.Version && Directory.Exists(GetBookPath(book)) && HoldsLanguage(book);

    /// <summary>
    /// The languages the installed package of the book holds ("en,ru"), or none without a book folder. A package
    /// installed before they were noted is asked once (its project file) and the answer kept.
    /// </summary>
    public string? InstalledLanguages(IDownloadable? book)
    {
        if (book == null) return null;
        string folder = GetBookPath(book)!;
        if (!Directory.Exists(folder)) return null;
        string key = PackageLanguages.Key + IdText(book.Id);
        string kept = Prefs.Get(key, "") ?? "";
        if (kept.Length > 0) return kept;
        kept = PackageLanguages.Of(folder, null);
        Prefs.Set(key, kept);
        return kept;
    }

    /// <summary>Whether the package in the book folder can be played in the book's language (true without a folder or a language).</summary>
    public bool HoldsLanguage(IDownloadable? book) =>
        book == null || PackageLanguages.Holds(InstalledLanguages(book), book.LanguageCode);

    /// <summary>A package of this book is on the device, but not in the book's language: the first language it holds, else none.</summary>
    public string? OtherLanguageInstalled(IDownloadable? book) =>
        book != null && !HoldsLanguage(book) ? PackageLanguages.First(InstalledLanguages(book)) : null;

    public bool IsAnyVersionBookDownloaded(IDownloadable? book) => book != null && Directory.Exists(GetBookPath(book));

    public bool IsPartiallyDownloaded(IDownloadable? book) =>
        book != null && File.Exists(GetPackagePath(book))
        && Prefs.Get("downloading-version-" + IdText(book.Id), 0) == book.Version
        && SameLanguage(Prefs.Get(PackageLanguages.DownloadingKey + IdText(book.Id), "") ?? "", book);

    /// <summary>Whether a package file noted as being built for <paramref name="noted"/> is one of the item's language (a file without a note is taken as such).</summary>
    static bool SameLanguage(string noted, IDownloadable item) => noted.Length == 0 || noted == item.LanguageCode;

    public bool CanDeleteBook(IDownloadable? book)
    {
        if (book == null) return false;
        var path = GetBookPath(book)!;
        return Directory.Exists(path) || Directory.Exists(path + "-tmp") || File.Exists(path + ".zip") || File.Exists(path + "-webp.zip");
    }

    public void DeleteBook(Structure.Book? book)
    {
        if (book == null) return;
        book.OnDeleteBook();
        var path = GetBookPath(book)!;
        TryDeleteFolder(path);
        TryDeleteFolder(path + "-tmp");
        TryDeleteFile(path + ".zip");
        TryDeleteFile(path + "-webp.zip");
        var key = "downloading-version-" + IdText(book.Id);
        Prefs.DeleteKey(PackageLanguages.Key + IdText(book.Id));
        Prefs.DeleteKey(PackageLanguages.DownloadingKey + IdText(book.Id));
        if (Prefs.HasKey(key))
        {
            Prefs.DeleteKey(key);
            Prefs.Save();
        }
    }

    internal static bool TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AssetsManager: Failed to delete " + path + ".");
            return false;
        }
    }

    internal static bool TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AssetsManager: Failed to delete " + path + ".");
            return false;
        }
    }

    public bool HasSpaceForBook(long size)
    {
        long free = freeSpace(dataPath);
        if ((float)free / 2.2f < (float)size) return false;
        return size != -1;
    }
}
